using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using R3;

namespace Quorvel.Lumbra.Inputs;

/// <summary>
/// The touch-state machine: turns the pointer's phase and position into a tap, a long press or a
/// drag. Runs only while the game is being played (or in photo mode); any other status holds it
/// in None with no long-press timer pending. Subclasses say where the pointer comes from.
/// </summary>
public abstract class AScreenTouch : MonoBehaviour, IScreenTouch
{
    public const float LONG_TAP_SEC = 0.2f;
    public const float THRESHOLD = 30.0f;
    public const string SAVE_MANAGER_NAME = "SaveManager(Clone)";
    public const string PHOTO_OPTION_NAME = "OptionsButton";

    [NonSerialized] internal TouchState _state = TouchState.None;
    [NonSerialized] internal Vector3 _initPos;
    [NonSerialized] internal Vector3 _touchPoint;
    [NonSerialized] internal IDisposable? _longJudge;
    [NonSerialized] internal bool _isDebug;
    [NonSerialized] internal bool _isPhotomodeOnBeforeFrame;
    [NonSerialized] internal IPhotoTouchJudge? _photoOption;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public virtual TouchState State => _state;

    public virtual Vector3 InitPoint => _initPos;

    public virtual Vector3 TouchPoint => _touchPoint;

    public abstract Ray TouchRay { get; }

    public abstract OrnPhase GetPhase();

    public abstract Vector3 GetPosition();

    public abstract int GetTouchCount();

    /// <summary>Forces the reported state; anything but None suspends the machine until None is forced.</summary>
    public void ChangeDebugState(TouchState state)
    {
        _state = state;
        _isDebug = state != TouchState.None;
    }

    protected override void Update() => Tick();

    /// <summary>One frame of the machine.</summary>
    internal void Tick()
    {
        if (_isDebug) return;
        if (_saveManager == null)
        {
            var go = GameObject.Find(SAVE_MANAGER_NAME);
            _saveManager = go != null ? go.GetComponent<ISaveManager>() : null;
            if (_saveManager == null) return;
        }

        var status = _saveManager.CacheData.GameStatus;
        if (status != GameCacheEntity.MainGameStatus.Playing && status != GameCacheEntity.MainGameStatus.Photo)
        {
            _state = TouchState.None;
            CancelLongJudge();
            return;
        }

        if (status == GameCacheEntity.MainGameStatus.Photo)
        {
            _isPhotomodeOnBeforeFrame = true;
            if (_photoOption == null)
            {
                var go = GameObject.Find(PHOTO_OPTION_NAME);
                _photoOption = go != null ? go.GetComponent<IPhotoTouchJudge>() : null;
            }
            // A touch that starts on the open option panel never enters the machine.
            if (_photoOption != null && !_photoOption.IsTouchJudgeable(GetPosition()) && _state == TouchState.None)
            {
                CancelLongJudge();
                return;
            }
        }
        else if (_isPhotomodeOnBeforeFrame)
        {
            _isPhotomodeOnBeforeFrame = false;
            _photoOption = null;
        }

        _state = _state switch
        {
            TouchState.TouchBegan => TouchState.Touching,
            TouchState.TouchEnded => TouchState.None,
            TouchState.LongTouchBegan => TouchState.LongTouching,
            TouchState.LongTouchEnded => TouchState.None,
            TouchState.MoveBegan => TouchState.Moving,
            TouchState.MoveEnded => TouchState.None,
            _ => _state,
        };

        if (GetTouchCount() != 1)
        {
            EndTouch();
            return;
        }

        var phase = GetPhase();
        var position = GetPosition();
        _touchPoint = position;
        switch (phase)
        {
            case OrnPhase.Began:
                _initPos = position;
                _state = TouchState.TouchBegan;
                StartLongJudge();
                break;
            case OrnPhase.Moved:
            case OrnPhase.Stationary:
                // A long press never turns into a drag.
                if (_state == TouchState.Touching
                    && (MathF.Abs(position.X - _initPos.X) > THRESHOLD || MathF.Abs(position.Y - _initPos.Y) > THRESHOLD))
                    _state = TouchState.MoveBegan;
                break;
            case OrnPhase.Ended:
            case OrnPhase.None:
                EndTouch();
                break;
            case OrnPhase.Canceled:
                break;
        }
    }

    private void EndTouch()
    {
        _state = _state switch
        {
            TouchState.Moving => TouchState.MoveEnded,
            TouchState.LongTouching => TouchState.LongTouchEnded,
            TouchState.Touching => TouchState.TouchEnded,
            _ => _state,
        };
        CancelLongJudge();
    }

    // The wait counts scaled game time, so it is stretched by the time scale to last 0.2 s of real time.
    private void StartLongJudge()
    {
        CancelLongJudge();
        var due = TimeSpan.FromSeconds(LONG_TAP_SEC * (double)Time.timeScale);
        _longJudge = Observable.Timer(due, EngineProviders.GameTime).Subscribe(this, static (_, self) => self.OnLongJudge());
    }

    private void OnLongJudge()
    {
        _longJudge = null;
        if (_state == TouchState.Touching) _state = TouchState.LongTouchBegan;
    }

    private void CancelLongJudge()
    {
        _longJudge?.Dispose();
        _longJudge = null;
    }

    protected override void OnDestroy() => CancelLongJudge();
}
