using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>
/// The visible part of a marker over a point, an NPC or a capsule box: the animator's bool
/// (<see cref="_parameter"/>, "IsPopup" or "IsGacha") shows the child "Icon", which bobs and turns
/// while shown. The icon sits on the "DrawFront" layer, so the front camera draws it over walls.
/// </summary>
public class PopupMarker : MonoBehaviour
{
    public const string ICON_NAME = "Icon";
    public const float BOB_HEIGHT = 0.12f;
    public const float BOB_SPEED = 3f;
    public const float TURN_SPEED = 90f;

    public enum Look
    {
        /// <summary>A spot to examine, an item, a coin or a capsule box.</summary>
        Search = 0,
        /// <summary>An NPC with something to say.</summary>
        Talk = 1,
    }

    [SerializeField] internal string _parameter = EventPopupTrigger.POPUP_PARAMETER;
    [SerializeField] internal Look _look;
    private Animator? _animator;
    private Transform? _icon;
    private Vector3 _iconBase;
    private float _time;

    public bool IsIconShown => _icon != null && _icon.gameObject.activeSelf;

    protected override void Awake()
    {
        // A template may carry only the marker: its look and its animator's bools are made here.
        if (transform.Find(ICON_NAME) == null) Scene.MarkerBuilder.Icon(transform, _look);
        var animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        if (animator.runtimeAnimatorController == null) animator.runtimeAnimatorController = Controller();
    }

    /// <summary>A controller holding the marker bools ("IsPopup", "IsGacha") in one still state.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { name = "PopupMarker" };
        c.parameters.Add(new AnimatorControllerParameter { name = EventPopupTrigger.POPUP_PARAMETER, type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = GachaBoxAnimation.ANIMATOR_PARAM_IS_GHACHA, type = AnimatorControllerParameterType.Bool });
        var layer = new AnimatorControllerLayer();
        layer.states.Add(new AnimatorState { name = "Idle", loop = true });
        c.layers.Add(layer);
        return c;
    }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _icon = transform.Find(ICON_NAME);
        if (_icon == null) return;
        _iconBase = _icon.localPosition;
        _icon.gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_icon == null) return;
        bool show = _animator != null && _animator.GetBool(_parameter);
        if (_icon.gameObject.activeSelf != show) _icon.gameObject.SetActive(show);
        if (!show)
        {
            _time = 0f;
            return;
        }
        _time += Time.deltaTime;
        _icon.localPosition = _iconBase + new Vector3(0f, MathF.Sin(_time * BOB_SPEED) * BOB_HEIGHT, 0f);
        _icon.localEulerAngles = new Vector3(0f, _time * TURN_SPEED, 0f);
    }
}
