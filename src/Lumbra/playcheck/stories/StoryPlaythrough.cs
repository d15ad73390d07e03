using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests;

namespace PlayMode.Stories;

/// <summary>
/// The story played from the title as a player plays it: a new game, every event walked to, talked
/// to or tapped, the choices answered, the capsule machine paid, the chapter intervals passed, a save
/// and a continue from it on the way. Each chapter is one test, checked at its end (chapter, map,
/// coins, collection); the last test plays the chosen ending.
/// </summary>
public abstract class StoryPlaythrough : SceneBaseTest
{
    private const int CHAPTER_INTEGER = 1;
    private const int CAPSULE_PRICE = 3;

    // Where the player stands or steps, in world units (y is not compared).
    private static readonly Vector3 HillBench = new(3f, 0f, 1f);
    private static readonly Vector3 HillDoor = new(2.5f, 0f, 17.5f);
    private static readonly Vector3 BesideKuro = new(6.4f, 0f, 14.4f);
    private static readonly Vector3 HillToCape = new(10f, 0f, -6f);
    private static readonly Vector3 CapeFork = new(62.5f, 0f, -14.5f);
    private static readonly Vector3 CapePier = new(62.5f, 0f, -24.5f);
    private static readonly Vector3 BesideGaro = new(8f, 0f, -8f);
    private static readonly Vector3 BakeryToSquare = new(12.8f, 0f, -29.6f);
    private static readonly Vector3 BakeryStreetEnd = new(3.5f, 0f, -37.5f);
    private static readonly Vector3 BesideCapsuleMachine = new(9.6f, 0f, 11.2f);
    private static readonly Vector3 BesideSei = new(3.2f, 0f, 12.8f);
    private static readonly Vector3 BesideCollar = new(8f, 0f, -1.6f);
    private static readonly Vector3 HillStair = new(-11.2f, 0f, 20.8f);
    private static readonly Vector3 BesideLens = new(3.2f, 0f, -3.2f);
    private static readonly Vector3 GreatLamp = new(4.8f, 0f, -4.8f);

    private int _coinsBeforeCapsule;

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() => SaveAllDelete();

    private bool Failed => _errorMes.Length > 0;

    private ISaveManager Save => GetSaveManager();

    /// <summary>The map scene the story is on: event presses stop when it is left.</summary>
    private IEnumerator OnMap(string scene)
    {
        yield return CheckActiveScene(scene);
        _screenName = scene;
        if (!Failed) yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Playing);
        if (Failed) _errorMes = scene + ": " + _errorMes;
    }

    private IEnumerator Layer(int id) => SkipEventMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Event Layer_{0:000}", id));

    private IEnumerator StepOnto(Vector3 at) => MoveEventPoint(GetPlayer(), at);

    private IEnumerator WalkTo(Vector3 at) => MoveChara(GetPlayer(), at, true);

    /// <summary>Taps the screen as a player does: the player's eye offers what is in reach and the tap fires it.</summary>
    private IEnumerator TapInReach()
    {
        yield return new WaitForSeconds(0.5f);
        GetTestScreenTouch();
        yield return OnTouchScreen();
    }

    /// <summary>Walks beside a person or spot, taps it and presses through its event.</summary>
    private IEnumerator TalkOrLook(Vector3 beside)
    {
        yield return WalkTo(beside);
        if (Failed) yield break;
        yield return TapInReach();
        yield return CheckEventStart();
        if (Failed) yield break;
        yield return SkipEventMessage();
    }

    private IEnumerator ThroughEvent()
    {
        yield return CheckEventStart();
        if (Failed) yield break;
        yield return SkipEventMessage();
    }

    /// <summary>The chapter interval: declines the offer to save and waits for the next chapter's map.</summary>
    private IEnumerator ThroughInterval(string nextMap)
    {
        yield return CheckActiveScene(Quorvel.Lumbra.Chapter.ChapterScenes.CHAPTER_NEXT_SCENE_NAME);
        if (Failed) yield break;
        yield return ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.NO);
        yield return OnMap(nextMap);
    }

    private IEnumerator Expect(int chapter, int mapId, int minCoins, params int[] items)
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

    [PlayTest, Order(1)]
    public IEnumerator 第1章_消えた灯り()
    {
        yield return ClickButton("Canvas/NewGameButton");
        yield return OnMap("MainMap_107_Night");
        if (Failed) yield break;
        yield return Layer(0);
        yield return Layer(1);
        yield return StepOnto(HillBench);
        yield return Layer(2);
        if (Failed) yield break;
        // The key under the bench is in reach from where the bench event left the player.
        yield return TapInReach();
        yield return SkipEventMessage();
        yield return StepOnto(HillDoor);
        yield return Layer(3);
        if (Failed) yield break;
        yield return TalkOrLook(BesideKuro);
        yield return StepOnto(HillToCape);
        yield return Layer(5);
        yield return OnMap("MainMap_113_Night");
        if (Failed) yield break;
        yield return Layer(0);
        yield return StepOnto(CapeFork);
        yield return Layer(1);
        yield return StepOnto(CapePier);
        yield return OnMap("MainMap_109_Night");
        if (Failed) yield break;
        yield return TalkOrLook(BesideGaro);
        yield return ThroughInterval("MainMap_110_Night");
        if (Failed) yield break;
        yield return Expect(2, 110, 10, 1, 2, 3);
    }

    [PlayTest, Order(2)]
    public IEnumerator 第2章_真夜中の鐘()
    {
        if (!IsActiveScene("MainMap_110_Night")) { _errorMes = "第1章が終わっていません"; yield break; }
        yield return Layer(0);
        yield return WalkTo(BakeryToSquare);
        yield return OnMap("MainMap_111_Night");
        if (Failed) yield break;
        yield return Layer(0);
        yield return OnMap("MainMap_110_Daytime");
        if (Failed) yield break;
        yield return Layer(0);
        if (Failed) yield break;

        // Saved here, the game goes back to the title and goes on from the save.
        var before = GetPlayer().transform.position;
        if (!Save.AutoSave()) _errorMes = "オートセーブに失敗しました";
        SceneManager.LoadScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
        yield return CheckActiveScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
        yield return ClickButton("Canvas/Buttons/ContinueButton");
        yield return OnMap("MainMap_110_Daytime");
        if (Failed) yield break;
        yield return CheckVector3Range(GetPlayer().transform.position, before, new Vector3(0.5f, 1f, 0.5f), "player");
        if (!Save.MainData.GetFlag(111, false)) _errorMes = "ミナの話を聞いたことが保存されていませんでした";
        if (Failed) yield break;

        yield return StepOnto(BakeryStreetEnd);
        yield return Layer(1);
        yield return ThroughInterval("MainMap_101_Daytime");
        if (Failed) yield break;
        yield return Expect(3, 101, 10, 4, 5);
    }

    [PlayTest, Order(3)]
    public IEnumerator 第3章_灯台の記憶()
    {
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
        yield return OnMap("MainMap_101_Evening");
        if (Failed) yield break;
        yield return TalkOrLook(BesideCollar);
        yield return StepOnto(HillStair);
        yield return ThroughEvent();
        yield return OnMap("MainMap_130_Evening");
        if (Failed) yield break;
        yield return TalkOrLook(BesideLens);
        if (Failed) yield break;
        yield return Expect(3, 130, 0, 6, 7, 8);
    }

    private int PrizesHeld()
    {
        int n = 0;
        var constant = GetEventExecutor()?.ConstantManager;
        if (constant == null) return 0;
        foreach (var prize in constant.GachaList)
            if (Save.IsGotItem(prize._collectionId)) n++;
        return n;
    }

    /// <summary>Steps before the great lamp and answers its question with the choice the run makes.</summary>
    protected IEnumerator AtTheGreatLamp(int choice)
    {
        yield return StepOnto(GreatLamp);
        yield return CheckEventStart();
        if (Failed) yield break;
        float waited = 0f;
        while (GameObject.Find("Selection(Clone)") == null && waited < WAIT_EVENT_MAX_TIME)
        {
            yield return ClickEventButton(0f);
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
            waited += WAIT_EVENT_TIME;
        }
        var window = GameObject.Find("MessageCanvas(Clone)/Panel/SelectionWindow");
        if (window == null || window.transform.childCount <= choice)
        {
            _errorMes = "灯台の問いの選択肢が出ませんでした";
            yield break;
        }
        yield return Press(window.transform.GetChild(choice).gameObject);
        yield return SkipEventMessage();
    }
}

/// <summary>The letter handed to the lighthouse: the lamp is lit, the true end and its share screen, then the title.</summary>
public class Titleシーンから真のエンディングまでの通しプレイ : StoryPlaythrough
{
    [PlayTest, Order(4)]
    public IEnumerator エンディング_灯台に手紙を渡す()
    {
        if (!IsActiveScene("MainMap_130_Evening")) { _errorMes = "第3章が終わっていません"; yield break; }
        yield return AtTheGreatLamp(0);
        yield return CheckActiveScene(Quorvel.Lumbra.Datas.Scenario.ScenarioShowEndingData.TRUE_STAFF_SCENE_NAME);
        if (_errorMes.Length > 0) yield break;
        if (!GetSaveManager().MainData.GetFlag(120, false)) _errorMes = "灯台に灯りが戻りませんでした";
        yield return ClickObject("Btn_title");
        yield return ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.YES);
        yield return CheckActiveScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
    }
}

/// <summary>The letter kept: the lighthouse stays dark, the false staff roll and the bad end, then the title.</summary>
public class Titleシーンからバッドエンドまでの通しプレイ : StoryPlaythrough
{
    [PlayTest, Order(4)]
    public IEnumerator エンディング_手紙を持ち帰る()
    {
        if (!IsActiveScene("MainMap_130_Evening")) { _errorMes = "第3章が終わっていません"; yield break; }
        yield return AtTheGreatLamp(1);
        yield return CheckActiveScene("AfterBadEnding");
        if (_errorMes.Length > 0) yield break;
        if (GetSaveManager().MainData.GetFlag(120, false)) _errorMes = "持ち帰ったのに灯台に灯りが戻っていました";
        if (!GetSaveManager().MainData.GetFlag(122, false)) _errorMes = "手紙を持ち帰ったことが記録されていませんでした";
        // Not saved: the first question answered No, the second Yes goes to the title.
        yield return ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.NO);
        yield return ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX.YES);
        yield return CheckActiveScene(Quorvel.Lumbra.Main.GameSceneManager.TITLE_SCENE_NAME);
    }
}
