using System.Reflection;

namespace Lumbra.Engine;

/// <summary>
/// The closed set of classes a YAML tag may name. A tag "!Foo" picks the registered class whose simple
/// name is Foo; nothing else is ever instantiated from a file, so content cannot reach arbitrary types.
/// </summary>
public static class AssetTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Ambiguous = new(StringComparer.Ordinal);
    private static readonly List<Type> BuiltIns = new();

    /// <summary>
    /// Registers one concrete class. Code decides what is registered, so any concrete class may be named
    /// (components of templates, for instance); assembly scans are narrower.
    /// </summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type.FullName} cannot be named by a tag: it is not a concrete class.", nameof(type));
        }

        lock (Gate)
        {
            if (Ambiguous.Contains(type.Name))
            {
                return;
            }

            if (ByName.TryGetValue(type.Name, out var existing))
            {
                if (existing != type)
                {
                    // Two classes share a simple name: a tag cannot choose, so neither may be tagged.
                    ByName.Remove(type.Name);
                    Ambiguous.Add(type.Name);
                }

                return;
            }

            ByName.Add(type.Name, type);
        }
    }

    /// <summary>
    /// Registers a class the engine itself provides (sprite atlases, animator data); it survives
    /// <see cref="Clear"/>, since engine modules register once at load and never again.
    /// </summary>
    public static void RegisterBuiltIn(Type type)
    {
        Register(type);
        lock (Gate)
        {
            if (!BuiltIns.Contains(type))
            {
                BuiltIns.Add(type);
            }
        }
    }

    /// <summary>Registers every eligible class of one assembly (data assets and [Serializable] records).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        // The scan is the same every time (a fresh game registers its assembly again): made once.
        // Registering a class twice changes nothing, so an assembly registered since the last
        // clear is not registered again.
        var eligible = EligibleByAssembly.GetOrAdd(assembly, static a => a.GetTypes().Where(IsEligible).ToArray());
        lock (Gate)
        {
            if (!RegisteredAssemblies.Add(assembly))
            {
                return;
            }
        }

        foreach (var type in eligible)
        {
            Register(type);
        }
    }

    private static readonly HashSet<Assembly> RegisteredAssemblies = new();

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, Type[]> EligibleByAssembly = new();

    /// <summary>Registers every concrete class of an assembly that derives from <paramref name="baseType"/>.</summary>
    public static void RegisterAssembly(Assembly assembly, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(baseType);
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && baseType.IsAssignableFrom(type))
            {
                Register(type);
            }
        }
    }

    /// <summary>The class a tag names, or null when the tag is unknown or ambiguous.</summary>
    public static Type? Resolve(string simpleName)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(simpleName, out var type) ? type : null;
        }
    }

    public static bool IsAmbiguous(string simpleName)
    {
        lock (Gate)
        {
            return Ambiguous.Contains(simpleName);
        }
    }

    /// <summary>Empties the registry down to the engine's own classes (tests that build their own closed set).</summary>
    public static void Clear()
    {
        Type[] builtIns;
        lock (Gate)
        {
            ByName.Clear();
            Ambiguous.Clear();
            RegisteredAssemblies.Clear();
            builtIns = BuiltIns.ToArray();
        }

        foreach (var type in builtIns)
        {
            Register(type);
        }
    }

    internal static bool IsEligible(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericTypeDefinition || type.ContainsGenericParameters)
        {
            return false;
        }

        if (!typeof(ScriptableObject).IsAssignableFrom(type) && !type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            return false;
        }

        // Delegates and attributes are [Serializable] in the runtime; they are never content.
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(Attribute).IsAssignableFrom(type) || typeof(Exception).IsAssignableFrom(type))
        {
            return false;
        }

        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }
}
