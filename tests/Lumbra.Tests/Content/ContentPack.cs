/*
 * Loads the main data tables of the repository through LoadChecked and hands them to the content
 * tests as one object. Load builds a new pack each time, clearing the static content root and
 * asset cache first.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Localize;
using Quorvel.Lumbra.Datas.Variable;

namespace Lumbra.Tests.Content;

/// <summary>The repository's content pack, loaded strictly: any broken file fails the test that loads it.</summary>
internal sealed class ContentPack
{
    /// <summary>
    /// The order matters: the root and cache are reset so that no other test's content is read, and
    /// the game types are registered before the first table loads.
    /// </summary>
    private ContentPack()
    {
        ContentPaths.Reset();
        AssetDatabase.Reset();
        DataAssets.RegisterGameTypes();
        Constant = AssetDatabase.LoadChecked<ConstantManager>(DataAssets.ConstantPath);
        Events = AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath);
        Variables = AssetDatabase.LoadChecked<VariableManager>(DataAssets.VariablePath);
        Localize = AssetDatabase.LoadChecked<LocalizeManager>(DataAssets.LocalizePath);
        LocalizeZh = AssetDatabase.LoadChecked<LocalizeManager>(DataAssets.LocalizeZhPath);
    }

    public ConstantManager Constant { get; }
    public EventManager Events { get; }
    public VariableManager Variables { get; }
    public LocalizeManager Localize { get; }
    public LocalizeManager LocalizeZh { get; }

    /// <summary>
    /// Tests loop over this to hold both editions to the same rules.
    /// </summary>
    public IEnumerable<LocalizeManager> Editions => new[] { Localize, LocalizeZh };

    public static ContentPack Load() => new();

    /// <summary>The repository folder that holds content/ and src/.</summary>
    public static string RepositoryRoot => Path.GetDirectoryName(ContentPaths.Root)!;
}
