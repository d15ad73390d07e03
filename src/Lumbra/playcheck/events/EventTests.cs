/*
 * Builds the scenarios for walk-in triggers on developer test maps, each exercising one kind of
 * scenario command. For every run the base class makes an empty ScenarioData, passes it to
 * MakeScenario and hands the filled list to the executor. The overrides here only append records,
 * so nothing plays while the list is built, and the order of the Add calls is the order of the
 * script. When a run ends, the base class counts _eventTime down and destroys the trigger at zero;
 * that is one run unless Start sets more. Serialized fields are read again on each run.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;
using static Quorvel.Lumbra.Datas.Scenario.ScenarioBGMData;

namespace Quorvel.Lumbra.Tests.Events;

// The test events of the command test maps, one group of scenario commands each. Every record's
// fields stay at their defaults unless set here; a record appended twice runs twice.

public class ActiveLayerTest : EventTest
{
    /// <summary>
    /// Set per trigger on the scene object, so several triggers can switch different layers with
    /// the same class.
    /// </summary>
    [SerializeField] internal int _layerID;
    // Hides the trigger's own active state: this one is the layer's target state.
    [SerializeField] internal new bool _active;

    /// <summary>
    /// Map 84 by day is fixed here; only the layer and its target state vary, so the trigger
    /// addresses that map wherever it is placed.
    /// </summary>
    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioActiveLayerEventData { _mapID = 84, _layerID = _layerID, _type = GameCacheEntity.MapZoneType.Daytime, _active = _active });
}

/// <summary>
/// Moves two characters inside one asynchronous stretch of the script.
/// </summary>
public class AsyncWalkTest : EventTest
{
    [SerializeField] internal int _targetA;
    [SerializeField] internal int _targetB;

    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(Sentence("並列開始"));
        // Both walks must stay between this record and the one that sets _async back to false. The
        // closing sentence says that everyone has stopped, so it belongs after the switch back.
        s.EventList.Add(new ScenarioAsyncData { _async = true });
        s.EventList.Add(Walk(_targetA));
        s.EventList.Add(Walk(_targetB));
        s.EventList.Add(new ScenarioAsyncData { _async = false });
        s.EventList.Add(Sentence("全体止まった"));
    }

    /// <summary>
    /// The braces after _orders add to the list the record already holds; they do not create one,
    /// so ScenarioMoveData has to supply a non-null list itself.
    /// </summary>
    private static ScenarioMoveData Walk(int id) =>
        new() { _characterID = id, _orders = { new Moving { _movePos = new Vector2(-2f, 0f) } } };
}

public class BGMTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // One delay instance fills all five gaps, so changing it changes every gap: 5 × 5 s = 25 s
        // of waiting in total. The stop record is shared in the same way by its two places.
        var d = Delay(5f);
        var stop = new ScenarioBGMData { _type = BGMOperationType.Stop, _bgmId = -1, _fadeTime = 3f };
        s.EventList.Add(new ScenarioBGMData { _type = BGMOperationType.Play, _bgmId = 1, _fadeTime = 3f });
        s.EventList.Add(d);
        s.EventList.Add(stop);
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioBGMData { _type = BGMOperationType.Play, _bgmId = 1, _fadeTime = 3f });
        s.EventList.Add(d);
        // Pause has to come while the second play is running, and Resume after it, so that the
        // final stop acts on music that is playing again.
        s.EventList.Add(new ScenarioBGMData { _type = BGMOperationType.Pause });
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioBGMData { _type = BGMOperationType.Resume });
        s.EventList.Add(d);
        s.EventList.Add(stop);
    }
}

public class CallTest : EventTest
{
    /// <summary>
    /// The run count is not serialized, so it is set in code. With 2, the first run's end leaves 1
    /// and keeps the trigger; the second reaches 0 and destroys it.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        _eventTime = 2;
    }

    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(Sentence("これからシナリオ001を呼び出します"));
        // The call sits between two sentences: the last one appears only if control comes back
        // from scenario 1 to this list.
        s.EventList.Add(new ScenarioCallData { _eventID = 1, _isInsert = true });
        s.EventList.Add(Sentence("呼び出しを終了しました"));
    }
}

public class CameraRotateTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // The shared delay follows each of the four turns, 6 s in all. Successive angles differ by
        // +90, +180 and -135, so the values both rise and fall.
        var d = Delay(1.5f);
        s.EventList.Add(new ScenarioCameraRotateData { _angle = 0, _speed = 3 });
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioCameraRotateData { _angle = 90, _speed = 5 });
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioCameraRotateData { _angle = 270, _speed = 1 });
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioCameraRotateData { _angle = 135, _speed = 3 });
        s.EventList.Add(d);
    }
}

public class CameraScrollTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // Longer gaps are made by repeating the one-second record: three after the first move, two
        // after the slower second one.
        var d = Delay(1f);
        s.EventList.Add(new ScenarioCameraMoveData { _position = Vector2.Zero, _speed = 3 });
        s.EventList.Add(d);
        s.EventList.Add(d);
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioCameraMoveData { _position = Vector2.Zero, _speed = 2 });
        s.EventList.Add(d);
        s.EventList.Add(d);
    }
}

public class CameraShakeTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(new ScenarioCameraShakeData { _shake = 10 });
        // Keeps the scenario going for a second after the shake record, which also holds back the
        // trigger's removal.
        s.EventList.Add(Delay(1f));
    }
}

public class CameraZoomTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // Zooms to either side of zero and finishes on 0, so the script does not end on a zoomed
        // value. The gaps are 1 s, 2 s and 2 s.
        var d = Delay(1f);
        s.EventList.Add(new ScenarioCameraZoomData { _zoom = 50, _speed = 3 });
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioCameraZoomData { _zoom = -50, _speed = 5 });
        s.EventList.Add(d);
        s.EventList.Add(d);
        s.EventList.Add(new ScenarioCameraZoomData { _zoom = 0, _speed = 1 });
        s.EventList.Add(d);
        s.EventList.Add(d);
    }
}

public class CharaChangeTest : EventTest
{
    /// <summary>
    /// Id of the character to change, copied into the record on each run.
    /// </summary>
    [SerializeField] internal int _characterID;

    /// <summary>Content path of the object template whose model the character takes.</summary>
    [SerializeField] internal string _chara = "";

    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioChangeCharaData { _characterID = _characterID, _chara = _chara });
}

public class CharacterTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // Three separate records with default fields, not one shared instance, so one can be given
        // values without touching the others.
        s.EventList.Add(new ScenarioCharacterData());
        s.EventList.Add(new ScenarioCharacterData());
        s.EventList.Add(new ScenarioCharacterData());
    }
}

public class CollectionTest : EventTest
{
    protected override void MakeScenario(ScenarioData s) => s.EventList.Add(new ScenarioCollectionData { _collectionID = 1 });
}

public class DelayTest : EventTest
{
    protected override void MakeScenario(ScenarioData s) => s.EventList.Add(Delay(3f));
}

public class EmoteTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(Delay(1f));
        // The upper bound is inclusive: ids 0 to 6 give seven emotes. With 4 s after each and the
        // opening second, the delays add up to 29 s.
        for (int n = 0; n <= 6; n++)
        {
            s.EventList.Add(new ScenarioEmoteData { _characterID = 998, _emoteId = n, _emoteSpeed = 2 });
            s.EventList.Add(Delay(4f));
        }
    }
}

public class FadeTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // The second fade starts at the alpha where the first ends and brings it back to 0.
        // Without it, or with the two swapped, the script would end at alpha 1.
        s.EventList.Add(new ScenarioFadeData { _color = 1, _startAlpha = 0f, _endAlpha = 1f, _speed = 3 });
        s.EventList.Add(new ScenarioFadeData { _color = 1, _startAlpha = 1f, _endAlpha = 0f, _speed = 1 });
    }
}

public class FlagTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // Covers both raising and clearing. Both ids lie below StoryFlags.EVENT_FLAG_BASE (2000),
        // where the story events' own flags start.
        s.EventList.Add(new ScenarioFlagData { _flagUpdateId = 999, _flagUpdateIsTrue = true });
        s.EventList.Add(new ScenarioFlagData { _flagUpdateId = 1000, _flagUpdateIsTrue = false });
    }
}

public class FlashTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // Speed -1 takes the fade's default time; the time field is not read.
        s.EventList.Add(new ScenarioFadeData { _color = 0, _startAlpha = 0f, _endAlpha = 1f, _speed = -1, _time = 0.5f });
        s.EventList.Add(new ScenarioFadeData { _color = 0, _startAlpha = 0f, _endAlpha = 1f, _speed = -1, _time = 0.5f });
    }
}

public class LoadCharaTest : EventTest
{
    [SerializeField] internal int _characterID;
    [SerializeField] internal Vector2 _position;
    [SerializeField] internal float _angle;

    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioLoadCharaData { _characterID = _characterID, _position = _position, _angle = _angle });
}

public class LockOtherMapTest : EventTest
{
    [SerializeField] internal int mapId;

    protected override void MakeScenario(ScenarioData s)
    {
        // The lock and the unlock must name the same map. Without the last record the script would
        // end with the map still locked, and the trigger is gone after its single run.
        s.EventList.Add(new ScenarioLockOtherMapData { _isLock = true, _talkID = -1, _message = "Lock Message", _mapID = mapId });
        s.EventList.Add(Delay(1f));
        s.EventList.Add(new ScenarioLockOtherMapData { _isLock = false, _mapID = mapId });
    }
}

/// <summary>
/// The same lock, wait and unlock as LockOtherMapTest, but with no map id set in the records.
/// </summary>
public class LockThisMapTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(new ScenarioLockMapData { _isLock = true, _talkID = -1, _message = "Lock Message" });
        s.EventList.Add(Delay(1f));
        s.EventList.Add(new ScenarioLockMapData { _isLock = false });
    }
}

public class MessageTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(Sentence("ナレーション", -1));
        // An ordinary string, not an interpolated one: the tags and ${名前} reach the scenario as
        // written, for the message display to handle.
        s.EventList.Add(Sentence("<b>キャラクター</b><color=1>色付き</color> ${名前}", 1));
        // Seven lines in one sentence, to show how the window copes with a long text.
        s.EventList.Add(Sentence("長い\n長い\n長い\n長い\n長い\n長い\n戦いが終わった", -1));
    }
}

public class OverlayTest : EventTest
{
    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioOverlaySentence
        {
            _speed = 3,
            _message = "Overlay表示のテストです。\n改行も多分しますし、おそらく折り返しもしてくれるのではないかと淡い期待を抱いています。",
        });
}

public class QuizTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // The two records use different quizzes and cover both values of _isAdd.
        s.EventList.Add(new ScenarioQuizData { _quizID = 0, _isAdd = false });
        s.EventList.Add(new ScenarioQuizData { _quizID = 1, _isAdd = true });
    }
}

public class RotateTest : EventTest
{
    /// <summary>
    /// The character to turn. All three orders go into one record, and the step from 90 to -90 is a
    /// half turn.
    /// </summary>
    [SerializeField] internal int _target;

    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioMoveData
        {
            _characterID = _target,
            _orders = { new Rotating { _angle = 0f }, new Rotating { _angle = 90f }, new Rotating { _angle = -90f } },
        });
}

public class SETest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        var e = new ScenarioSEData { _seId = 1 };
        s.EventList.Add(e);
        s.EventList.Add(Delay(3f));
        s.EventList.Add(e);
        // The first play is given 3 s, the second only 0.1 s before the record with id -1, so that
        // record arrives just after the sound was started again.
        s.EventList.Add(Delay(0.1f));
        s.EventList.Add(new ScenarioSEData { _seId = -1 });
    }
}

public class ScreenEffectTest : EventTest
{
    /// <summary>
    /// The effect is chosen per trigger, while _effectPlayer stays true for each of them.
    /// </summary>
    [SerializeField] internal ScenarioScreenEventData.ScreenType _type;

    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioScreenEventData { _type = _type, _effectPlayer = true });
}

public class SelectionTest : EventTest
{
    protected override void Start()
    {
        base.Start();
        // Four runs, enough to try each of the four choices once before the trigger removes
        // itself.
        _eventTime = 4;
    }

    protected override void MakeScenario(ScenarioData s)
    {
        // Messages and label ids pair up by position. Choosing "3" (index 2) goes to label 2,
        // which the loop adds at n = 3, followed by the sentence for choice 3.
        s.EventList.Add(new ScenarioSelectionData { _message = "選択肢", _messages = { "1", "2", "3", "4" }, _goToLabelIds = { 0, 1, 2, 3 } });
        for (int n = 1; n <= 4; n++)
        {
            s.EventList.Add(new ScenarioLabelData { _labelId = n - 1 });
            s.EventList.Add(Sentence("選択肢" + n + "を選択した"));
            // Jumps over the remaining branches to label 4. Without it a choice would run on into
            // the sentences of the choices after it.
            s.EventList.Add(new ScenarioGotoData { _goToLabelId = 4 });
        }
        s.EventList.Add(new ScenarioLabelData { _labelId = 4 });
    }
}

public class TransitionTest : EventTest
{
    /// <summary>
    /// Destination map and time zone come from the scene object; the arrival point (0) and the
    /// player's angle (180) are fixed below.
    /// </summary>
    [SerializeField] internal int mapID;
    [SerializeField] internal GameCacheEntity.MapZoneType type;

    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioTransitionData { _mapID = mapID, _type = type, _pointID = 0, _playerAngle = 180 });
}

public class UpdateQuizTest : EventTest
{
    protected override void MakeScenario(ScenarioData s)
    {
        // Between them the two records cover both values of _isResolve, each on its own quiz.
        s.EventList.Add(new ScenarioUpdateQuizData { _quizID = 0, _update = 2, _isResolve = false });
        s.EventList.Add(new ScenarioUpdateQuizData { _quizID = 1, _update = 0, _isResolve = true });
    }
}

public class UpdateTodoTest : EventTest
{
    protected override void MakeScenario(ScenarioData s) => s.EventList.Add(new ScenarioUpdateTodoData { _todoID = 1 });
}

public class VisibleTest : EventTest
{
    [SerializeField] internal int _characterID;

    protected override void MakeScenario(ScenarioData s)
    {
        s.EventList.Add(new ScenarioVisibleCharaData { _characterID = _characterID, _visible = false });
        s.EventList.Add(Delay(1f));
        // Shows the character again; without this record it would stay hidden once the script
        // ends.
        s.EventList.Add(new ScenarioVisibleCharaData { _characterID = _characterID, _visible = true });
    }
}

public class WalkTest : EventTest
{
    /// <summary>
    /// The character to walk. One record holds its four moves in list order, whereas AsyncWalkTest
    /// uses a record per character.
    /// </summary>
    [SerializeField] internal int _target;

    protected override void MakeScenario(ScenarioData s) =>
        s.EventList.Add(new ScenarioMoveData
        {
            _characterID = _target,
            _orders =
            {
                new Moving { _movePos = new Vector2(1f, 0f) },
                new Moving { _movePos = new Vector2(0f, 1f) },
                new Moving { _movePos = new Vector2(0f, -1f) },
                new Moving { _movePos = new Vector2(1f, 0f) },
            },
        });
}
