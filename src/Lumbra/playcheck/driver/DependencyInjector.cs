using System.Reflection;

namespace UITestDriver;

/// <summary>Marks a field that <see cref="DependencyInjector"/> fills.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute { }

/// <summary>
/// A minimal injector for driver tools: one instance per type, made with its parameterless
/// constructor on first request, set into every field marked <see cref="InjectAttribute"/>.
/// </summary>
public static class DependencyInjector
{
    private static readonly Dictionary<Type, object> s_instances = new();
    private static readonly HashSet<Type> s_creating = new();
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static object Resolve(Type type)
    {
        if (s_instances.TryGetValue(type, out var found)) return found;
        if (!s_creating.Add(type)) throw new InvalidOperationException("Cyclic dependency detected in " + type);
        try
        {
            var instance = Activator.CreateInstance(type, nonPublic: true)!;
            Inject(instance);
            s_instances[type] = instance;
            return instance;
        }
        finally
        {
            s_creating.Remove(type);
        }
    }

    public static T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    /// <summary>Sets every marked field of the object (its class and base classes, public or not).</summary>
    public static void Inject(object target)
    {
        foreach (var f in MarkedFields(target.GetType())) f.SetValue(target, Resolve(f.FieldType));
    }

    /// <summary>Forgets the instances (disposing those that can be) and the field cache.</summary>
    public static void Clear()
    {
        foreach (var i in s_instances.Values)
            if (i is IDisposable d) d.Dispose();
        s_instances.Clear();
        s_fields.Clear();
        s_creating.Clear();
    }

    private static FieldInfo[] MarkedFields(Type type)
    {
        if (s_fields.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(InjectAttribute), false)) list.Add(f);
        var arr = list.ToArray();
        s_fields[type] = arr;
        return arr;
    }
}
