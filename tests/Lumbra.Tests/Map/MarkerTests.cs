/*
 * Takes one coin marker on a loaded map from hidden to shown and back, reading the result from its
 * icon, its animator and the front camera. The test works through a MapWorld, which supplies the
 * game state, the scene and the frames, and which is disposed afterwards.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

/// <summary>Markers over NPCs and spots are visible objects driven by their animator's bool.</summary>
public class MarkerTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_marker_the_eye_picks_shows_its_icon_on_the_draw_front_layer_and_hides_again()
    {
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Load("MainMap_130_Evening", 130, GameCacheEntity.MapZoneType.Evening);
        // The search covers inactive objects, so the lookup does not depend on the trigger being
        // active yet.
        var coin = GameObject.FindIncludingInactive("PointCoin_5001/EventTrigger")!;
        var marker = coin.transform.Find("New Game Object")!.GetComponent<PopupMarker>()!;
        Assert.False(marker.IsIconShown);
        var icon = marker.transform.Find(PopupMarker.ICON_NAME)!;
        Assert.Equal("DrawFront", Layers.NameOf(icon.gameObject.layer));

        var trigger = coin.GetComponent<EventPopupTrigger>()!;
        trigger.Show();
        _w.Host.RunFrames(1);
        Assert.True(marker.IsIconShown);
        Assert.True(marker.GetComponent<Animator>()!.GetBool(EventPopupTrigger.POPUP_PARAMETER));
        Assert.NotNull(GameObject.Find(EventPopupTrigger.FRONT_CAMERA_NAME));
        trigger.Dismiss();
        _w.Host.RunFrames(1);
        Assert.False(marker.IsIconShown);
        // Errors gathered by the world also fail the test, even when the icon behaved.
        Assert.Empty(_w.Errors);
    }
}
