/*
 * Walks the shipped story data from its first event to its last and checks that the flags raised
 * by one event open the next. The event, scenario and constant assets replace the world's own
 * managers, then each id on the road is tested for being open, fired, executed and run to its end.
 * State builds up in the one world across the loop, so a failure early on also blocks the later
 * events.
 */
using Lumbra.Engine;
using PlayMode.Stories;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Scenario;

public sealed class StoryContentTests : IDisposable
{
    private readonly ExecutorWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_story_events_run_in_order_each_opening_the_next()
    {
        DataAssets.RegisterGameTypes();
        _w.Exec._eventManager = AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath);
        _w.Exec._scenarioManager = AssetDatabase.LoadChecked<ScenarioManager>(ScenarioAssets.ScenarioPath);
        _w.Exec._constantManager = AssetDatabase.LoadChecked<ConstantManager>(DataAssets.ConstantPath);
        // The order is that of the story, not of the numbers: 117 comes between 108 and 109, and
        // 119 between 111 and 112.
        int[] road = { 100, 10200, 101, 10250, 102, 103, 104, 105, 106, 107, 108, 117, 109, 110, 111, 119, 112, 113, 114, 115 };
        // This world has no scenes: the story's map changes are refused (towards the title) and the
        // ending has nothing to show; the flags and conditions are what is walked here.
        _w.Log.Expect("has no scene for the").Expect("cannot be loaded: no scene of that name").Expect("no \"Ending_true\" scene");

        foreach (int id in road)
        {
            var row = _w.Exec.EventManager!.GetEventById(id)!;
            Assert.True(_w.Exec.CheckEventData(row), $"event {id} is not open yet");
            _w.Exec.FireEvent(id);
            _w.Exec.Execute(id, null, null);
            Assert.True(_w.Host.RunUntil(() => !_w.Exec.IsReady(), 30), $"event {id} did not end");
            Assert.True(_w.Main.GetEventFlag(id, false));
            // Ids from 10000 up, here 10200 and 10250, are left out of the story flag check; their
            // event flag is still checked above.
            if (id < 10000) Assert.True(_w.Main.GetFlag(StoryFlags.Of(id), false), $"event {id} did not raise its flag");
            Assert.Equal(GameCacheEntity.MainGameStatus.Playing, _w.Status);
            // An event of another type than Normal must be closed once it has run. Normal ones are
            // exempt from this check.
            if (row._type != QuorvelEventType.Normal) Assert.False(_w.Exec.CheckEventData(row));
        }
        Assert.True(_w.Main.GetFlag(StoryFlags.LAMP_LIT, false));
    }
}
