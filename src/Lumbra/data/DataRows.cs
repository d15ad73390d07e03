using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas;

/// <summary>A table row keyed by an integer id.</summary>
public abstract class IDBasedData : ScriptableObject
{
    [SerializeField] internal int _id;

    public int Id => _id;
}

/// <summary>A table row keyed by a text key.</summary>
public abstract class KeyBasedData : ScriptableObject
{
    [SerializeField] internal string _key = string.Empty;

    public string Key => _key;
}

/// <summary>A row with an id and a display name that name lookups match.</summary>
public abstract class NamedBaseData : IDBasedData
{
    public abstract string Name { get; }
}

/// <summary>
/// Base of every table holder. Lookups walk a list in authored order and return the first match, or
/// null: a miss is ordinary for callers such as the talk window, so it is not reported here.
/// </summary>
public abstract class DataManager : ScriptableObject
{
    public static T? GetById<T>(IReadOnlyList<T>? list, int id) where T : IDBasedData
    {
        if (list == null)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var row = list[i];
            if (row != null && row._id == id)
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>Exact, ordinal, case-sensitive name match; a null name matches only a null name.</summary>
    public static T? GetByName<T>(IReadOnlyList<T>? list, string? name) where T : NamedBaseData
    {
        if (list == null)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var row = list[i];
            if (row != null && string.Equals(row.Name, name, StringComparison.Ordinal))
            {
                return row;
            }
        }

        return null;
    }

    public static T? GetByKey<T>(IReadOnlyList<T>? list, string? key) where T : KeyBasedData
    {
        if (list == null)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var row = list[i];
            if (row != null && string.Equals(row._key, key, StringComparison.Ordinal))
            {
                return row;
            }
        }

        return null;
    }
}
