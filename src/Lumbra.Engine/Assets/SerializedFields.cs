using System.Collections.Concurrent;
using System.Reflection;

namespace Lumbra.Engine;

/// <summary>
/// The fields of a class that content fills: public instance fields and non-public ones marked
/// [SerializeField], from the class and all its bases, most-derived first. Readonly, const and
/// [NonSerialized] fields are never touched.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldTable> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Table(type).Ordered;

    /// <summary>The serialized field with exactly this name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
        => Table(type).ByName.TryGetValue(name, out var field) ? field : null;

    private static FieldTable Table(Type type) => Cache.GetOrAdd(type, static t => new FieldTable(t));

    private sealed class FieldTable
    {
        public readonly List<FieldInfo> Ordered = new();
        public readonly Dictionary<string, FieldInfo> ByName = new(StringComparer.Ordinal);

        public FieldTable(Type type)
        {
            // Base fields first in the ordered view (declaration order as authored), but a derived
            // field hides a base field of the same name.
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                chain.Add(t);
            }

            for (var i = 0; i < chain.Count; i++)
            {
                foreach (var field in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsSerialized(field) || ByName.ContainsKey(field.Name))
                    {
                        continue;
                    }

                    ByName.Add(field.Name, field);
                }
            }

            for (var i = chain.Count - 1; i >= 0; i--)
            {
                foreach (var field in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (ByName.TryGetValue(field.Name, out var chosen) && chosen == field)
                    {
                        Ordered.Add(field);
                    }
                }
            }
        }

        private static bool IsSerialized(FieldInfo field)
        {
            if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            {
                return false;
            }

            // Compiler-generated backing fields are not content.
            if (field.Name.Length > 0 && field.Name[0] == '<')
            {
                return false;
            }

            return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: true);
        }
    }
}
