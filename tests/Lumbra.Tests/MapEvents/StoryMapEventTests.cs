/*
 * Loads the harbour town with its authored content and checks which zone events are placed and
 * which NPC offers which event. Service binding and story flags are set before Load, so the map
 * comes up with them. The test then marks one event as seen, asks the event map manager to
 * re-evaluate, and checks that only that event's NPC loses its offer.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using MapWorld = Lumbra.Tests.Map.MapWorld;

namespace Quorvel.Lumbra.Tests.MapEvents;

/// <summary>A story map as the game starts it: all three services from their templates, the content's tables.</summary>
public sealed class StoryMapEventTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_harbour_town_places_its_zone_events_and_links_its_npcs_by_their_progress()
    {
        DiContainer.Project.Bind<IEventExecutor>().FromTemplate("templates/EventExecutor").AsSingle();
        _w.Save.MainData.SetFlagByID(PlayMode.Stories.StoryFlags.Of(119), true);
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);

        Assert.NotNull(GameObject.Find("EventMapManager(Clone)"));
        Assert.NotNull(GameObject.Find("EventLayerManager(Clone)"));
        var seiEvent = GameObject.Find("Events/Event_000112 (港町：郵便局長セイ)")!;
        Assert.Equal("EventNpc", seiEvent.tag);
        // Searching inactive objects too makes the check strict: event 113 must not be placed at
        // all, rather than placed and switched off.
        Assert.Null(GameObject.FindIncludingInactive("Events/Event_000113 (港町：夕暮れの灯台)"));

        var sei = GameObject.Find("chara_130(Clone)/EventTrigger")!.GetComponent<EventPopupTrigger>()!;
        Assert.Same(seiEvent.GetComponent<NpcEventConfig>(), sei.MainEventConfigObj);
        var townsperson = GameObject.Find("chara_200(Clone)/EventTrigger")!.GetComponent<EventPopupTrigger>()!;
        Assert.Equal(116, townsperson.MainEventConfigObj!.EventID);
        Assert.Contains(_w.Save.MainData.GetEventLayer("MainMap_101_Daytime"), i => i._layerId == 0 && i._isActive);

        // Once the post-office event has been seen, its NPC offers no event but keeps the town NPC's.
        _w.Save.MainData.SetEventFlag(112);
        // The flag is set directly on the save data rather than by a finished event, so the
        // re-evaluation is requested by hand.
        DiContainer.Project.Resolve<IEventMapManager>().UpdateAllEvent();
        Assert.False(seiEvent.activeSelf);
        Assert.Null(sei.MainEventConfigObj);
        Assert.Equal(116, townsperson.MainEventConfigObj!.EventID);
        Assert.Empty(_w.Errors);
    }
}
