using System.Numerics;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A scroll view: dragging (or the wheel over it) moves <see cref="content"/> inside
    /// <see cref="viewport"/>. Clamped (and elastic, which behaves the same here) keeps the content
    /// covering the view; content smaller than the view stays at its top left. Normalized positions
    /// run 0 to 1: vertical 1 is the top of the content, 0 its bottom.
    /// </summary>
    public class ScrollRect : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public enum MovementType { Unrestricted, Elastic, Clamped }

        Vector2 _dragStartPointer;
        Vector2 _dragStartContent;
        bool _dragging;
        Vector2 _lastNormalized = new(float.NaN, float.NaN);

        [SerializeField] RectTransform? _content;

        public RectTransform? content { get => _content; set => _content = value; }
        [SerializeField] RectTransform? _viewport;
        public RectTransform? viewport { get => _viewport; set => _viewport = value; }
        [SerializeField] bool _horizontal = true;
        public bool horizontal { get => _horizontal; set => _horizontal = value; }
        [SerializeField] bool _vertical = true;
        public bool vertical { get => _vertical; set => _vertical = value; }
        [SerializeField] MovementType _movementType = MovementType.Clamped;
        public MovementType movementType { get => _movementType; set => _movementType = value; }
        /// <summary>Canvas units moved per wheel step.</summary>
        [SerializeField] float _scrollSensitivity = 30f;
        public float scrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
        [SerializeField] UIEvent<Vector2> _onValueChanged = new UIEvent<Vector2>();
        public UIEvent<Vector2> onValueChanged { get => _onValueChanged; set => _onValueChanged = value; }
        RectTransform viewRect => viewport ?? UIUtil.EnsureRect(gameObject);

        public Vector2 normalizedPosition
        {
            get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
            set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
        }

        public float horizontalNormalizedPosition
        {
            get => GetNormalized(0);
            set => SetNormalized(0, value);
        }

        public float verticalNormalizedPosition
        {
            get => GetNormalized(1);
            set => SetNormalized(1, value);
        }

        /// <summary>Content and view bounds in the view's local units.</summary>
        bool Bounds(out Rect contentBounds, out Rect view)
        {
            view = viewRect.rect;
            contentBounds = default;
            var c = content;
            if (c == null) return false;
            LayoutRebuilder.ForceRebuildLayoutImmediate(c);
            Span<Vector3> corners = stackalloc Vector3[4];
            c.GetWorldCorners(corners);
            var vr = viewRect;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = vr.InverseTransformPoint(corners[i]);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
            return true;
        }

        float GetNormalized(int a)
        {
            if (!Bounds(out var cb, out var view)) return 0f;
            float hidden = a == 0 ? cb.width - view.width : cb.height - view.height;
            if (hidden <= 0.001f) return 0f;
            float v = a == 0 ? (view.xMin - cb.xMin) / hidden : (view.yMin - cb.yMin) / hidden;
            return v;
        }

        void SetNormalized(int a, float value)
        {
            if (!Bounds(out var cb, out var view)) return;
            float hidden = a == 0 ? cb.width - view.width : cb.height - view.height;
            if (hidden <= 0.001f) { Clamp(); return; }
            float delta = a == 0
                ? (view.xMin - value * hidden) - cb.xMin
                : (view.yMin - value * hidden) - cb.yMin;
            MoveContent(a == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
            if (movementType != MovementType.Unrestricted) Clamp();
            Notify();
        }

        /// <summary>Moves the content by a distance in the view's local units.</summary>
        void MoveContent(Vector2 viewDelta)
        {
            var c = content;
            if (c == null || viewDelta == Vector2.Zero) return;
            var vr = viewRect;
            var world = vr.TransformVector(new Vector3(viewDelta, 0));
            // UI rectangles are not rotated: scale alone takes the move into the content's parent.
            var scale = c.parent != null ? c.parent.lossyScale : Vector3.One;
            var local = new Vector3(scale.X != 0 ? world.X / scale.X : world.X, scale.Y != 0 ? world.Y / scale.Y : world.Y, 0);
            c.anchoredPosition += new Vector2(local.X, local.Y);
        }

        /// <summary>Puts the content back so that it covers the view (top left when smaller).</summary>
        void Clamp()
        {
            if (movementType == MovementType.Unrestricted || !Bounds(out var cb, out var view)) return;
            var delta = Vector2.Zero;
            if (cb.width <= view.width) delta.X = view.xMin - cb.xMin;
            else if (cb.xMin > view.xMin) delta.X = view.xMin - cb.xMin;
            else if (cb.xMax < view.xMax) delta.X = view.xMax - cb.xMax;
            if (cb.height <= view.height) delta.Y = view.yMax - cb.yMax;
            else if (cb.yMax < view.yMax) delta.Y = view.yMax - cb.yMax;
            else if (cb.yMin > view.yMin) delta.Y = view.yMin - cb.yMin;
            if (!horizontal) delta.X = 0;
            if (!vertical) delta.Y = 0;
            if (MathF.Abs(delta.X) > 0.001f || MathF.Abs(delta.Y) > 0.001f) MoveContent(delta);
        }

        void Notify()
        {
            var n = normalizedPosition;
            if (n == _lastNormalized) return;
            _lastNormalized = n;
            onValueChanged.Invoke(n);
        }

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            if (content == null) return;
            _dragging = true;
            // From where the pointer went down, so the distance before the drag began is not lost.
            _dragStartPointer = viewRect.ScreenToLocal(eventData.pressPosition);
            _dragStartContent = content.anchoredPosition;
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (!_dragging || content == null) return;
            var now = viewRect.ScreenToLocal(eventData.position);
            var delta = now - _dragStartPointer;
            if (!horizontal) delta.X = 0;
            if (!vertical) delta.Y = 0;
            // Back to the start, then by the whole drag: no drift from rounding frame deltas.
            content.anchoredPosition = _dragStartContent;
            MoveContent(delta);
            Clamp();
            Notify();
        }

        public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

        public virtual void OnScroll(PointerEventData eventData)
        {
            if (content == null) return;
            var d = eventData.scrollDelta;
            // Wheel up shows what is above: the content moves down.
            var delta = new Vector2(horizontal && !vertical ? -d.Y : -d.X, vertical ? -d.Y : 0) * scrollSensitivity;
            if (!horizontal) delta.X = 0;
            MoveContent(delta);
            Clamp();
            Notify();
        }

        protected override void LateUpdate()
        {
            if (!_dragging) Clamp();
        }

        public void StopMovement() { }
    }
}
