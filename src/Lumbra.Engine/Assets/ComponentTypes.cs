using System.Reflection;

namespace Lumbra.Engine;

/// <summary>
/// The component classes that template and scene files may name in a tag (by simple name). A closed list:
/// only registered, constructible component classes, never a type looked up from the file's text.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type?> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register(Type type)
    {
        if (!IsEligible(type)) throw new ArgumentException($"{type.FullName} is not a constructible component class");
        Add(type);
    }

    private static void Add(Type type)
    {
        lock (s_lock)
        {
            if (s_byName.TryGetValue(type.Name, out var existing) && existing != type) s_byName[type.Name] = null; // ambiguous
            else s_byName[type.Name] = type;
        }
    }

    /// <summary>Registers every eligible component class of an assembly (the game's scripts).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        // The scan is the same every time (a fresh game registers its assembly again): made once.
        // Adding a class twice changes nothing and the list is never emptied, so an assembly added
        // before is not added again.
        var eligible = s_eligibleByAssembly.GetOrAdd(assembly, static a => Scan(a));
        lock (s_lock)
            if (!s_registered.Add(assembly)) return;
        foreach (var t in eligible) Add(t);
    }

    private static readonly HashSet<Assembly> s_registered = new();

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, Type[]> s_eligibleByAssembly = new();

    private static Type[] Scan(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        var eligible = new List<Type>();
        foreach (var t in types)
            if (t is not null && IsEligible(t)) eligible.Add(t);
        return eligible.ToArray();
    }

    /// <summary>The class for a tag's name, or null when unknown or ambiguous.</summary>
    public static Type? Resolve(string simpleName)
    {
        lock (s_lock) return s_byName.TryGetValue(simpleName, out var t) ? t : null;
    }

    public static bool IsAmbiguous(string simpleName)
    {
        lock (s_lock) return s_byName.TryGetValue(simpleName, out var t) && t is null;
    }

    private static bool IsEligible(Type t)
        => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
           && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
