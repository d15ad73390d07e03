using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.Scenario.Event;
using R3;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>Adds, levels up or removes a character in the menu's character list.</summary>
public class ScenarioCharacterData : ScenarioBaseData
{
    [SerializeField] internal int _characterID;
    [SerializeField] internal bool _isAdd;
    [SerializeField] internal int _update;

    public override void Execute(IEventExecutor exec)
    {
        var save = exec.SaveManager;
        if (save == null) return;
        var data = save.CharaData;
        int i = data._canShowIds.IndexOf(_characterID);
        if (i < 0)
        {
            if (_isAdd && _update == 1)
            {
                data._canShowIds.Add(_characterID);
                data._levels.Add(1);
                data._isNewList.Add(true);
            }
        }
        else if (_isAdd)
        {
            // Lists read from an older save may be shorter than the id list.
            if (_update > 1 && i < data._levels.Count) data._levels[i] = _update;
            if (_update > 1 && i < data._isNewList.Count) data._isNewList[i] = true;
        }
        else
        {
            data._canShowIds.RemoveAt(i);
            if (i < data._levels.Count) data._levels.RemoveAt(i);
            if (i < data._isNewList.Count) data._isNewList.RemoveAt(i);
        }
        ProgressHud.UpdateNewBadge(NewBadgeType.Chara);
    }
}

/// <summary>Swaps a character's look for the "Model" of another template.</summary>
public class ScenarioChangeCharaData : ScenarioCharacterTargetData
{
    /// <summary>Path of the object template whose child "Model" carries the new look.</summary>
    [SerializeField] internal string _chara = "";

    public override void Execute(IEventExecutor exec)
    {
        var chara = exec.GetCharacter(_characterID, true);
        if (chara == null) return;
        var template = string.IsNullOrEmpty(_chara) ? null : Resources.TryLoad<Template>(_chara);
        if (template == null)
        {
            Debug.LogWarning("[Scenario] " + name + ": character template \"" + _chara + "\" not found; the look stays.");
            return;
        }
        var instance = exec.Container != null ? exec.Container.InstantiateTemplate(template) : EngineObject.Instantiate(template);
        // The instance only lends its look: character look-ups must never find it.
        var identifier = instance.GetComponent<CharacterIdentifier>();
        if (identifier != null) identifier.CharacterID = -1;
        var from = instance.transform.Find(CharaMove.MODEL_NAME);
        var to = chara.transform.Find(CharaMove.MODEL_NAME);
        if (from != null && to != null)
        {
            var fromFilter = from.GetComponent<MeshFilter>();
            var toFilter = to.GetComponent<MeshFilter>();
            if (fromFilter != null && toFilter != null) toFilter.mesh = fromFilter.mesh;
            var fromRenderer = from.GetComponent<Renderer>();
            var toRenderer = to.GetComponent<Renderer>();
            if (fromRenderer != null && toRenderer != null) toRenderer.sharedMaterial = fromRenderer.sharedMaterial;
        }
        EngineObject.Destroy(instance);
    }
}

/// <summary>Places a table character on the map for the running event.</summary>
public class ScenarioLoadCharaData : ScenarioCharacterTargetData
{
    [SerializeField] internal Vector2 _position;
    [SerializeField] internal float _angle;

    public override void Execute(IEventExecutor exec)
    {
        var row = exec.ConstantManager?.GetCharacterByID(_characterID);
        var map = exec.EventMapManager;
        if (row == null || map == null)
        {
            Debug.Log("[Scenario] " + name + ": character " + _characterID + " has no table row or no map; not loaded.");
            return;
        }
        var position = map.ConvertAbsolutePointToRelative(exec.RunnigExecPoint, _position, -1);
        var rotation = Quat.AngleAxis(_angle, Vector3.UnitY);
        var template = CharaFigures.CharaTemplate(_characterID, row._template);
        var chara = EngineObject.Instantiate(template.root, position, rotation);
        // Kept as Euler angles so the yaw read back (turns to a yaw start from it) is the one authored.
        chara.transform.eulerAngles = new Vector3(0f, _angle, 0f);
        Debug.Log("_characterID=" + _characterID.ToString(CultureInfo.InvariantCulture) + ", initPos=" + position);
        exec.AddUnloadChara(ref chara);
    }
}

public class ScenarioUnloadCharaData : ScenarioCharacterTargetData
{
    public override void Execute(IEventExecutor exec)
    {
        var chara = exec.GetCharacter(_characterID, true);
        if (chara != null) EngineObject.Destroy(chara);
    }
}

/// <summary>Shows or hides a character's "Model" and switches its agent with it.</summary>
public class ScenarioVisibleCharaData : ScenarioCharacterTargetData
{
    [SerializeField] internal bool _visible;

    public override void Execute(IEventExecutor exec)
    {
        var chara = exec.GetCharacter(_characterID, false);
        if (chara == null) return;
        var model = chara.transform.Find(CharaMove.MODEL_NAME);
        if (model == null) return;
        model.gameObject.SetActive(_visible);
        var agent = chara.GetComponent<NavMeshAgent>();
        if (agent != null) agent.enabled = _visible;
    }
}

/// <summary>Runs a character through its move orders one after another.</summary>
public class ScenarioMoveData : ScenarioCharacterTargetData
{
    [SerializeField] internal List<MoveOrder> _orders = new();

    private int _orderIndex;
    private bool _done;

    public List<MoveOrder> Orders => _orders;

    internal int OrderIndex => _orderIndex;

    public override void Execute(IEventExecutor exec)
    {
        _orderIndex = 0;
        _done = false;
        var chara = exec.GetCharacter(_characterID, true);
        if (chara == null || _orders.Count == 0)
        {
            _done = true;
            return;
        }
        var move = chara.GetComponent<ICharaMove>() ?? MakeMovable(chara);
        for (int i = 0; i < _orders.Count; i++) _orders[i]?.Bind(move, exec, chara);
        _orders[0]?.Init();
    }

    /// <summary>A character without a mover gets an NPC mover and a fresh controller of its own kind bound to it.</summary>
    private static ICharaMove MakeMovable(GameObject chara)
    {
        var input = chara.GetComponent<ICharaInput>();
        var inputType = input?.GetType();
        var old = chara.GetComponent<CharaInput>();
        if (old != null) EngineObject.DestroyImmediate(old);
        var move = chara.AddComponent<NpcMove>();
        if (inputType != null) chara.AddComponent(inputType);
        return move;
    }

    public override bool Run(IEventExecutor exec)
    {
        if (_done) return true;
        while (_orders[_orderIndex] == null || _orders[_orderIndex].Update())
        {
            _orderIndex++;
            if (_orderIndex >= _orders.Count)
            {
                _done = true;
                return true;
            }
            _orders[_orderIndex]?.Init();
        }
        return false;
    }

    public override void DestroyInnerObject()
    {
        _orders.Clear();
    }
}

/// <summary>A balloon above a character's head or a motion of the character itself.</summary>
public class ScenarioEmoteData : ScenarioCharacterTargetData
{
    public enum EmoteType
    {
        SILENCE = 1,
        SURPRISE = 2,
        JUMPUP = 3,
        QUESTION = 4,
        TREMBLING = 5,
        FACEDOWN = 6,
        HAPPY = 7,
        MOZO = 8,
        AGREE = 9,
    }

    public const string BALLOON_PATH = "Prefabs/Emotes/EmoteBalloon3D";
    public const string TOUCH_NAME = "Canvas_EmoteTouch";
    private const float NO_MESH_HEIGHT = 2.5f;
    private const float ABOVE_MESH = 1.0f;

    // By emote id - 1: the state name and whether the balloon plays it.
    private static readonly string[] States = { "Silence", "Surprise", "Jump", "Question", "Siver", "LookDown", "Happy", "Mozo", "Agree" };
    private static readonly bool[] OnBalloon = { true, true, false, true, false, false, true, false, false };

    [SerializeField] internal int _emoteId;
    [SerializeField] internal int _emoteSpeed;
    [SerializeField] internal List<float> _emoteSpeeds = new() { 0.48f, 0.675f, 1f, 1.375f, 1.975f };

    private bool _isEmoted;
    private bool _firstFrame;
    private GameObject? _target;
    private GameObject? _emoteTouchCanvas;
    private GameObject? _emoteObject;
    private Animator? _animator;
    private IDisposable? _step;

    internal GameObject? EmoteObject => _emoteObject;
    internal GameObject? TouchObject => _emoteTouchCanvas;
    internal Animator? HeldAnimator => _animator;

    public override void Execute(IEventExecutor exec)
    {
        _isEmoted = false;
        _step?.Dispose();
        _step = null;
        _emoteTouchCanvas = null;
        _emoteObject = null;
        _animator = null;
        _target = exec.GetCharacter(_characterID, true);
        if (_target == null || _emoteId < 1 || _emoteId > States.Length || _emoteSpeed < 1 || _emoteSpeed > _emoteSpeeds.Count)
        {
            _isEmoted = true;
            return;
        }
        string state = States[_emoteId - 1];
        Animator? animator;
        if (OnBalloon[_emoteId - 1])
        {
            animator = DoAnimation(_emoteId, _target.transform, state);
        }
        else
        {
            animator = _target.GetComponentInChildren<Animator>();
            if (animator != null && animator.HasState(0, state))
            {
                animator.speed = 1f;
                animator.Play(state);
            }
            else
            {
                // Without the state the animator would never play it through: the emote would never end.
                Debug.Log("[Scenario] " + name + ": character " + _characterID + " has no animation \"" + state + "\"; skipped.");
                animator = null;
            }
        }
        if (animator == null)
        {
            _isEmoted = true;
            return;
        }
        _animator = animator;
        animator.speed = _emoteSpeeds[_emoteSpeed - 1];
        _firstFrame = true;
        _step = Observable.EveryUpdate(EngineProviders.Frame).Subscribe(this, static (_, self) => self.Step()).AddTo(_target);
    }

    private void Step()
    {
        if (_firstFrame)
        {
            _firstFrame = false;
            return;
        }
        if (_animator != null && _animator.GetCurrentAnimatorStateInfo(0).normalizedTime <= 1f) return;
        _step?.Dispose();
        _step = null;
        _isEmoted = true;
    }

    public override bool Run(IEventExecutor exec)
    {
        // A character destroyed mid-emote takes the per-frame step with it: end here instead of never.
        if (!_isEmoted && _target == null) _isEmoted = true;
        if (!_isEmoted) return false;
        if (_emoteTouchCanvas != null)
        {
            if (_emoteObject != null) EngineObject.Destroy(_emoteObject);
            EngineObject.Destroy(_emoteTouchCanvas);
        }
        if (_animator != null) _animator.speed = 1f;
        return true;
    }

    /// <summary>Puts the balloon above the target's model playing the state; a tap removes it early.</summary>
    public Animator? DoAnimation(int id, Transform target, string animeName)
    {
        float height = NO_MESH_HEIGHT;
        var filter = target.GetComponent<MeshFilter>();
        if ((filter == null || filter.mesh == null) && target.childCount > 0) filter = target.GetChild(0).GetComponent<MeshFilter>();
        var mesh = filter != null ? filter.mesh : null;
        if (mesh != null)
        {
            mesh.RecalculateBounds();
            height = mesh.boundsMax.Y - mesh.boundsMin.Y + ABOVE_MESH;
        }

        var template = Resources.Load<Template>(BALLOON_PATH);
        if (template == null || target.childCount == 0) return null;

        var touch = new GameObject(TOUCH_NAME);
        touch.AddComponent<Canvas>();
        _emoteTouchCanvas = touch;

        var balloon = EngineObject.Instantiate(template);
        var head = target.GetChild(0);
        balloon.transform.SetParent(head, false);
        // First under the model, where the balloon's animator is looked for.
        balloon.transform.SetSiblingIndex(0);
        balloon.transform.localPosition = new Vector3(0f, height, 0f);
        _emoteObject = balloon;
        touch.transform.localScale = Vector3.One;

        var animator = balloon.GetComponentInChildren<Animator>();
        if (animator != null)
        {
            animator.speed = 1f;
            animator.Play(animeName);
        }

        var trigger = touch.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        entry.callback.AddListener(_ =>
        {
            if (touch != null) EngineObject.Destroy(touch);
            if (balloon != null) EngineObject.Destroy(balloon);
        });
        trigger.triggers.Add(entry);
        return animator;
    }
}

/// <summary>One step of a move command; owned by that command.</summary>
public abstract class MoveOrder : ScriptableObject
{
    [SerializeField] internal int _speed;
    [SerializeField] internal int _rotate;

    protected ICharaMove? _move;
    protected GameObject? _target;
    protected IEventExecutor? _exec;

    internal void Bind(ICharaMove? move, IEventExecutor exec, GameObject? target)
    {
        _move = move;
        _exec = exec;
        _target = target;
    }

    public abstract void Init();

    public abstract bool Update();
}

/// <summary>Walks (or, at step 0, puts) the character onto a block relative to the event or a character.</summary>
public class Moving : MoveOrder
{
    private static readonly float[] SpeedFactors = { 0f, 0.2f, 0.4f, 0.7f, 1.0f, 2.0f };
    private static readonly float[] AnimationSpeeds = { 1f, 0.8f, 1.0f, 1.0f, 1.2f, 1.4f };

    [SerializeField] internal int _centerCharaID = -1;
    [SerializeField] internal Vector2 _movePos;

    private bool _moved;

    internal bool Moved => _moved;

    /// <summary>The agent speed factor of the step; a step outside the table is its own factor.</summary>
    public float SpeedFactor => _speed >= 0 && _speed < SpeedFactors.Length ? SpeedFactors[_speed] : _speed;

    public float AnimationSpeed => _speed >= 0 && _speed < AnimationSpeeds.Length ? AnimationSpeeds[_speed] : 1f;

    public override void Init() => _moved = false;

    public override bool Update()
    {
        if (_move == null || _exec == null) return true;
        if (!_moved)
        {
            _move.SetSpeed(SpeedFactor);
            _move.SetAnimationSpeed(AnimationSpeed);
            if (_rotate == 0) _move.SetIsUpdateRoration(false);
            var map = _exec.EventMapManager;
            var destination = map != null
                ? map.ConvertAbsolutePointToRelative(_exec.RunnigExecPoint, _movePos, _centerCharaID)
                : (_target != null ? _target.transform.position : Vector3.Zero);
            // Nothing ever gives an agent to a character that has none, so waiting for one would
            // hold the event for good: such a character is put on its block at once.
            if (_speed != 0 && _move.IsAgent()) _move.TryWalkTo(destination, true);
            else _move.Transport(destination);
            _moved = true;
        }
        if (!_move.IsMoveFinish()) return false;
        if (_rotate == 0) _move.SetIsUpdateRoration(true);
        _move.ResetSpeed();
        _move.ResetAnimationSpeed();
        return true;
    }
}

public abstract class RotateOrder : MoveOrder
{
    [SerializeField] internal float _angle;

    private static readonly float[] TimeTable = { 0f, 0.00625f, 0.0052083335f, 0.004166667f, 0.003125f, 0.0010416667f };

    public float TimePerAngle => _speed >= 0 && _speed < TimeTable.Length ? TimeTable[_speed] : 0.004166667f;

    public override void Init()
    {
    }

    public override bool Update() => _move == null || !_move.IsRotating();

    /// <summary>The same turn the shorter way round when that is shorter.</summary>
    internal static float Shorten(float a)
    {
        float sign = a < 0f ? -1f : 1f;
        float other = a - sign * 360f;
        return MathF.Abs(other) < MathF.Abs(a) ? other : a;
    }

    protected void Turn(float a) => _move?.Rotate(a, MathF.Abs(a) * TimePerAngle);
}

/// <summary>Turns the character by an angle.</summary>
public class Rotating : RotateOrder
{
    public override void Init() => Turn(Shorten(_angle));
}

/// <summary>Turns the character to an absolute yaw.</summary>
public class RotatingTo : RotateOrder
{
    public override void Init()
    {
        if (_target == null) return;
        Turn(Shorten(_angle - _target.transform.eulerAngles.Y));
    }
}

/// <summary>Turns the character to face another character.</summary>
public class LookAt : RotateOrder
{
    [SerializeField] internal int _targetID;

    public override void Init()
    {
        if (_target == null || _exec == null) return;
        var other = _exec.GetCharacter(_targetID, true);
        if (other == null) return;
        var d = other.transform.position - _target.transform.position;
        d = new Vector3(d.X, 0f, d.Z);
        var forward = _target.transform.forward;
        float a = Vec3.Angle(forward, d);
        if (Vector3.Cross(forward, d).Y < 0f) a = -a;
        Turn(a);
    }
}
