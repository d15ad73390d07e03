using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests;

namespace PlayMode.Stories;

/// <summary>
/// The story played as a player plays it: every event walked to, talked to or tapped, the choices
/// answered, the capsule machine paid, the chapter intervals passed, on an empty preference store.
/// The steps and the spots of the story maps where they are taken.
/// </summary>
public abstract class StoryRun : SceneBaseTest
{
    protected const int CHAPTER_INTEGER = 1;
    // The machine is authored at 3 coins and charges 1.
    protected const int CAPSULE_PRICE = 1;

    // Where the player stands or steps, in world units (y is not compared).
    protected static readonly Vector3 HillBench = new(3f, 0f, 1f);
    protected static readonly Vector3 HillDoor = new(2.5f, 0f, 17.5f);
    // Kuro comes to Yu at the lighthouse door.
    protected static readonly Vector3 BesideKuro = new(2.5f, 0f, 17.5f);
    protected static readonly Vector3 HillToCape = new(10f, 0f, -6f);
    protected static readonly Vector3 CapeFork = new(62.5f, 0f, -14.5f);
    protected static readonly Vector3 CapePier = new(62.5f, 0f, -24.5f);
    protected static readonly Vector3 BesideGaro = new(8f, 0f, -8f);
    protected static readonly Vector3 BakeryToSquare = new(12.8f, 0f, -29.6f);
    protected static readonly Vector3 BakeryStreetEnd = new(3.5f, 0f, -37.5f);
    protected static readonly Vector3 BesideCapsuleMachine = new(9.6f, 0f, 11.2f);
    protected static readonly Vector3 BesideSei = new(3.2f, 0f, 12.8f);
    protected static readonly Vector3 BesideCollar = new(8f, 0f, -1.6f);
    protected static readonly Vector3 HillStair = new(-11.2f, 0f, 20.8f);
    protected static readonly Vector3 BesideLens = new(3.2f, 0f, -3.2f);
    protected static readonly Vector3 GreatLamp = new(4.8f, 0f, -4.8f);

    protected int _coinsBeforeCapsule;

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() => SaveAllDelete();

    protected bool Failed => _errorMes.Length > 0;

    protected ISaveManager Save => GetSaveManager();

    /// <summary>The map scene the story is on: event presses stop when it is left.</summary>
    protected IEnumerator OnMap(string scene)
    {
        yield return CheckActiveScene(scene);
        _screenName = scene;
        // The map is in play once it has left loading: either free to walk or in its first event.
        float waited = 0f;
        while (!Failed && waited < WAIT_COMMON_MAX_TIME)
        {
            var status = Save.CacheData.GameStatus;
            if (status is GameCacheEntity.MainGameStatus.Playing or GameCacheEntity.MainGameStatus.Event) break;
            yield return new WaitForSeconds(WAIT_COMMON_TIME);
            waited += WAIT_COMMON_TIME;
        }
        if (waited >= WAIT_COMMON_MAX_TIME) _errorMes = "ゲームが始まりませんでした";
        if (Failed) _errorMes = scene + ": " + _errorMes;
    }

    /// <summary>Plays the event that the layer's appearance announces, pressing through it until it ends or the layer goes.</summary>
    protected IEnumerator Layer(int id)
    {
        Debug.Log($"[Story] layer {id} at {Time.timeAsDouble:F1} s");
        var layer = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Event Layer_{0:000}", id);
        yield return CheckEventObject(layer);
        if (Failed) yield break;
        yield return CheckEventStart();
        if (Failed) yield break;
        float counter = 0f;
        do
        {
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
            yield return PressShown();
            counter += WAIT_EVENT_TIME;
        } while (Save.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Event && counter < WAIT_EVENT_MAX_TIME
                 && GameObject.Find(layer) != null && IsActiveScene(_screenName));
        if (counter >= WAIT_EVENT_MAX_TIME) _errorMes = "イベントが終わりませんでした";
    }

    /// <summary>Presses through the running event until the game is back in play.</summary>
    protected IEnumerator SkipEvent()
    {
        float counter = 0f;
        do
        {
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
            yield return PressShown();
            counter += WAIT_EVENT_TIME;
        } while (Save.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Event && counter < WAIT_EVENT_MAX_TIME);
        if (counter >= WAIT_EVENT_MAX_TIME) _errorMes = "イベントが終わりませんでした";
    }

    /// <summary>
    /// Presses every shown message window, the first choice, and the close button of an item's
    /// preview. The preview's button is one of the game's buttons, pressed down and up as a finger
    /// does, with the real-time guard between presses taken as passed.
    /// </summary>
    protected IEnumerator PressShown()
    {
        for (int i = 0; i < CLICK_BUTTON.Length; i++)
        {
            var go = GameObject.Find(CLICK_BUTTON[i]);
            if (go == null || !go.activeSelf) continue;
            if (go.GetComponent<Quorvel.UI.QButton>() != null)
            {
                Quorvel.UI.QButton.ResetStatics();
                yield return Down(CLICK_BUTTON_PATH[i]);
            }
            yield return Press(CLICK_BUTTON_PATH[i]);
        }
    }

    protected IEnumerator StepOnto(Vector3 at)
    {
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        if (Failed) yield break;
        Debug.Log($"[Story] step onto {at} at {Time.timeAsDouble:F1} s");
        yield return MoveEventPoint(GetPlayer(), at);
    }

    /// <summary>Walks once the game is free to walk in (an event that has just ended may still be closing).</summary>
    protected IEnumerator WalkTo(Vector3 at, bool check = true)
    {
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        if (Failed) yield break;
        Debug.Log($"[Story] walk to {at} at {Time.timeAsDouble:F1} s");
        yield return MoveChara(GetPlayer(), at, check);
    }

    /// <summary>Taps the screen as a player does: the player's eye offers what is in reach and the tap fires it.</summary>
    protected IEnumerator TapInReach()
    {
        yield return new WaitForSeconds(0.5f);
        var touch = GetTestScreenTouch();
        // The input's tap deterrent counts real seconds, which a run on the fast clock hardly spends:
        // the half second a player waits after an event is taken as passed.
        var input = GetPlayer().GetComponent<Quorvel.Lumbra.Inputs.PlayerInput>();
        if (input != null)
        {
            input._lastPointerTime = float.NegativeInfinity;
            // The player's input keeps the screen touch it was given; the test one stands in for it.
            if (touch != null) input._touch = touch;
        }
        Debug.Log($"[Story] tap at {Time.timeAsDouble:F1} s");
        yield return OnTouchScreen();
    }

    /// <summary>Walks beside a person or spot, taps it and presses through its event.</summary>
    protected IEnumerator TalkOrLook(Vector3 beside)
    {
        yield return WalkTo(beside);
        if (Failed) yield break;
        yield return TapInReach();
        yield return CheckEventStart();
        if (Failed) yield break;
        yield return SkipEvent();
    }

    /// <summary>Taps the item in reach and waits until it is in the collection.</summary>
    protected IEnumerator PickUp(int itemId)
    {
        yield return TapInReach();
        float waited = 0f;
        while (!Save.IsGotItem(itemId) && waited < WAIT_COMMON_MAX_TIME)
        {
            yield return new WaitForSeconds(WAIT_COMMON_TIME);
            waited += WAIT_COMMON_TIME;
        }
        if (!Save.IsGotItem(itemId)) _errorMes = $"コレクション{itemId}を拾えませんでした";
        // The item's preview is closed as a player closes it.
        for (float t = 0f; t < WAIT_COMMON_MAX_TIME && Save.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing; t += WAIT_EVENT_TIME)
        {
            yield return PressShown();
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
        }
    }

    protected IEnumerator ThroughEvent()
    {
        yield return CheckEventStart();
        if (Failed) yield break;
        yield return SkipEvent();
    }

    /// <summary>The chapter interval: declines the offer to save and waits for the next chapter's map.</summary>
    protected IEnumerator ThroughInterval(string nextMap)
    {
        yield return CheckActiveScene(Quorvel.Lumbra.Chapter.ChapterScenes.CHAPTER_NEXT_SCENE_NAME);
        if (Failed) yield break;
        yield return Answer(CLICK_DIALOG_BUTTON_INDEX.NO);
        yield return OnMap(nextMap);
    }

    /// <summary>
    /// Presses a dialog button as a finger does, down then up. The game's buttons swallow a press that
    /// follows another within 0.3 real seconds, which a run on the fast clock would always do.
    /// </summary>
    protected IEnumerator Answer(CLICK_DIALOG_BUTTON_INDEX button)
    {
        Quorvel.UI.QButton.ResetStatics();
        yield return ClickObject(CLICK_DIALOG_BUTTON_PATH[(int)button]);
    }

    /// <summary>The first slot of the save and load menus (slot 1).</summary>
    protected const string SLOT_SELECT = "Canvas_UI/SafeArea/Scroll View/Viewport/Content/SaveNode(Clone)/Select_Button";

    /// <summary>Presses a button down and up as a finger does, with the real-time guard between presses taken as passed.</summary>
    protected IEnumerator Finger(string path)
    {
        Quorvel.UI.QButton.ResetStatics();
        yield return ClickObject(path);
    }

    /// <summary>A button of the two-step save question shown after the bad end.</summary>
    protected IEnumerator AnswerSaveTwice(string button)
    {
        Quorvel.UI.QButton.ResetStatics();
        yield return ClickObject("Canvas_UI/SafeArea/Dialog/" + Quorvel.Lumbra.UI.DialogManager.WINDOW_CONF_SAVE + "/" + button);
    }

    protected IEnumerator Expect(int chapter, int mapId, int minCoins, params int[] items)
    {
        var save = Save;
        int got = save.MainData.GetIntegerByID(CHAPTER_INTEGER, 0);
        if (got != chapter) _errorMes = $"章が{got}でした（{chapter}のはず）";
        else if (save.CacheData.CurrentMapId != mapId) _errorMes = $"マップが{save.CacheData.CurrentMapId}でした（{mapId}のはず）";
        else if (save.MainData._coinSum < minCoins) _errorMes = $"コインが{save.MainData._coinSum}枚でした（{minCoins}枚以上のはず）";
        else
        {
            foreach (var item in items)
            {
                if (save.IsGotItem(item)) continue;
                _errorMes = $"コレクション{item}を持っていませんでした";
                break;
            }
        }
        yield return null;
    }

    protected int PrizesHeld()
    {
        int n = 0;
        var constant = GetEventExecutor()?.ConstantManager;
        if (constant == null) return 0;
        foreach (var prize in constant.GachaList)
            if (Save.IsGotItem(prize._collectionId)) n++;
        return n;
    }

    /// <summary>From the harbour without its light: Toma's words, then the way back into the lighthouse.</summary>
    protected IEnumerator ReachLamp()
    {
        yield return OnMap("MainMap_123_Evening");
        if (Failed) yield break;
        yield return Layer(0);
        yield return OnMap("MainMap_130_Evening");
    }

    /// <summary>Presses the shown message windows (not the choices) once.</summary>
    protected IEnumerator PressMessages()
    {
        for (int i = 0; i < 3; i++)
        {
            var go = GameObject.Find(CLICK_BUTTON[i]);
            if (go != null && go.activeSelf) yield return Press(CLICK_BUTTON_PATH[i]);
        }
    }

    /// <summary>
    /// Steps before the great lamp, answers its question with the choice the run makes and presses on
    /// until the scene that ends the story is there.
    /// </summary>
    protected IEnumerator AtTheGreatLamp(int choice, string untilScene)
    {
        yield return StepOnto(GreatLamp);
        yield return CheckEventStart();
        if (Failed) yield break;
        Transform? choices = null;
        for (float waited = 0f; waited < WAIT_EVENT_MAX_TIME; waited += WAIT_EVENT_TIME)
        {
            var window = GameObject.Find("MessageCanvas(Clone)/Panel/SelectionWindow");
            // The choices show (and take presses) once the question has been typed out.
            var graphic = window != null && window.transform.childCount > choice
                ? window.transform.GetChild(choice).GetComponent<Lumbra.Engine.UI.Graphic>() : null;
            if (graphic != null && graphic.gameObject.activeInHierarchy && graphic.raycastTarget)
            {
                choices = graphic.transform.parent;
                break;
            }
            yield return PressMessages();
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
        }
        if (choices == null)
        {
            _errorMes = "灯台の問いの選択肢が出ませんでした";
            yield break;
        }
        Debug.Log($"[Story] choice {choice} at {Time.timeAsDouble:F1} s");
        yield return Press(choices.GetChild(choice).gameObject);
        for (float waited = 0f; waited < WAIT_EVENT_MAX_TIME && !IsActiveScene(untilScene); waited += WAIT_EVENT_TIME)
        {
            yield return PressMessages();
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
        }
        yield return CheckActiveScene(untilScene);
    }
}

/// <summary>
/// The three chapters played from a new game on the title, saved from the save menu and loaded from the
/// title on the way: each chapter one test, checked at its end (chapter, map, coins, collection); the fixture's
/// last test plays its ending.
/// </summary>
public abstract class StoryPlaythrough : StoryRun
{
    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 第1章_消えた灯り()
    {
        yield return ClickButton("Canvas/NewGameButton");
        yield return OnMap("MainMap_107_Night");
        if (Failed) yield break;
        yield return Layer(0);
        if (Failed) yield break;
        yield return Layer(1);
        if (Failed) yield break;
        yield return StepOnto(HillBench);
        yield return Layer(2);
        if (Failed) yield break;
        // The key under the bench is in reach from where the bench event left the player.
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        yield return PickUp(2);
        if (Failed) yield break;
        yield return StepOnto(HillDoor);
        yield return Layer(3);
        if (Failed) yield break;
        yield return TalkOrLook(BesideKuro);
        if (Failed) yield break;
        yield return StepOnto(HillToCape);
        yield return Layer(5);
        if (Failed) yield break;
        yield return OnMap("MainMap_113_Night");
        if (Failed) yield break;
        yield return Layer(0);
        if (Failed) yield break;
        yield return StepOnto(CapeFork);
        yield return Layer(1);
        if (Failed) yield break;
        yield return StepOnto(CapePier);
        yield return OnMap("MainMap_109_Night");
        if (Failed) yield break;
        yield return TalkOrLook(BesideGaro);
        yield return ThroughInterval("MainMap_110_Night");
        if (Failed) yield break;
        yield return Expect(2, 110, 10, 1, 2, 3);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 第2章_真夜中の鐘()
    {
        // Run alone, the chapters before it play first: this one starts where the last one ends.
        if (!_isAllRun) yield return 第1章_消えた灯り();
        if (!IsActiveScene("MainMap_110_Night")) { _errorMes = "第1章が終わっていません"; yield break; }
        yield return Layer(0);
        if (Failed) yield break;
        yield return WalkTo(BakeryToSquare, false);
        yield return OnMap("MainMap_111_Night");
        if (Failed) yield break;
        yield return Layer(0);
        if (Failed) yield break;
        yield return OnMap("MainMap_110_Daytime");
        if (Failed) yield break;
        yield return Layer(0);
        if (Failed) yield break;

        // Saved here in slot 1 from the save menu, the game goes back to the title and loads that slot.
        var before = GetPlayer().transform.position;
        yield return Finger("btn_main_save");
        yield return CheckActiveScene("Save");
        yield return Finger(SLOT_SELECT);
        yield return Finger("Canvas_UI/SafeArea/Dialog/Window_ok/Btn_ok");
        yield return Finger("Canvas_UI/SafeArea/BackButton");
        yield return CheckNotActiveScene("Save");
        if (!Lumbra.Engine.Storage.PlayerPrefs.HasKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, 1)))
            _errorMes = "スロット1に保存されていませんでした";
        if (Failed) yield break;
        SceneManager.LoadScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
        yield return CheckActiveScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
        yield return new WaitForSeconds(WAIT_BUTTON_TIME);
        yield return Finger("Canvas/Buttons/LoadGameButton");
        yield return CheckActiveScene("Load");
        yield return Finger(SLOT_SELECT);
        yield return Answer(CLICK_DIALOG_BUTTON_INDEX.YES);
        yield return OnMap("MainMap_110_Daytime");
        if (Failed) yield break;
        yield return CheckVector3Range(GetPlayer().transform.position, before, new Vector3(0.5f, 1f, 0.5f), "player");
        if (!Save.MainData.GetFlag(StoryFlags.Of(111), false)) _errorMes = "ミナの話を聞いたことが保存されていませんでした";
        if (Failed) yield break;

        yield return StepOnto(BakeryStreetEnd);
        yield return Layer(1);
        if (Failed) yield break;
        yield return ThroughInterval("MainMap_101_Daytime");
        if (Failed) yield break;
        yield return Expect(3, 101, 10, 4, 5);
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 第3章_灯台の記憶()
    {
        // Run alone, the chapters before it play first: this one starts where the last one ends.
        if (!_isAllRun) yield return 第2章_真夜中の鐘();
        if (!IsActiveScene("MainMap_101_Daytime")) { _errorMes = "第2章が終わっていません"; yield break; }
        _coinsBeforeCapsule = Save.MainData._coinSum;
        int prizesBefore = PrizesHeld();
        yield return TalkOrLook(BesideCapsuleMachine);
        if (Failed) yield break;
        if (Save.MainData._coinSum != _coinsBeforeCapsule - CAPSULE_PRICE)
            _errorMes = $"カプセルマシンのあとのコインが{Save.MainData._coinSum}枚でした（{_coinsBeforeCapsule - CAPSULE_PRICE}枚のはず）";
        else if (PrizesHeld() != prizesBefore + 1) _errorMes = "カプセルマシンの景品が増えませんでした";
        if (Failed) yield break;

        yield return TalkOrLook(BesideSei);
        if (Failed) yield break;
        yield return OnMap("MainMap_101_Evening");
        if (Failed) yield break;
        yield return WalkTo(BesideCollar);
        yield return PickUp(8);
        if (Failed) yield break;
        yield return StepOnto(HillStair);
        yield return ThroughEvent();
        yield return OnMap("MainMap_130_Evening");
        if (Failed) yield break;
        yield return TalkOrLook(BesideLens);
        if (Failed) yield break;
        yield return Expect(3, 130, 0, 6, 7, 8);
    }
}

/// <summary>The letter handed to the lighthouse: the lamp is lit, the true end and its share screen, then the title.</summary>
public class Titleシーンから真のエンディングまでの通しプレイ : StoryPlaythrough
{
    [PlayTest, Order(4), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator エンディング_灯台に手紙を渡す()
    {
        // Run alone, the chapters play first: the ending starts where the last one ends.
        if (!_isAllRun) yield return 第3章_灯台の記憶();
        if (!IsActiveScene("MainMap_130_Evening")) { _errorMes = "第3章が終わっていません"; yield break; }
        yield return AtTheGreatLamp(0, "Share_ending");
        if (_errorMes.Length > 0) yield break;
        if (!GetSaveManager().MainData.GetFlag(StoryFlags.LAMP_LIT, false)) _errorMes = "灯台に灯りが戻りませんでした";
        Quorvel.UI.QButton.ResetStatics();
        yield return ClickObject("Btn_title");
        yield return Answer(CLICK_DIALOG_BUTTON_INDEX.YES);
        yield return CheckActiveScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
    }
}

/// <summary>The letter kept: the lighthouse stays dark, the false staff roll and the bad end, then the title.</summary>
public class Titleシーンからバッドエンドまでの通しプレイ : StoryPlaythrough
{
    [PlayTest, Order(4), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator エンディング_手紙を持ち帰る()
    {
        // Run alone, the chapters play first: the ending starts where the last one ends.
        if (!_isAllRun) yield return 第3章_灯台の記憶();
        if (!IsActiveScene("MainMap_130_Evening")) { _errorMes = "第3章が終わっていません"; yield break; }
        yield return AtTheGreatLamp(1, "AfterBadEnding");
        if (_errorMes.Length > 0) yield break;
        if (GetSaveManager().MainData.GetFlag(StoryFlags.LAMP_LIT, false)) _errorMes = "持ち帰ったのに灯台に灯りが戻っていました";
        if (!GetSaveManager().MainData.GetFlag(StoryFlags.LETTER_KEPT, false)) _errorMes = "手紙を持ち帰ったことが記録されていませんでした";
        // Not saved: the first question answered No, the second (leave without saving?) Yes.
        yield return AnswerSaveTwice("Btn_no");
        yield return new WaitForSeconds(1f);
        yield return AnswerSaveTwice("Btn_yes");
        yield return CheckActiveScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
    }
}

/// <summary>The harbour town by day can be walked end to end: the ten spots of its tour, each reached on foot from the last.</summary>
public class MainMap_101_Daytimeシーンの町めぐり : SceneBaseTest
{
    protected static readonly Vector3[] Tour =
    {
        new(5.19f, 0f, -4.34f), new(9.888691f, 0f, 4.562903f), new(0.7849894f, 0f, 19.85258f),
        new(10.39991f, 0f, 11.1795f), new(-4.007833f, 0f, -6.381936f), new(-11.61021f, 0f, 0.4131832f),
        new(-1.79323f, 0f, 9.698589f), new(-0.5072622f, 0f, 20.27369f), new(-10.13395f, 0f, 16.36894f),
        new(-9.823288f, 0f, 11.08113f),
    };

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() => SaveAllDelete();

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 町を隅々まで歩く()
    {
        yield return CheckActiveScene("Main");
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        foreach (var spot in Tour)
        {
            yield return MoveChara(GetPlayer(), spot, true);
            if (_errorMes.Length > 0) yield break;
        }
    }
}

/// <summary>After the bad end: the harbour without its light sends Yu back to the lamp, and the letter handed over there still lights it.</summary>
public class MainMap_123_Eveningシーンからの再挑戦 : StoryRun
{
    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 灯りのない港から灯台へ戻る()
    {
        // Where the bad end leaves the story: the lens found, the letter still kept.
        var main = GetSaveManager().MainData;
        foreach (var id in new[] { 112, 113, 114, 115 }) main.SetFlagByID(StoryFlags.Of(id), true);
        main.SetFlagByID(StoryFlags.LETTER_KEPT, true);
        yield return ReachLamp();
        if (_errorMes.Length > 0) yield break;
        yield return AtTheGreatLamp(0, "Share_ending");
        if (_errorMes.Length > 0) yield break;
        if (!GetSaveManager().MainData.GetFlag(StoryFlags.LAMP_LIT, false)) _errorMes = "灯台に灯りが戻りませんでした";
    }
}
