using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>A flat coloured billboard: the balloon and its icons are drawn this way.</summary>
public class EmoteIcon : MonoBehaviour
{
    [SerializeField] internal Color _color = Color.white;
    [SerializeField] internal Vector2 _size = new(0.6f, 0.6f);
    [SerializeField] internal Sprite? _sprite;

    protected override void Awake()
    {
        if (GetComponent<SpriteRenderer>() != null) return;
        var sprite = gameObject.AddComponent<SpriteRenderer>();
        sprite.faceCamera = true;
        sprite.sprite = _sprite;
        sprite.color = _color;
        sprite.size = _size;
    }
}

/// <summary>Shows an icon template under the balloon while its animator state plays.</summary>
public class EmoteIconState : StateMachineBehaviour
{
    [SerializeField] internal string _icon = string.Empty;

    [NonSerialized] private GameObject? _instance;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_instance != null) return;
        var template = Resources.Load<Template>(_icon);
        if (template == null) return;
        _instance = EngineObject.Instantiate(template, animator.transform);
        // Just in front of the balloon, so the icon is not hidden in it, and on the bubble above its tail.
        _instance.transform.localPosition = new Vector3(0f, 0.1f, -0.01f);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_instance != null) EngineObject.Destroy(_instance);
        _instance = null;
    }
}
