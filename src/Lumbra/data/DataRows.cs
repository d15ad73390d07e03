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
public abstract class DataManager : ScriptableObject, IContentChecked
{
    /// <summary>
    /// A repeated id or key in one list is an authoring fault (a lookup would only ever see the first
    /// row): each repeat is reported at its own line. One row shared through an anchor is not a repeat.
    /// </summary>
    public virtual void CheckContent(ContentCheck check)
    {
        Dictionary<int, int>? ids = null;
        Dictionary<string, int>? keys = null;
        foreach (var field in SerializedFields.Of(GetType()))
        {
            if (field.GetValue(this) is not System.Collections.IList list || list.Count < 2) continue;
            ids?.Clear();
            keys?.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                object? row = list[i];
                if (row is null) continue;
                int first;
                // A row met again is one row listed twice (an alias), not a repeat: only a clash is looked into.
                if (row is IDBasedData byId)
                {
                    if (!(ids ??= new Dictionary<int, int>(list.Count)).TryAdd(byId._id, i) && !ListedBefore(list, i, row) && ids.TryGetValue(byId._id, out first))
                        check.Report($"{field.Name}[{i}]._id", $"id {byId._id} is used twice (first at {field.Name}[{first}])");
                }
                else if (row is KeyBasedData byKey)
                {
                    if (!(keys ??= new Dictionary<string, int>(list.Count, StringComparer.Ordinal)).TryAdd(byKey._key, i) && !ListedBefore(list, i, row)
                        && keys.TryGetValue(byKey._key, out first))
                        check.Report($"{field.Name}[{i}]._key", $"key '{byKey._key}' is used twice (first at {field.Name}[{first}])");
                }
            }
        }
    }

    private static bool ListedBefore(System.Collections.IList list, int index, object row)
    {
        for (int i = 0; i < index; i++)
            if (ReferenceEquals(list[i], row)) return true;
        return false;
    }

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
