using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Main;

/// <summary>A title button that starts a game: new game, the load menu, or the auto save.</summary>
public class GameContinue : MonoBehaviour
{
    public enum StartGameType
    {
        NewGame = 0,
        LoadGame = 1,
        RestartGame = 2,
    }

    public const int NEW_GAME_MAP_ID = 126;
    public const GameCacheEntity.MapZoneType NEW_GAME_ZONE = GameCacheEntity.MapZoneType.Night;
    public const int NEW_GAME_MAP_POINT = 1;
    public const float NEW_GAME_BGM_FADE = 1.5f;
    public const string LOAD_SCENE_NAME = "Load";
    public const string CONF_TITLE = "COM_DIALOG_CONF_TITLE";

    [SerializeField] internal StartGameType _startGameType;
    [Inject] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;
    [Inject(Optional = true)] internal IEventExecutor? _eventExecutor;
    [Inject(Optional = true)] internal global::Quorvel.Lumbra.Common.LocalizeMessageManager? _localizeManager;

    public StartGameType Type { get => _startGameType; set => _startGameType = value; }

    public void OnContinue()
    {
        SendAnalyticsEventLog();
        var save = _saveManager;
        if (save == null)
        {
            Debug.LogError("[GameContinue] no save manager; the game cannot start");
            return;
        }
        switch (_startGameType)
        {
            case StartGameType.NewGame:
                // The next auto save replaces the game kept there: the player says so first.
                if (HasAutoSave())
                {
                    DialogManager.SetDialog(Localized(CONF_TITLE), Localized("DIALOG_NEW_GAME_OVERWRITE_DETAIL"), DialogManager.DialogType.Normal, isBackKey: true);
                    DialogManager.YesAction = StartNewGame;
                    return;
                }
                StartNewGame();
                return;
            case StartGameType.LoadGame:
                SceneManager.LoadSceneAsync(LOAD_SCENE_NAME, LoadSceneMode.Additive);
                break;
            case StartGameType.RestartGame:
                // With no auto save there is no map to go to: loading would leave the player on a black screen.
                if (!HasAutoSave())
                {
                    Debug.Log("[GameContinue] There is no auto save to continue from.");
                    DialogManager.SetDialog(Localized(CONF_TITLE), Localized("DIALOG_NO_AUTO_SAVE_DETAIL"), DialogManager.DialogType.OK, isBackKey: true);
                    return;
                }
                save.Load(SaveManager.SLOT_AUTO_SAVE);
                Debug.Log("Load auto save");
                LoadMain(save);
                break;
        }
        ResetHints();
    }

    /// <summary>A fresh game at the first map (after the question, when an auto save was there).</summary>
    public void StartNewGame()
    {
        var save = _saveManager;
        if (save == null) return;
        save.InitSaveData();
        save.SetMapTransitionDatas(NEW_GAME_MAP_ID, NEW_GAME_ZONE, NEW_GAME_MAP_POINT, -1);
        _soundManager?.StopBGM(NEW_GAME_BGM_FADE);
        LoadMain(save);
        ResetHints();
    }

    // Each game started from the title may show the capsule popup and the photo button's hint again.
    private static void ResetHints()
    {
        global::Quorvel.Lumbra.UI.Hud.GachaPopupManager.OnLoad();
        global::Quorvel.Lumbra.UI.Hud.LauncherPhotoMode.ResetStatics();
    }

    private string Localized(string key) => _localizeManager?.GetSystem(key) ?? key;

    private void LoadMain(ISaveManager save) => GameSceneManager.LoadMain(this, save);

    public static bool HasAutoSave() =>
        global::Lumbra.Engine.Storage.PlayerPrefs.HasKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, SaveManager.SLOT_AUTO_SAVE));

    /// <summary>Sends the graphics-quality event once per change of the option.</summary>
    public void SendAnalyticsEventLog()
    {
        var system = _systemManager;
        if (system == null) return;
        var option = system.PerformanceData.GraphicOption;
        if (option == system.AnalyticsData.GraphicOption) return;
        system.AnalyticsData.GraphicOption = option;
        system.Save();
        string name = option switch
        {
            PerformanceEntity.GraphicOptionType.Low => "quality_low",
            PerformanceEntity.GraphicOptionType.High => "quality_high",
            _ => "quality_medium",
        };
        _analyticsManager?.SendLogEvent(name);
    }
}
