/*
 * Turns a press or drag along a rectangle into a number and shows it by moving the anchors of the
 * fill and the handle. A pointer position becomes a fraction in UpdateFromPointer, then a value
 * through normalizedValue, and ends in Set, which clamps, stores, draws and notifies. Changes to
 * the range or to whole numbers pass the stored value through Set again. Selectable supplies the
 * pressed look and the interactable test.
 */
using System.Numerics;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
    /// along its rectangle. Setting <see cref="value"/> from code raises <see cref="onValueChanged"/>
    /// when the value changes, as a drag does; <see cref="SetValueWithoutNotify"/> does not.
    /// </summary>
    public class Slider : Selectable, IDragHandler, IBeginDragHandler
    {
        public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

        [SerializeField] float _minValue;
        [SerializeField] float _maxValue = 1f;
        [SerializeField] float _value;
        [SerializeField] bool _wholeNumbers;
        [SerializeField] Direction _direction = Direction.LeftToRight;
        [SerializeField] RectTransform? _fillRect;
        [SerializeField] RectTransform? _handleRect;

        [SerializeField] UIEvent<float> _onValueChanged = new UIEvent<float>();

        public UIEvent<float> onValueChanged { get => _onValueChanged; set => _onValueChanged = value; }
        public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
        public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
        public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

        public float minValue
        {
            get => _minValue;
            // Set may move the value into the new range and raise the event. It returns early when
            // the value still fits, yet the fraction has changed, so the visuals are updated here
            // too: 5 in 0 to 10 sits at 0.5, but in -10 to 10 at 0.75.
            set { _minValue = value; Set(_value, true); UpdateVisuals(); }
        }

        public float maxValue
        {
            get => _maxValue;
            set { _maxValue = value; Set(_value, true); UpdateVisuals(); }
        }

        public bool wholeNumbers
        {
            get => _wholeNumbers;
            set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
        }

        public float value
        {
            // Rounds on reading as well, since a serialized _value has not been through Set.
            // Halves go to the even number: 2.5 gives 2 and 3.5 gives 4.
            get => _wholeNumbers ? MathF.Round(_value) : _value;
            set => Set(value, true);
        }

        public void SetValueWithoutNotify(float input) => Set(input, false);

        public float normalizedValue
        {
            // With equal ends there is no range to divide by, so the position is 0.
            get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
            set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
        }

        void Set(float input, bool notify)
        {
            // Math.Clamp throws when its lower bound is above its upper one. Sorting the ends
            // allows a reversed range, including the moment when one end has been set and the
            // other has not.
            float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
            float v = Math.Clamp(input, lo, hi);
            if (_wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            // Stored and drawn before the event, so a listener that reads the slider finds the new
            // value.
            _value = v;
            UpdateVisuals();
            if (notify) onValueChanged.Invoke(v);
        }

        /// <summary>
        /// Local coordinates grow to the right and upward, so these two directions count from the
        /// far end and use 1 minus the fraction.
        /// </summary>
        bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;
        int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

        /// <summary>
        /// At 0.25 the fill spans 0 to 0.25 along the axis, or 0.75 to 1 when reversed. The
        /// handle's two anchors meet at 0.25, or at 0.75 reversed. Across the axis both stretch
        /// from 0 to 1.
        /// </summary>
        void UpdateVisuals()
        {
            float nv = normalizedValue;
            if (_fillRect != null)
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (axis == 0) { if (reverse) min.X = 1f - nv; else max.X = nv; }
                else { if (reverse) min.Y = 1f - nv; else max.Y = nv; }
                _fillRect.anchorMin = min;
                _fillRect.anchorMax = max;
            }
            if (_handleRect != null)
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                float at = reverse ? 1f - nv : nv;
                if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
                _handleRect.anchorMin = min;
                _handleRect.anchorMax = max;
            }
        }

        // The area the value maps onto: where the handle or the fill slides, else the slider itself.
        RectTransform Area()
        {
            // Anchors are fractions of the parent, so the pointer has to be measured in that same
            // parent for the handle to land under it.
            if (_handleRect != null && _handleRect.parent is RectTransform hp) return hp;
            if (_fillRect != null && _fillRect.parent is RectTransform fp) return fp;
            return UIUtil.EnsureRect(gameObject);
        }

        void UpdateFromPointer(Vector2 screenPoint)
        {
            var area = Area();
            var local = area.ScreenToLocal(screenPoint);
            var r = area.rect;
            // With xMin -100 and width 200, a local X of 50 gives 150 / 200 = 0.75, or 0.25 when
            // reversed. An area without size gives 0 rather than a division by zero.
            float t = axis == 0
                ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0f)
                : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f);
            t = Mathf.Clamp01(t);
            normalizedValue = reverse ? 1f - t : t;
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            // Runs first so that the pressed state is recorded whether or not the value may
            // change.
            base.OnPointerDown(eventData);
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
            UpdateFromPointer(eventData.position);
        }

        /// <summary>
        /// Nothing to prepare: OnDrag works from the pointer's position, not from the distance
        /// since the drag began.
        /// </summary>
        public virtual void OnBeginDrag(PointerEventData eventData) { }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
            UpdateFromPointer(eventData.position);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // Serialized fields are filled without their setters, so the anchors are matched to
            // the value here.
            UpdateVisuals();
        }
    }
}
