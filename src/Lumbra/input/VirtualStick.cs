using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Inputs;

/// <summary>
/// The floating on-screen stick drawn where a drag begins. Turns the finger's offset from the
/// centre into a speed vector: per axis 0 inside the dead zone, walking speed up to 48 pixels,
/// running speed beyond; screen x becomes world x and screen y world z.
/// </summary>
public class VirtualStick : MonoBehaviour
{
    public const float THRESHOLD_MIN = 5.0f;

    public readonly float THRESHOLD_MAX = 120f;
    public readonly float SPEED_MAX_WALK = 80f;
    public readonly float SPEED_MAX_RUN = 260f;
    public readonly float SPEED_CHANGE_PERCENTAGE = 0.4f;

    [NonSerialized] internal float _speedChangeDistance;
    [NonSerialized] internal float _maxReturen;
    [SerializeField] internal Transform? _center;
    [SerializeField] internal Transform? _pointer;
    [SerializeField] internal Transform? _arrow;
    [NonSerialized] internal GameObject? _arrowObj;
    [NonSerialized] internal float _arrowRadius;
    [NonSerialized] internal Coroutine? _hide;
    [NonSerialized] private bool _started;

    public bool IsShown => gameObject.activeSelf;

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (_started) return;
        _started = true;
        if (_arrow != null)
        {
            _arrowObj = _arrow.gameObject;
            _arrowRadius = GetScreenPos(_arrow).Y - (_center != null ? GetScreenPos(_center).Y : 0f);
        }
        gameObject.SetActive(false);
    }

    public void Init(Vector3 position)
    {
        Prepare();
        if (_hide != null)
        {
            StopCoroutine(_hide);
            _hide = null;
        }
        SetScreenPos(_center, position);
        SetScreenPos(_pointer, position);
        SetScreenPos(_arrow, position + new Vector3(0f, _arrowRadius, 0f));
        _maxReturen = THRESHOLD_MAX;
        _speedChangeDistance = SPEED_CHANGE_PERCENTAGE * THRESHOLD_MAX;
        gameObject.SetActive(true);
    }

    /// <summary>The speed vector for a touch at position (x to world x, y to world z).</summary>
    public Vector3 UpdatePosition(Vector3 position, Vector3 initPosition)
    {
        Vector3 centre = _center != null ? GetScreenPos(_center) : initPosition;
        if (initPosition != Vector3.Zero && initPosition != centre)
        {
            SetScreenPos(_center, initPosition);
            centre = initPosition;
        }

        Vector3 d = position - centre;
        float length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        Vector3 s = d, p = d;
        if (length > _maxReturen)
        {
            float k = _maxReturen / length;
            s = new Vector3(d.X * k, d.Y * k, d.Z);
        }
        if (length > THRESHOLD_MAX)
        {
            float k = THRESHOLD_MAX / length;
            p = new Vector3(d.X * k, d.Y * k, d.Z);
        }
        SetScreenPos(_pointer, centre + p);

        Vector3 n = Vec3.Normalize(s);
        float sx = AxisSpeed(MathF.Abs(s.X)), sy = AxisSpeed(MathF.Abs(s.Y));
        var result = new Vector3(n.X * sx, 0f, n.Y * sy);

        bool show = result != Vector3.Zero;
        if (_arrowObj != null)
        {
            _arrowObj.SetActive(show);
            if (show && _arrow != null)
            {
                Vector3 pn = Vec3.Normalize(new Vector3(p.X, p.Y, 0f));
                SetScreenPos(_arrow, centre + new Vector3(pn.X * _arrowRadius, pn.Y * _arrowRadius, 0f));
                _arrow.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(n.Y, n.X) * Mathf.Rad2Deg - 90f);
            }
        }
        return result;
    }

    private float AxisSpeed(float a)
    {
        if (a <= THRESHOLD_MIN) return 0f;
        return a >= _speedChangeDistance ? SPEED_MAX_RUN : SPEED_MAX_WALK;
    }

    /// <summary>Hides the stick at the end of this frame (a new drag's Init cancels it).</summary>
    public void Deinit()
    {
        if (!gameObject.activeSelf || _hide != null) return;
        _hide = StartCoroutine(HideAtEndOfFrame());
    }

    private IEnumerator HideAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        _hide = null;
        gameObject.SetActive(false);
    }

    // The stick's parts sit on a root canvas without a scaler, anchored bottom left: their anchored
    // positions are screen pixels. Plain transforms (tests) use their position.
    internal static Vector3 GetScreenPos(Transform t) =>
        t is RectTransform rt ? new Vector3(rt.anchoredPosition.X, rt.anchoredPosition.Y, 0f) : t.position;

    private static void SetScreenPos(Transform? t, Vector3 p)
    {
        if (t == null) return;
        if (t is RectTransform rt) rt.anchoredPosition = new Vector2(p.X, p.Y);
        else t.position = p;
    }
}
