using Lumbra.Engine;

namespace Quorvel.Plugins;

/// <summary>
/// The platform's plug-in classes, reached by class name. Each call site makes a new object, calls one
/// method and releases it; the publisher's banner and video handler are made once by their bridges.
/// The desktop has no Java side: its classes are stand-ins registered here (see DesktopPlugins).
/// </summary>
public static class PluginRuntime
{
    /// <summary>Package of the maker's plug-in classes (a setting).</summary>
    public static string MakerPackage { get; set; } = DefaultMakerPackage;
    /// <summary>Package of the publisher's plug-in classes (a setting).</summary>
    public static string PublisherPackage { get; set; } = DefaultPublisherPackage;

    public const string DefaultMakerPackage = "com.quorvel.plugin";
    public const string DefaultPublisherPackage = "com.tessaly.plugin";

    private static readonly Dictionary<string, Func<object?[], IPluginObject>> s_classes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, object?[], object?>> s_statics = new(StringComparer.Ordinal);
    private static int s_live;

    static PluginRuntime()
    {
        EngineLoop.OnReset(ResetStatics);
        ResetStatics();
    }

    /// <summary>Back to the desktop stand-ins and the default packages; no object is live.</summary>
    public static void ResetStatics()
    {
        MakerPackage = DefaultMakerPackage;
        PublisherPackage = DefaultPublisherPackage;
        s_classes.Clear();
        s_statics.Clear();
        s_live = 0;
        Desktop.DesktopPlugins.Install();
    }

    /// <summary>Objects made and not yet released (each call site must leave this where it found it).</summary>
    public static int LiveObjects => s_live;

    public static string Maker(string relativeClass) => MakerPackage + "." + relativeClass;
    public static string Publisher(string relativeClass) => PublisherPackage + "." + relativeClass;

    /// <summary>Registers a class by its relative name under the package it belongs to when it is asked for.</summary>
    public static void Register(string relativeClass, Func<object?[], IPluginObject> constructor) =>
        s_classes[relativeClass] = constructor;

    /// <summary>Registers the static methods of a class: (method, arguments) → result.</summary>
    public static void RegisterStatic(string relativeClass, Func<string, object?[], object?> call) =>
        s_statics[relativeClass] = call;

    /// <summary>A new object of the class; the caller releases it (Dispose).</summary>
    public static IPluginObject New(string className, params object?[] args)
    {
        var ctor = Find(s_classes, className);
        var made = ctor(args);
        s_live++;
        return new Tracked(made);
    }

    /// <summary>Makes an object, calls one method, releases the object, also when the call throws.</summary>
    public static object? CallOnce(string className, string method, params object?[] args)
    {
        using var obj = New(className);
        return obj.Call(method, args);
    }

    public static object? CallStatic(string className, string method, params object?[] args) =>
        Find(s_statics, className)(method, args);

    private static T Find<T>(Dictionary<string, T> table, string className)
    {
        foreach (var package in new[] { MakerPackage, PublisherPackage })
        {
            string prefix = package + ".";
            if (className.StartsWith(prefix, StringComparison.Ordinal) &&
                table.TryGetValue(className[prefix.Length..], out var found))
                return found;
        }
        throw new PluginException("No plug-in class " + className + " on this platform");
    }

    private sealed class Tracked : IPluginObject
    {
        private IPluginObject? _inner;
        public Tracked(IPluginObject inner) => _inner = inner;

        public object? Call(string method, params object?[] args) =>
            (_inner ?? throw new ObjectDisposedException("plug-in object")).Call(method, args);

        public void Dispose()
        {
            var inner = _inner;
            if (inner is null) return;
            _inner = null;
            s_live--;
            inner.Dispose();
        }
    }
}

/// <summary>An object of a platform plug-in class.</summary>
public interface IPluginObject : IDisposable
{
    /// <summary>Calls an instance method by name; an unknown method throws <see cref="PluginException"/>.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>A plug-in class or method that does not exist, or a failure on the plug-in side.</summary>
public sealed class PluginException : Exception
{
    public PluginException(string message) : base(message) { }
}
