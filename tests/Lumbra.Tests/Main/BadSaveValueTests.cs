/*
 * Starts from a good save, plants one impossible value in the stored preferences and lets the game
 * read it back. The theory goes through the title screen: auto save, overwrite a key, press
 * Continue, then wait for the map. The fact does the same to the system settings with a direct
 * Save and Load. Both check two things: the bad value is logged under its full key, and what ends
 * up in memory is usable. The save must come before the overwrite, since it would otherwise write
 * good values over the planted one.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Main;

/// <summary>Impossible values in a stored slot are replaced by safe ones: Continue always reaches a playable map.</summary>
public sealed class BadSaveValueTests : IDisposable
{
    /// <summary>
    /// The slot's keys start with this prefix. The exit time key does not: its own text follows
    /// "QUORVEL_LUMBRA_PREF_KEY_" directly, which is why the test builds full names in two ways.
    /// </summary>
    private const string Head = "QUORVEL_LUMBRA_PREF_KEY_0_";
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each row gives the key, its stored type, the planted value, the key expected in the log and
    /// the map expected on screen. The good save is map 101 in the evening. A bad zone keeps map
    /// 101 but opens it in Daytime, a bad map id sends the player to map 126 at night, and the
    /// other rows keep 101 Evening. A bad Z position is logged under the X key, so the logged key
    /// can differ from the planted one.
    /// </summary>
    [Theory]
    [InlineData("GAMECACHEENTITY_TIMEZONEID", "int", "99", "GAMECACHEENTITY_TIMEZONEID", "MainMap_101_Daytime")]
    [InlineData("GAMECACHEENTITY_CURRENTMAPID", "int", "999999", "GAMECACHEENTITY_CURRENTMAPID", "MainMap_126_Night")]
    [InlineData("GAMECACHEENTITY_CURRENTMAPID", "int", "-3", "GAMECACHEENTITY_CURRENTMAPID", "MainMap_126_Night")]
    [InlineData("GAMECACHEENTITY_GAMESTATUS", "int", "77", "GAMECACHEENTITY_GAMESTATUS", "MainMap_101_Evening")]
    [InlineData("MAINENTITY__PLAYERPOSX", "float", "NaN", "MAINENTITY__PLAYERPOSX", "MainMap_101_Evening")]
    [InlineData("MAINENTITY__PLAYERPOSZ", "float", "Infinity", "MAINENTITY__PLAYERPOSX", "MainMap_101_Evening")]
    [InlineData("MAINENTITY__COINSUM", "int", "-2147483648", "MAINENTITY__COINSUM", "MainMap_101_Evening")]
    [InlineData("MAINENTITY__TODO", "int", "123456", "MAINENTITY__TODO", "MainMap_101_Evening")]
    [InlineData("GAME_EXIT_TIME_0", "text", "9223372036854775807", "GAME_EXIT_TIME_0", "MainMap_101_Evening")]
    public void Continue_from_a_slot_with_an_impossible_value_reaches_a_playable_map(string key, string kind, string value, string logged, string map)
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        _w.Cache.GameStatus = Status.Playing;
        _w.Save.SetMapTransitionDatas(101, Zone.Evening, 1, -1);
        _w.Save.MainData._coinSum = 12;
        Assert.True(_w.Save.AutoSave());

        string full = key.StartsWith("GAME_EXIT", StringComparison.Ordinal) ? "QUORVEL_LUMBRA_PREF_KEY_" + key : Head + key;
        // Proves that the auto save wrote this very key. With a misspelled name the value would be
        // planted where nothing reads it.
        Assert.True(PlayerPrefs.HasKey(full), full);
        switch (kind)
        {
            case "int": PlayerPrefs.SetInt(full, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Invariant parsing turns the texts "NaN" and "Infinity" into the real float values,
            // so the store holds them as numbers.
            case "float": PlayerPrefs.SetFloat(full, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: PlayerPrefs.SetString(full, value); break;
        }
        string loggedKey = logged.StartsWith("GAME_EXIT", StringComparison.Ordinal) ? "QUORVEL_LUMBRA_PREF_KEY_" + logged : Head + logged;
        // An announced error is left out of _w.Errors, so the empty check at the end still catches
        // any other error.
        _w.Log.Expect(loggedKey);

        GameObject.Find("ContinueButton")!.GetComponent<GameContinue>()!.OnContinue();
        // Waits for the whole way in: the map is loaded, the status is Playing and the loading
        // scene is gone. The map alone would be too early, because the loading screen's work goes
        // on after the map scene appears.
        _w.RunUntil(() => ShellWorld.IsLoaded(map) && _w.Status == Status.Playing
            && !SceneManager.GetSceneByName(GameSceneManager.NOW_LOADING_SCENE_NAME).IsValid(), 30);

        Assert.Contains(_w.Log.Entries, e => e.IsError && e.message.Contains(loggedKey, StringComparison.Ordinal));
        var player = GameObject.Find("player")!;
        var at = player.transform.position;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"player at {at}");
        Assert.InRange(_w.Save.MainData._coinSum, 0, SaveValueCheck.MAX_COIN_SUM);
        // The planted 9223372036854775807 is larger than DateTime.MaxValue.Ticks, so a DateTime
        // could not be built from it. The time kept in memory has to lie inside that range.
        Assert.InRange(_w.Save.GameExitTime, 0, DateTime.MaxValue.Ticks);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void System_settings_out_of_range_are_put_back_to_their_defaults()
    {
        const string head = "QUORVEL_LUMBRA_PREF_KEY_0_";
        var system = _w.Project.Resolve<ISystemManager>();
        // Writes a full set of good settings first, so the four values below are the bad ones
        // among them.
        Assert.True(system.Save());
        PlayerPrefs.SetFloat(head + "SETTINGENTITY_BGMVOLUME", float.NaN);
        PlayerPrefs.SetFloat(head + "SETTINGENTITY_SEVOLUME", 40f);
        PlayerPrefs.SetFloat(head + "PERFORMANCEENTITY_CAMERAFOV", -1f);
        PlayerPrefs.SetInt(head + "PERFORMANCEENTITY_GRAPHICOPTION", 3);
        // Two fragments cover four errors, as two of the planted keys hold SETTINGENTITY_ and two
        // hold PERFORMANCEENTITY_.
        _w.Log.Expect("SETTINGENTITY_").Expect("PERFORMANCEENTITY_");

        system.Load();

        Assert.Equal(0.65f, system.SettingData.BGMVolume);
        Assert.Equal(0.85f, system.SettingData.SEVolume);
        Assert.Equal(61f, system.PerformanceData.CameraFoV);
        Assert.Equal(Quorvel.Lumbra.SaveData.Entity.PerformanceEntity.GraphicOptionType.Normal, system.PerformanceData.GraphicOption);
        // One error for each planted value, told apart from other log lines by the manager's tag
        // and the key prefix.
        Assert.Equal(4, _w.Log.Entries.Count(e => e.IsError && e.message.StartsWith("[SystemManager] " + head, StringComparison.Ordinal)));
    }
}
