/*
 * Sends the player towards map 960, which has no scene, and checks that the change is refused with
 * a message instead of hanging on the loading screen. With a map on screen, the player stays there
 * and the status, the cache and the save are as before. With no map to stay on, the game falls
 * back to the title. DialogWorld wraps a ShellWorld and adds the waiting, reading and clicking for
 * the message window.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Tests.UiShell;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Main;

/// <summary>A map change to a map that has no scene in its zone never strands the player on the loading screen.</summary>
public sealed class MissingMapTests : IDisposable
{
    // A map of the table that no content file draws: every story map has its scene.
    private const int Unbuilt = 960;
    /// <summary>
    /// Has to match the logged text, so it repeats the map id and the zone used by both tests.
    /// </summary>
    private const string Refused = "Map 960 has no scene for the Daytime zone";
    private readonly DialogWorld _d = new();

    private ShellWorld W => _d.W;

    public void Dispose() => _d.Dispose();

    [Fact]
    public void Walking_into_a_gateway_to_a_map_without_a_scene_keeps_the_player_on_the_map_and_says_so()
    {
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        W.Host.RunFrames(3);
        var store = (MemoryPreferenceStore)PlayerPrefs.Store;
        // Saves once and notes the counter, so any write made by the refused change would raise it
        // above this baseline.
        W.Save.AutoSave();
        int saves = store.SaveCount;
        var cache = W.Cache;
        int point = cache.MapPointId, angle = cache.PlayerAngle;

        // Single throws unless the map holds exactly one gateway numbered 1001.
        var gateway = GameObject.FindObjectsOfType<GatewayPoint>().Single(g => g.No == 1001);
        // Puts the map in the table with a Daytime zone, so the map itself is known and the
        // missing scene is what causes the refusal.
        W.Executor.ConstantManager!._mapList.Add(new Quorvel.Lumbra.Datas.Constant.MapData
        {
            _id = Unbuilt, _mapName = "まだない町", _zoneTypes = { Zone.Daytime },
        });
        gateway._mapId = Unbuilt;
        var player = GameObject.Find("player")!;
        var at = gateway.transform.position;
        // Sets the player down on the gateway and lets time pass, so the change starts from
        // contact as it does in play.
        player.transform.position = at;
        W.Host.RunSeconds(0.5);
        _d.WaitOpen();

        W.Log.Expect(Refused);
        // Exactly one error, although the player is still standing on the gateway for the rest of
        // the half second.
        Assert.Single(W.Log.Entries, e => e.IsError && e.message.Contains(Refused, StringComparison.Ordinal));
        Assert.True(ShellWorld.IsLoaded("MainMap_101_Daytime"));
        Assert.False(SceneManager.GetSceneByName(GameSceneManager.NOW_LOADING_SCENE_NAME).IsValid());
        Assert.Equal(Status.Playing, W.Status);
        // The target map, zone, point and angle must not remain in the cache, or a later save
        // would store a map that cannot be opened.
        Assert.Equal((101, Zone.Daytime, point, angle), (cache.CurrentMapId, cache.TimezoneId, cache.MapPointId, cache.PlayerAngle));
        Assert.Same(player, GameObject.Find("player"));
        Assert.True(Vector3.Distance(at, player.transform.position) < 0.5f);
        Assert.Equal(saves, store.SaveCount);
        Assert.Equal("エラー", DialogWorld.Text(DialogManager.WINDOW_OK, DialogManager.TITLE_NAME));
        Assert.Equal("移動先のマップを読み込めませんでした。", DialogWorld.Text(DialogManager.WINDOW_OK, DialogManager.DETAIL_NAME));

        DialogWorld.Click(DialogManager.WINDOW_OK, DialogManager.BTN_OK);
        _d.WaitClosed();
        // The player still stands on the gateway when the message closes. These frames show that
        // this does not start the change again.
        W.Host.RunFrames(3);
        Assert.Equal(Status.Playing, W.Status);
        Assert.True(ShellWorld.IsLoaded("MainMap_101_Daytime"));
        Assert.Equal(saves, store.SaveCount);
        Assert.Empty(W.Errors);
    }

    [Fact]
    public void A_map_load_without_a_map_on_screen_goes_to_the_title_with_the_message()
    {
        // The name does not contain "Map", so the game finds no map scene to return to.
        SceneRegistry.Register("Somewhere", _ => { });
        SceneManager.LoadScene("Somewhere");
        W.Host.Step();
        W.Cache.GameStatus = Status.Playing;
        W.Save.SetMapTransitionDatas(Unbuilt, Zone.Daytime, 1, -1);

        // LoadMain reports the refusal by returning false. The title and the message follow over
        // the next frames.
        Assert.False(GameSceneManager.LoadMain(W.Runner(), W.Save));
        _d.WaitOpen();

        W.Log.Expect(Refused);
        Assert.True(ShellWorld.IsLoaded(GameSceneManager.TITLE_SCENE_NAME));
        // A status left at Loading would outlive the failed load.
        Assert.NotEqual(Status.Loading, W.Status);
        Assert.Equal("移動先のマップを読み込めませんでした。", DialogWorld.Text(DialogManager.WINDOW_OK, DialogManager.DETAIL_NAME));
        Assert.Empty(W.Errors);
    }
}
