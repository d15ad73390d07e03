/*
 * Computes sizes and positions for rectangles from their children, padding, spacing and alignment.
 * Groups and size fitters both enter through LayoutRebuilder.Apply in LateUpdate, which runs the
 * fitter of an object before its group, because the group reads the rectangle the fitter has just
 * set. ForceRebuildLayoutImmediate does the same at once for a whole subtree, children before
 * parents. Groups measure children with ChildSize, skip those that IsLaidOut rejects, and write
 * results through Place, which leaves children already in position untouched. Coordinates inside a
 * group run from its top left with y down, and Place converts them to anchored positions.
 */
using System.Numerics;

namespace Lumbra.Engine.UI
{
    public enum TextAnchor
    {
        UpperLeft, UpperCenter, UpperRight,
        MiddleLeft, MiddleCenter, MiddleRight,
        LowerLeft, LowerCenter, LowerRight,
    }

    [Serializable]
    public class RectOffset
    {
        public int left, right, top, bottom;
        public RectOffset() { }
        public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
        public int horizontal => left + right;
        public int vertical => top + bottom;
    }

    /// <summary>Something that sizes itself or places its children; run by <see cref="LayoutRebuilder"/>
    /// and once a frame.</summary>
    public interface ILayoutController
    {
        void SetLayout();
    }

    /// <summary>Sizes that a layout group or a size fitter reads from an object.</summary>
    public interface ILayoutElement
    {
        float preferredWidth { get; }
        float preferredHeight { get; }
    }

    /// <summary>Overrides the preferred size an object reports to layout groups (negative: not set).</summary>
    public class LayoutElement : Behaviour
    {
        [SerializeField] float _preferredWidth = -1f;
        public float preferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
        [SerializeField] float _preferredHeight = -1f;
        public float preferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
        [SerializeField] bool _ignoreLayout;
        public bool ignoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }
    }

    /// <summary>Places the active children of its object.</summary>
    public abstract class LayoutGroup : MonoBehaviour, ILayoutController, ILayoutElement
    {
        [SerializeField] RectOffset _padding = new RectOffset();
        public RectOffset padding { get => _padding; set => _padding = value; }
        [SerializeField] TextAnchor _childAlignment = TextAnchor.UpperLeft;
        public TextAnchor childAlignment { get => _childAlignment; set => _childAlignment = value; }
        public RectTransform rectTransform => UIUtil.EnsureRect(gameObject);

        public abstract float preferredWidth { get; }
        public abstract float preferredHeight { get; }
        public abstract void SetLayout();

        /// <summary>
        /// Goes through Apply and not straight to SetLayout, so that a size fitter on the same
        /// object has set the rectangle first.
        /// </summary>
        protected override void LateUpdate() => LayoutRebuilder.Apply(rectTransform);

        /// <summary>
        /// Counts with the same test that the placing loops use, so the count and the number of
        /// placed children agree.
        /// </summary>
        protected int ChildCount()
        {
            int n = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++) if (IsLaidOut(t.GetChild(i))) n++;
            return n;
        }

        /// <summary>
        /// A child is left out when it is switched off itself, has no RectTransform, or carries an
        /// enabled LayoutElement with ignoreLayout set. A disabled LayoutElement has no say, so its
        /// child is laid out.
        /// </summary>
        protected static bool IsLaidOut(Transform child)
        {
            if (!child.gameObject.activeSelf || child is not RectTransform) return false;
            var le = child.GetComponent<LayoutElement>();
            return le == null || !le.enabled || !le.ignoreLayout;
        }

        /// <summary>The size a child takes in a layout: what its layout element says, else its rectangle.</summary>
        protected static Vector2 ChildSize(RectTransform child)
        {
            // Starts from the current rectangle and overrides each axis on its own: a 100 by 30
            // child with a preferred width of 80 and an unset height gives 80 by 30.
            var size = child.rect.size;
            var le = child.GetComponent<LayoutElement>();
            if (le != null && le.enabled)
            {
                // Zero counts as a set size; only a negative value falls back to the rectangle.
                if (le.preferredWidth >= 0) size.X = le.preferredWidth;
                if (le.preferredHeight >= 0) size.Y = le.preferredHeight;
            }
            return size;
        }

        /// <summary>Places a child with its top-left corner at (x, y) from the group's top left, y down.</summary>
        protected void Place(RectTransform child, float x, float y, Vector2 size)
        {
            // Both anchors go to the parent's top-left corner, so the anchor span is zero and
            // sizeDelta is the full size. The anchored position is that of the pivot, with y up: a
            // 100 by 40 child at (10, 20) with a centred pivot gets (10 + 50, -20 - 20) = (60,
            // -40).
            var p = child.pivot;
            var corner = new Vector2(0f, 1f);
            var anchored = new Vector2(x + size.X * p.X, -y - size.Y * (1f - p.Y));
            // Groups lay out every frame; a child already where it belongs is left as it is.
            if (child.IsPlaced(corner, corner, size, anchored)) return;
            child.anchorMin = corner;
            child.anchorMax = corner;
            child.sizeDelta = size;
            child.anchoredPosition = anchored;
        }

        /// <summary>
        /// Gives the offset of the content from the inner left edge. With 200 inner and 120 used,
        /// centre gives 40 and right gives 80. Content wider than the inner width gives a negative
        /// offset and sticks out on the left.
        /// </summary>
        protected float AlignX(float inner, float used) => childAlignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (inner - used) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => inner - used,
            _ => 0f,
        };

        /// <summary>
        /// The same for rows of the anchor grid, measured down from the inner top edge, so the
        /// Lower values take all the free space above the content.
        /// </summary>
        protected float AlignY(float inner, float used) => childAlignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (inner - used) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => inner - used,
            _ => 0f,
        };
    }

    /// <summary>Stacks children in a column (vertical) or a row (horizontal), spacing apart.</summary>
    public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
    {
        [SerializeField] float _spacing;
        public float spacing { get => _spacing; set => _spacing = value; }
        /// <summary>Children get the group's inner size across the stacking direction.</summary>
        [SerializeField] bool _childControlWidth;
        public bool childControlWidth { get => _childControlWidth; set => _childControlWidth = value; }
        [SerializeField] bool _childControlHeight;
        public bool childControlHeight { get => _childControlHeight; set => _childControlHeight = value; }
        /// <summary>
        /// Has the same effect as childControlWidth: either flag stretches children across a
        /// column, and neither changes widths in a row. The two height flags work likewise for a
        /// row.
        /// </summary>
        [SerializeField] bool _childForceExpandWidth;
        public bool childForceExpandWidth { get => _childForceExpandWidth; set => _childForceExpandWidth = value; }
        [SerializeField] bool _childForceExpandHeight;
        public bool childForceExpandHeight { get => _childForceExpandHeight; set => _childForceExpandHeight = value; }
        protected abstract bool isVertical { get; }

        /// <summary>
        /// Total length in the stacking direction: heights 30, 30 and 40 with spacing 5 give 100 +
        /// 2 * 5 = 110. SetLayout uses it for alignment and the preferred sizes use it for fitting.
        /// </summary>
        float Along(bool vertical)
        {
            float sum = 0;
            int n = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (!IsLaidOut(c)) continue;
                var s = ChildSize((RectTransform)c);
                sum += vertical ? s.Y : s.X;
                n++;
            }
            // Gaps lie only between children, so one child or none adds no spacing.
            return sum + (n > 1 ? spacing * (n - 1) : 0);
        }

        /// <summary>
        /// The largest child size at right angles to the stacking direction, which is why a
        /// vertical group reads X here where Along reads Y. Gives 0 without children.
        /// </summary>
        float Across(bool vertical)
        {
            float max = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (!IsLaidOut(c)) continue;
                var s = ChildSize((RectTransform)c);
                max = MathF.Max(max, vertical ? s.X : s.Y);
            }
            return max;
        }

        public override float preferredWidth => padding.horizontal + (isVertical ? Across(true) : Along(false));
        public override float preferredHeight => padding.vertical + (isVertical ? Along(true) : Across(false));

        public override void SetLayout()
        {
            var r = rectTransform.rect;
            float innerW = r.width - padding.horizontal, innerH = r.height - padding.vertical;
            bool v = isVertical;
            float used = v ? Along(true) : Along(false);
            // Running offset in the stacking direction, starting where alignment puts the whole
            // block. Two 40-high children with spacing 10 in an inner height of 200, middle
            // aligned, use 90, so they start at 55 and 105 below the top padding.
            float pos = v ? AlignY(innerH, used) : AlignX(innerW, used);
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (!IsLaidOut(c)) continue;
                var child = (RectTransform)c;
                var size = ChildSize(child);
                // Replaces the size across the stack even if a LayoutElement gave one. The size
                // along it stays as measured, so the total in used still holds.
                if (v && (childControlWidth || childForceExpandWidth)) size.X = innerW;
                if (!v && (childControlHeight || childForceExpandHeight)) size.Y = innerH;
                // Across the stack each child is aligned by its own size; a stretched child fills
                // the inner size and gets offset 0.
                float x = v ? padding.left + AlignX(innerW, size.X) : padding.left + pos;
                float y = v ? padding.top + pos : padding.top + AlignY(innerH, size.Y);
                Place(child, x, y, size);
                // Reached only for placed children, so a skipped child leaves no gap.
                pos += (v ? size.Y : size.X) + spacing;
            }
        }
    }

    public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        protected override bool isVertical => true;
    }

    public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        protected override bool isVertical => false;
    }

    /// <summary>Lays children out in cells, row by row from the top left.</summary>
    public class GridLayoutGroup : LayoutGroup
    {
        public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

        [SerializeField] Vector2 _cellSize = new(100f, 100f);

        public Vector2 cellSize { get => _cellSize; set => _cellSize = value; }
        [SerializeField] Vector2 _spacing;
        public Vector2 spacing { get => _spacing; set => _spacing = value; }
        [SerializeField] Constraint _constraint;
        public Constraint constraint { get => _constraint; set => _constraint = value; }
        /// <summary>
        /// Read only by the two fixed modes, where Columns treats values below 1 as 1.
        /// </summary>
        [SerializeField] int _constraintCount = 2;
        public int constraintCount { get => _constraintCount; set => _constraintCount = value; }
        /// <summary>
        /// Number of columns for the given number of children. The result is at least 1, even for
        /// an empty grid, because SetLayout and preferredHeight divide by it.
        /// </summary>
        int Columns(int count)
        {
            if (count == 0) return 1;
            switch (constraint)
            {
                case Constraint.FixedColumnCount: return Math.Max(1, constraintCount);
                // Rounds up so that the children fit in the given number of rows: 7 children in 3
                // rows give (7 + 2) / 3 = 3 columns. Fewer rows may be filled, as 4 children in 3
                // rows give 2 columns and so 2 rows.
                case Constraint.FixedRowCount: return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
                default:
                    float inner = rectTransform.rect.width - padding.horizontal;
                    // A row of n cells has n - 1 gaps, so one spacing is added to the inner width
                    // before dividing: 320 wide with cells of 100 and spacing 10 gives 330 / 110 =
                    // 3. The small extra keeps rounding error from losing a column that fits
                    // exactly.
                    int fit = (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                    return Math.Clamp(fit, 1, count);
            }
        }

        public override float preferredWidth
        {
            get
            {
                int n = ChildCount();
                // A fixed column count may exceed the number of children; the width then covers
                // only the columns in use. An empty grid still reports one cell of width. In
                // Flexible mode the result depends on the width the rectangle has now.
                int cols = Math.Min(Columns(n), Math.Max(n, 1));
                return padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
            }
        }

        public override float preferredHeight
        {
            get
            {
                int n = ChildCount();
                int cols = Columns(n);
                // Rounds up so that a part-filled last row counts: 7 children in 3 columns need 3
                // rows. An empty grid has none, and its height is the padding alone.
                int rows = n == 0 ? 0 : (n + cols - 1) / cols;
                return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
            }
        }

        public override void SetLayout()
        {
            int n = ChildCount();
            int cols = Columns(n);
            var t = transform;
            int k = 0;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (!IsLaidOut(c)) continue;
                // Uses k, the count of placed children, and not i, so skipped children leave no
                // empty cell. With 3 columns, k = 4 lands in row 1, column 1.
                int row = k / cols, col = k % cols;
                Place((RectTransform)c, padding.left + col * (cellSize.X + spacing.X), padding.top + row * (cellSize.Y + spacing.Y), cellSize);
                k++;
            }
        }
    }

    /// <summary>Sizes its rectangle to the preferred size of the layout group or text on the same object.</summary>
    public class ContentSizeFitter : MonoBehaviour, ILayoutController
    {
        public enum FitMode { Unconstrained, MinSize, PreferredSize }

        [SerializeField] FitMode _horizontalFit;

        public FitMode horizontalFit { get => _horizontalFit; set => _horizontalFit = value; }
        [SerializeField] FitMode _verticalFit;
        public FitMode verticalFit { get => _verticalFit; set => _verticalFit = value; }
        public void SetLayout()
        {
            var rt = UIUtil.EnsureRect(gameObject);
            // Width is set before height because a flexible grid derives its columns, and so its
            // height, from the width in force. Any mode other than Unconstrained takes the size
            // from Preferred.
            if (horizontalFit != FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Preferred(true));
            if (verticalFit != FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Preferred(false));
        }

        /// <summary>
        /// An enabled layout group is asked first, then a text element. With neither, the present
        /// size is returned and the fit changes nothing.
        /// </summary>
        float Preferred(bool width)
        {
            var group = GetComponent<LayoutGroup>();
            if (group != null && group.enabled) return width ? group.preferredWidth : group.preferredHeight;
            var text = GetComponent<TextElement>();
            if (text != null) return width ? text.preferredWidth : text.preferredHeight;
            var rt = UIUtil.EnsureRect(gameObject);
            return width ? rt.rect.width : rt.rect.height;
        }

        /// <summary>
        /// Runs the group on this object as well, so children are placed against the new size in
        /// the same call.
        /// </summary>
        protected override void LateUpdate() => LayoutRebuilder.Apply(UIUtil.EnsureRect(gameObject));
    }

    public static class LayoutRebuilder
    {
        /// <summary>Lays out the rectangle and everything under it now, innermost first.</summary>
        public static void ForceRebuildLayoutImmediate(RectTransform rect)
        {
            // Children come first because a parent group measures them by their rectangles, which
            // their own fitters may change here.
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child && child.gameObject.activeInHierarchy)
                    ForceRebuildLayoutImmediate(child);
            }
            Apply(rect);
        }

        /// <summary>Runs the size fitter and then the layout group of one object.</summary>
        internal static void Apply(RectTransform rect)
        {
            // Order matters: SetLayout of the group reads the rectangle for its inner size and
            // alignment, so the fitter must have finished.
            var fitter = rect.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.enabled) fitter.SetLayout();
            var group = rect.GetComponent<LayoutGroup>();
            if (group != null && group.enabled) group.SetLayout();
        }
    }
}
