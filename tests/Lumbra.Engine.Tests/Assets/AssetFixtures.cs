/*
 * Provides small asset classes that give the loader varied fields to fill, and a temporary content
 * folder in which tests write YAML for them. TempContent points the static content root, asset
 * database and type registry at its own setup, and Dispose undoes this. Because that state is
 * shared, two instances must not be in use at once.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Assets;

// The fields below are filled by the asset loader, never by code.
#pragma warning disable CS0649

public enum Zone
{
    Day = 0,
    Evening = 1,
    Night = 2,
}

public abstract class RowBase : ScriptableObject
{
    /// <summary>
    /// Declared on the base class, so loading a TalkRow has to fill inherited fields as well as its
    /// own.
    /// </summary>
    [SerializeField] protected int _id;

    public int Id => _id;
}

public sealed class TalkRow : RowBase
{
    [SerializeField] private string _talkName = string.Empty;
    [SerializeField] private Zone _zone;
    [SerializeField] private Vector2 _range;
    [SerializeField] private List<Condition> _conditions = new();

    public string TalkName => _talkName;
    public Zone Zone => _zone;
    public Vector2 Range => _range;
    public List<Condition> Conditions => _conditions;
}

public sealed class OtherRow : RowBase
{
    [SerializeField] private TalkRow? _partner;

    public TalkRow? Partner => _partner;
}

/// <summary>
/// A plain class and not a ScriptableObject, so it lives as a value inside the row that lists it.
/// </summary>
[Serializable]
public sealed class Condition
{
    [SerializeField] private int _flag;
    [SerializeField] private bool _value;

    public int Flag => _flag;
    public bool Value => _value;
}

public sealed class Holder : ScriptableObject
{
    /// <summary>
    /// The element type is abstract, so an entry has to say which concrete row it is.
    /// </summary>
    [SerializeField] private List<RowBase> _rows = new();
    [SerializeField] private List<RowBase> _favourites = new();
    [SerializeField] private OtherRow? _linked;
    public float publicScale = 1f;
    /// <summary>
    /// Private and without SerializeField, so it should still read 7 after a load.
    /// </summary>
    private int _notSerialized = 7;

    public List<RowBase> Rows => _rows;
    public List<RowBase> Favourites => _favourites;
    public OtherRow? Linked => _linked;
    public int NotSerialized => _notSerialized;
}

/// <summary>A temporary content root with the test asset classes registered.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumbra-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ContentPaths.Root = Root;
        AssetDatabase.Reset();
        // Clearing comes before the registrations below, which it would otherwise remove.
        AssetTypes.Clear();
        AssetTypes.Register(typeof(TalkRow));
        AssetTypes.Register(typeof(OtherRow));
        AssetTypes.Register(typeof(Condition));
        AssetTypes.Register(typeof(Holder));
    }

    public string Root { get; }

    public void Write(string path, string yaml)
    {
        // The path may contain folders, which are created as needed; writing to the same path
        // again replaces the text.
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, yaml);
    }

    public void Dispose()
    {
        // Loaded assets and registered types are dropped before the root is restored, so that a
        // later test does not get them from the deleted folder.
        AssetDatabase.Reset();
        AssetDatabase.ResetResolvers();
        AssetTypes.Clear();
        ContentPaths.Reset();
        Directory.Delete(Root, recursive: true);
    }
}
