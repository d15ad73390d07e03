/*
 * Holds the shared fixture of the progress command tests. ProgressWorld wraps an ExecutorWorld and
 * gives its executor a constant table, a recording analytics object and a display that counts its
 * refreshes. A test fills the tables and held items first, then executes a command, steps the
 * world and reads the results back through the save shortcuts and the recorders. Disposing it
 * disposes the ExecutorWorld.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests.Scenario;

namespace Quorvel.Lumbra.Tests.ProgressCommands;

/// <summary>The executor world with tables, analytics that keep their event names and a display that counts refreshes.</summary>
internal sealed class ProgressWorld : IDisposable
{
    public readonly ExecutorWorld W = new();
    public readonly NamedAnalytics Analytics = new();
    public readonly ConstantManager Constants = new();
    public readonly CountingHud Hud;

    public ProgressWorld()
    {
        W.Exec._analyticsManager = Analytics;
        W.Exec._constantManager = Constants;
        // The object must carry HUD_NAME and exist before a command runs, since commands reach the
        // display through the scene and not through this field.
        Hud = new GameObject(ProgressHud.HUD_NAME).AddComponent<CountingHud>();
    }

    public MainEntity Main => W.Main;

    public CoinEntity Coins => W.Save.CoinData;

    public List<CollectionSavedata> Items => W.Save.ItemData._items;

    /// <summary>
    /// Adds the items straight to the save, past the collection command, so no analytics name is
    /// sent and no preview opens.
    /// </summary>
    public void Hold(params int[] collectionIds)
    {
        foreach (var id in collectionIds) Items.Add(new CollectionSavedata(id));
    }

    /// <summary>
    /// Replaces the whole capsule table. The row id and the collection id are made the same, so a
    /// test can name a prize by one number.
    /// </summary>
    public void Gachas(params (int collection, int type, int eventId)[] rows)
    {
        var list = new List<GachaData>();
        foreach (var (collection, type, eventId) in rows)
            list.Add(new GachaData { _id = collection, _collectionId = collection, _typeId = type, _eventId = eventId });
        Constants.GachaList = list;
    }

    /// <summary>
    /// Replaces the whole collection table; chapter is the release chapter, and 0 stands for a row
    /// that is never released.
    /// </summary>
    public void Collections(params (int id, int chapter)[] rows)
    {
        var list = new List<CollectionData>();
        foreach (var (id, chapter) in rows) list.Add(new CollectionData { _id = id, _released_chapter_no = chapter });
        Constants.CollectionList = list;
    }

    /// <summary>
    /// Runs <paramref name="command"/> before labels 1, 2 and 3 and answers the label the scenario
    /// went on at: 0 when it did not jump.
    /// </summary>
    public int LandedAt(ScenarioBaseData command)
    {
        var probes = new[] { new ProbeCommand("none"), new ProbeCommand("at 1"), new ProbeCommand("at 2"), new ProbeCommand("at 3") };
        W.Exec.Execute(Build.Scenario(0, command, probes[0], Build.Label(1), probes[1], Build.Label(2), probes[2],
            Build.Label(3), probes[3]), null, null);
        W.Step();
        // The scenario may run on past later labels and start their probes too, so the lowest
        // started index is the landing point. A jump to label 2 leaves probes 0 and 1 unstarted
        // and gives 2; -1 means that no probe started in the one step.
        for (int i = 0; i < probes.Length; i++)
            if (probes[i].StartFrames.Count > 0) return i;
        return -1;
    }

    public void Dispose() => W.Dispose();
}

/// <summary>
/// Keeps plain event names, draw ids and reward ids in separate lists; chapter and event-clear
/// reports are dropped, so they cannot disturb a comparison of the lists.
/// </summary>
internal sealed class NamedAnalytics : Quorvel.IAnalyticsManager
{
    public readonly List<string> Sent = new();
    public readonly List<int> GachaEvents = new();
    public readonly List<int> RewardEvents = new();

    public void SendLogEvent(string eventName) => Sent.Add(eventName);
    public void SendChapterLogEvent(string format) { }
    public void SendEventClearLogEvent(int eventId) { }
    public void SendRewardLogEvent(int eventId) => RewardEvents.Add(eventId);
    public void SendGachaLogEvent(int eventId) => GachaEvents.Add(eventId);
}

internal sealed class CountingHud : MonoBehaviour, IHudProgressDisplay, INewBadgeDisplay
{
    public int CoinSums;
    public int HintIcons;
    public readonly List<NewBadgeType> Badges = new();

    public void ShowCoinSum() => CoinSums++;
    public void ShowHintIcon() => HintIcons++;
    public void ShowCurrentChapterNo() { }
    public void UpdateNewBadge(NewBadgeType type) => Badges.Add(type);
}
