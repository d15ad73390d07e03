using System.Numerics;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A transform laid out inside its parent's rectangle: anchors (fractions of the parent's rectangle),
    /// a pivot (fraction of its own), a size delta and an anchored position (the pivot's offset from
    /// the anchor point). Under a screen canvas the world space is the screen in pixels, y up.
    /// </summary>
    /// <remarks>
    /// The local position stays the one stored pose, so code that sets <c>localPosition</c> or
    /// <c>position</c> directly moves the rectangle as expected; the anchored position is kept beside it
    /// so that a parent that changes size (a resized window) moves anchored children with it.
    /// </remarks>
    public class RectTransform : Transform
    {
        [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
        [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
        [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
        [SerializeField] Vector2 _sizeDelta = new(100f, 100f);
        [SerializeField] Vector2 _anchoredPosition;
        Vector2 _lastLocal;        // the local x/y this rectangle last derived
        bool _synced;

        public Vector2 anchorMin
        {
            get => _anchorMin;
            set { Sync(); _anchorMin = value; Apply(); }
        }

        public Vector2 anchorMax
        {
            get => _anchorMax;
            set { Sync(); _anchorMax = value; Apply(); }
        }

        public Vector2 pivot
        {
            get => _pivot;
            set { Sync(); _pivot = value; Apply(); }
        }

        public Vector2 sizeDelta
        {
            get => _sizeDelta;
            set { Sync(); _sizeDelta = value; Apply(); }
        }

        /// <summary>Position of the pivot relative to the anchor reference point, in parent units.</summary>
        public Vector2 anchoredPosition
        {
            get { Sync(); return _anchoredPosition; }
            set { Sync(); _anchoredPosition = value; Apply(); }
        }

        /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
        public Vector2 offsetMin
        {
            get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
            set
            {
                Sync();
                var delta = value - (_anchoredPosition - _sizeDelta * _pivot);
                _sizeDelta -= delta;
                _anchoredPosition += delta * (Vector2.One - _pivot);
                Apply();
            }
        }

        /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
        public Vector2 offsetMax
        {
            get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
            set
            {
                Sync();
                var delta = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
                _sizeDelta += delta;
                _anchoredPosition += delta * _pivot;
                Apply();
            }
        }

        /// <summary>The rectangle in local units, relative to the pivot.</summary>
        public Rect rect
        {
            get
            {
                var size = Size();
                return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            }
        }

        public void SetSizeWithCurrentAnchors(Axis axis, float size)
        {
            int i = (int)axis;
            var parentSize = ParentSize();
            var sd = _sizeDelta;
            float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
            if (i == 0) sd.X = size - span; else sd.Y = size - span;
            sizeDelta = sd;
        }

        public enum Axis { Horizontal = 0, Vertical = 1 }

        /// <summary>Corners in world space (screen pixels under a screen canvas): bottom-left,
        /// top-left, top-right, bottom-right.</summary>
        public void GetWorldCorners(Span<Vector3> corners)
        {
            if (corners.Length < 4) throw new ArgumentException("needs four corners", nameof(corners));
            SyncChain();
            var r = rect;
            corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
            corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
            corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
            corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        }

        public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

        /// <summary>The axis-aligned bounds of the rectangle on the screen, in pixels, y up.</summary>
        public Rect GetScreenRect()
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }

        /// <summary>Whether a screen point (pixels, y up) falls inside the rectangle.</summary>
        public bool ContainsScreenPoint(Vector2 screenPoint)
        {
            SyncChain();
            var local = InverseTransformPoint(new Vector3(screenPoint, 0));
            return rect.Contains(new Vector2(local.X, local.Y));
        }

        /// <summary>A screen point in this rectangle's local units (relative to the pivot).</summary>
        public Vector2 ScreenToLocal(Vector2 screenPoint)
        {
            SyncChain();
            var local = InverseTransformPoint(new Vector3(screenPoint, 0));
            return new Vector2(local.X, local.Y);
        }

        /// <summary>Screen position of the local origin (the pivot) and the uniform scale from
        /// local units to screen pixels; what a renderer needs to place text.</summary>
        public void GetLocalToScreen(out Vector2 origin, out float scale)
        {
            SyncChain();
            var p = TransformPoint(Vector3.Zero);
            var x = TransformPoint(Vector3.UnitX);
            origin = new Vector2(p.X, p.Y);
            scale = Vector2.Distance(new Vector2(x.X, x.Y), origin);
        }

        // ---- keeping local position and anchored position together --------------------------

        internal Vector2 Size()
        {
            CanvasDrive();
            // Kept until this rectangle or one above it changes (every setter moves the local
            // position, which bumps the version of this transform and those under it), or the
            // screen, a scaler or the structure does: layout asks for sizes up the chain all the time.
            int structure = Structure.Version;
            if (_sizeVersion == _version && _sizeStructure == structure) return _size;
            var parentSize = ParentSize();
            _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            _sizeVersion = _version;
            _sizeStructure = structure;
            return _size;
        }

        [NonSerialized] Vector2 _size;
        [NonSerialized] int _sizeVersion = -1, _sizeStructure;

        Vector2 ParentSize()
        {
            return parent is RectTransform p ? p.Size() : Vector2.Zero;
        }

        /// <summary>Anchor reference point in the parent's local units (relative to its pivot).</summary>
        Vector2 AnchorReference()
        {
            if (parent is not RectTransform p) return Vector2.Zero;
            var pr = p.rect;
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.min + pr.size * anchor;
        }

        /// <summary>Takes up a local position set from outside, and moves with a resized parent.</summary>
        internal void Sync()
        {
            CanvasDrive();
            var local = localPosition;
            var xy = new Vector2(local.X, local.Y);
            var reference = AnchorReference();
            if (!_synced)
            {
                // First look: the anchored position (as content gives it) unless only a local position
                // was given (a "position" in a file, or a parent change that kept the world position).
                if (_anchoredPosition == Vector2.Zero && xy != Vector2.Zero) _anchoredPosition = xy - reference;
                _synced = true;
            }
            else if (xy != _lastLocal)
            {
                _anchoredPosition = xy - reference;
            }
            var wanted = reference + _anchoredPosition;
            if (wanted != xy) localPosition = new Vector3(wanted, local.Z);
            _lastLocal = wanted;
        }

        void SyncChain()
        {
            if (parent is RectTransform p) p.SyncChain();
            Sync();
        }

        void Apply()
        {
            var local = localPosition;
            var wanted = AnchorReference() + _anchoredPosition;
            localPosition = new Vector3(wanted, local.Z);
            _lastLocal = wanted;
        }

        /// <summary>Whether setting these anchors, size and anchored position would leave the
        /// rectangle exactly as it is (its local position already derived from them).</summary>
        internal bool IsPlaced(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition)
        {
            if (!_synced || _canvasDriven != null || _anchorMin != anchorMin || _anchorMax != anchorMax
                || _sizeDelta != sizeDelta || _anchoredPosition != anchoredPosition) return false;
            var local = localPosition;
            var xy = new Vector2(local.X, local.Y);
            return xy == _lastLocal && xy == AnchorReference() + anchoredPosition;
        }

        // A root canvas sizes its own rectangle to the screen.
        void CanvasDrive()
        {
            if (_canvasDriven == null) return;
            _canvasDriven.DriveRootRect(this);
        }

        internal Canvas? _canvasDriven;

        internal void SetDriven(Vector2 size, Vector3 position, Vector3 scale)
        {
            if (_anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _sizeDelta != size) Touch();
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.Zero;
            _pivot = new Vector2(0.5f, 0.5f);
            _sizeDelta = size;
            _anchoredPosition = new Vector2(position.X, position.Y);
            if (localPosition != position) localPosition = position;
            if (localScale != scale) localScale = scale;
            _lastLocal = new Vector2(position.X, position.Y);
            _synced = true;
        }
    }
}
