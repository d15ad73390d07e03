using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using PlayMode.Stories;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Tests;

namespace PlayMode.Events;

/// <summary>The story maps' events played one by one in story order.</summary>
public abstract class MainMapStoryEvents : SceneBaseTest
{
    public override void OneTimeTearDownData() { }

    protected IEnumerator PlayLayer(int id) =>
        SkipEventMessage(string.Format(CultureInfo.InvariantCulture, "Event Layer_{0:000}", id));

    protected IEnumerator StepOnto(float x, float y, float z) => MoveEventPoint(GetPlayer(), new Vector3(x, y, z));

    /// <summary>
    /// The running slot as the story reaches this map: the chapter (its chapter flags raised), and
    /// the earlier main-road events played (each seen, its own flag raised). For the data set-up, so
    /// the map wakes into it as it does when the player arrives.
    /// </summary>
    protected void StoryReached(int chapter, params int[] playedEvents)
    {
        var main = CommonModuleInstaller.Install().Resolve<ISaveManager>().MainData;
        foreach (int id in playedEvents)
        {
            main.SetEventFlag(id);
            main.SetFlagByID(StoryFlags.Of(id), true);
        }
        for (int passed = 2; passed <= chapter; passed++) main.SetFlagByID(StoryFlags.Chapter(passed), true);
        main.SetIntegerByID(Progress.ChapterVariableId, chapter);
    }
}

public class MainMap_107_Nightシーンのテスト : MainMapStoryEvents
{
    public override void OneTimeSetupTestData() => SaveAllDelete();

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_107_Nightシーンのシナリオ_101イベントのテスト()
    {
        yield return PlayLayer(0);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_107_Nightシーンのシナリオ_102イベントのテスト()
    {
        // Run alone, the arrival plays first: Toma appears only after it.
        if (!_isAllRun) yield return MainMap_107_Nightシーンのシナリオ_101イベントのテスト();
        yield return PlayLayer(1);
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_107_Nightシーンのシナリオ_103イベントのテスト()
    {
        // Run alone, the hill's earlier events play first: the bench waits for them.
        if (!_isAllRun) yield return MainMap_107_Nightシーンのシナリオ_102イベントのテスト();
        yield return StepOnto(3f, 0f, 1f);
        yield return PlayLayer(2);
    }

    [PlayTest, Order(4), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_107_Nightシーンのシナリオ_104イベントのテスト()
    {
        // Run alone, the hill's earlier events play first: the door waits for the bench.
        if (!_isAllRun) yield return MainMap_107_Nightシーンのシナリオ_103イベントのテスト();
        yield return StepOnto(2.5f, 0f, 17.5f);
        yield return PlayLayer(3);
    }

    [PlayTest, Order(5), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_107_Nightシーンのシナリオ_105イベントのテスト()
    {
        // Run alone, the hill's earlier events play first: Kuro comes to the door in the last of them.
        if (!_isAllRun) yield return MainMap_107_Nightシーンのシナリオ_104イベントのテスト();
        yield return new WaitForSeconds(3f);
        yield return Tap(BALLOON_NAME);
        yield return PlayLayer(4);
    }

    [PlayTest, Order(6), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_107_Nightシーンのシナリオ_106イベントのテスト()
    {
        // Run alone, the hill's earlier events play first: the way down opens after Kuro.
        if (!_isAllRun) yield return MainMap_107_Nightシーンのシナリオ_105イベントのテスト();
        yield return StepOnto(10f, 0f, -6f);
        yield return PlayLayer(5);
        yield return CheckActiveScene("MainMap_113_Night");
    }
}

public class MainMap_110_Daytimeシーンのテスト : MainMapStoryEvents
{
    // The morning after the midnight bell.
    public override void OneTimeSetupTestData() => StoryReached(2, 100, 101, 102, 103, 104, 105, 106, 107, 108, 117, 109, 110);

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_110_Daytimeシーンのシナリオ_111イベントのテスト()
    {
        yield return PlayLayer(0);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_110_Daytimeシーンのマップ移動のテスト()
    {
        // Run alone, Mina's morning talk plays first: the street south opens after it.
        if (!_isAllRun) yield return MainMap_110_Daytimeシーンのシナリオ_111イベントのテスト();
        yield return StepOnto(3.5f, 0f, -37.5f);
        yield return PlayLayer(1);
    }
}

public class MainMap_110_Nightシーンのテスト : MainMapStoryEvents
{
    // The second night begins: chapter 1 done, Garo met at the old landing.
    public override void OneTimeSetupTestData() => StoryReached(2, 100, 101, 102, 103, 104, 105, 106, 107, 108, 117);

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_110_Nightシーンのシナリオ_109イベントのテスト()
    {
        yield return PlayLayer(0);
    }
}

public class MainMap_111_Nightシーンのテスト : MainMapStoryEvents
{
    // The night of the midnight bell: chapter 1 done, Mina's bakery visited.
    public override void OneTimeSetupTestData() => StoryReached(2, 100, 101, 102, 103, 104, 105, 106, 107, 108, 117, 109);

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_111_Nightシーンのシナリオ_110イベントのテスト()
    {
        yield return PlayLayer(0);
        yield return CheckActiveScene("MainMap_110_Daytime");
    }
}

public class MainMap_113_Nightシーンのテスト : MainMapStoryEvents
{
    // Down from the lighthouse hill on the first night.
    public override void OneTimeSetupTestData() => StoryReached(1, 100, 101, 102, 103, 104, 105, 106);

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_113_Nightシーンのシナリオ_107イベントのテスト()
    {
        yield return PlayLayer(0);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_113_Nightシーンのシナリオ_108イベントのテスト()
    {
        // Run alone, the arrival plays first: the fork opens only after it.
        if (!_isAllRun) yield return MainMap_113_Nightシーンのシナリオ_107イベントのテスト();
        yield return StepOnto(62.5f, 0f, -14.5f);
        yield return PlayLayer(1);
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator MainMap_113_Nightシーンのマップ移動のテスト()
    {
        // Run alone, the two events on the way down play first.
        if (!_isAllRun) yield return MainMap_113_Nightシーンのシナリオ_108イベントのテスト();
        yield return StepOnto(62.5f, 0f, -24.5f);
        yield return CheckActiveScene("MainMap_109_Night");
    }
}
