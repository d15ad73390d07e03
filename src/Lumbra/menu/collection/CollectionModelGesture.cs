/*
 * Lets the player turn a previewed model by dragging, and renders that preview into a texture.
 * CollectionPreviewRotate.StartRotate starts the prizes turning in gacha mode and then calls Init
 * on the gesture, which registers the pointer handlers; before that a drag does nothing. The first
 * touch ends the automatic turning, and Drag then rotates the folder by the horizontal distance
 * moved. CollectionRenderTexture works on its own, owning its texture from Awake to OnDestroy.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>Turns the preview's model folder by a horizontal drag over the picture; the first touch stops the turning animation.</summary>
public class CollectionModelGesture : MonoBehaviour
{
    public const float ROTATE_THRESHOLD = 1.0f;
    public const float ROTATE_CORRECTION = 0.1f;

    [SerializeField] internal Animator? _rotateAnimator;
    [SerializeField] internal CollectionPreviewManager? _manager;
    [SerializeField] internal GameObject? _modelFolder;
    private Transform? _modelFolderTransform;
    private bool _isRotateAnimatioin = true;
    private Vector2 _beforeTapPos;
    private bool _inited;

    public void Init()
    {
        // StartRotate may run more than once; without this guard each run would register the
        // handlers again.
        if (_inited) return;
        _inited = true;
        // Taken once, so a _modelFolder assigned after Init has no effect.
        _modelFolderTransform = _modelFolder != null ? _modelFolder.transform : null;
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(d => TapDown((PointerEventData)d));
        var drag = new EventTrigger.Entry { eventID = EventTriggerType.Drag };
        drag.callback.AddListener(d => Drag((PointerEventData)d));
        trigger.triggers.Add(down);
        trigger.triggers.Add(drag);
    }

    internal void TapDown(PointerEventData data)
    {
        _beforeTapPos = data.position;
        // Later touches only record the start position, which Drag needs to measure from.
        if (!_isRotateAnimatioin) return;
        if (_rotateAnimator != null) _rotateAnimator.enabled = false;
        _isRotateAnimatioin = false;
        // Only gacha previews have models set turning by StartRotate, so only there must they be
        // stopped one by one.
        if (_manager != null && _manager.IsGacha && _modelFolderTransform != null)
        {
            foreach (var r in _modelFolderTransform.GetComponentsInChildren<VoxelRotateion>())
                if (r.gameObject.activeInHierarchy) r.StopRotate();
        }
    }

    internal void Drag(PointerEventData data)
    {
        float dx = data.position.X - _beforeTapPos.X;
        // A short move returns without updating _beforeTapPos, so slow drags add up: three steps
        // of 0.4 reach 1.2 and turn the folder by -0.12.
        if (MathF.Abs(dx) < ROTATE_THRESHOLD) return;
        // The minus sign turns the model against the sign of the drag: 30 to the right gives -3.
        // World space keeps the axis vertical even if the folder is tilted.
        _modelFolderTransform?.Rotate(Vector3.UnitY, dx * -ROTATE_CORRECTION, Space.World);
        _beforeTapPos = data.position;
    }
}

/// <summary>Bound to the end of the capsule and field sequences: prizes start turning, and the drag works.</summary>
public class CollectionPreviewRotate : MonoBehaviour
{
    [SerializeField] internal CollectionModelGesture? _gesture;
    [SerializeField] internal CollectionPreviewManager? _manager;

    public void StartRotate()
    {
        if (_manager != null && _manager.IsGacha)
        {
            for (int i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i);
                // Inactive children are passed over and do not start turning if shown later.
                if (!child.gameObject.activeSelf) continue;
                var r = child.GetComponent<VoxelRotateion>();
                if (r != null) r.StartRotate();
            }
        }
        // Outside the branch, so dragging is enabled for previews that are not gacha too.
        _gesture?.Init();
    }
}

/// <summary>Renders the preview camera into a square picture as wide as the screen, shown by the raw image.</summary>
public class CollectionRenderTexture : MonoBehaviour
{
    [SerializeField] internal RawImage? _collectionImage;
    private RenderTexture? _renderTexture;

    public RenderTexture? Texture => _renderTexture;

    protected override void Awake()
    {
        // At least 1, since a texture cannot have a side of zero.
        int size = Math.Max(1, Screen.width);
        _renderTexture = new RenderTexture(size, size, 24) { antiAliasing = 4 };
        _renderTexture.Create();
        // The camera must sit on this same object; without one the texture is still created and
        // shown, but nothing is drawn into it here.
        var cam = GetComponent<Camera>();
        if (cam != null) cam.targetTexture = _renderTexture;
        if (_collectionImage != null) _collectionImage.texture = _renderTexture;
    }

    protected override void OnDestroy()
    {
        // A render texture holds graphics memory that is not freed by dropping the reference, so
        // it is released explicitly. Texture returns null from then on.
        _renderTexture?.Release();
        _renderTexture = null;
    }
}
