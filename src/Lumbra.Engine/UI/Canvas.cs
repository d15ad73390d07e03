using System.Numerics;

namespace Lumbra.Engine.UI
{
    public enum RenderMode { ScreenSpaceOverlay }

    /// <summary>
    /// A screen-space canvas: the root of a tree of rect transforms drawn over the 3D view. A root
    /// canvas covers the screen, scaled by its <see cref="CanvasScaler"/>; canvases draw in order of
    /// <see cref="sortingOrder"/> (higher on top), then in the order they were switched on. A canvas
    /// under another one draws with it unless it overrides sorting.
    /// </summary>
    public class Canvas : Behaviour
    {
        [SerializeField] int _sortingOrder;
        internal int _enableSerial;

        public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

        public int sortingOrder
        {
            get => _sortingOrder;
            set => _sortingOrder = value;
        }

        /// <summary>A nested canvas with this set sorts by its own order instead of drawing with its parent.</summary>
        [SerializeField] bool _overrideSorting;
        public bool overrideSorting { get => _overrideSorting; set => _overrideSorting = value; }
        public RectTransform rectTransform
        {
            get
            {
                var rt = UIUtil.EnsureRect(gameObject);
                rt._canvasDriven = this;
                return rt;
            }
        }

        /// <summary>No canvas above it in the hierarchy.</summary>
        public bool isRootCanvas => ParentCanvas() == null;

        /// <summary>The canvas this one draws in: itself when it sorts on its own.</summary>
        public Canvas rootCanvas
        {
            get
            {
                var c = this;
                while (true)
                {
                    var p = c.ParentCanvas();
                    if (p == null) return c;
                    c = p;
                }
            }
        }

        internal bool sortsOnItsOwn => isRootCanvas || overrideSorting;

        /// <summary>Screen pixels per canvas unit.</summary>
        public float scaleFactor
        {
            get
            {
                var scaler = RootScaler();
                return scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
            }
        }

        // Layout asks for the scale at every rectangle it measures: the parent canvas and the root's
        // scaler are found again only after the structure changed.
        [NonSerialized] Canvas? _parentCanvas;
        [NonSerialized] CanvasScaler? _rootScaler;
        [NonSerialized] int _parentVersion, _scalerVersion;

        CanvasScaler? RootScaler()
        {
            int version = Structure.Version;
            if (_scalerVersion != version)
            {
                _rootScaler = rootCanvas.GetComponent<CanvasScaler>();
                _scalerVersion = version;
            }
            return _rootScaler;
        }

        /// <summary>The canvas's rectangle on the screen.</summary>
        public Rect pixelRect => rectTransform.GetScreenRect();

        /// <summary>Runs every layout group and size fitter on the enabled canvases now.</summary>
        public static void ForceUpdateCanvases()
        {
            var list = UISystem.canvases;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c != null && c.isRootCanvas) LayoutRebuilder.ForceRebuildLayoutImmediate(c.rectTransform);
            }
        }

        internal Canvas? ParentCanvas()
        {
            int version = Structure.Version;
            if (_parentVersion != version)
            {
                _parentCanvas = FindParentCanvas();
                _parentVersion = version;
            }
            return _parentCanvas;
        }

        Canvas? FindParentCanvas()
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }

        protected override void Awake()
        {
            var rt = rectTransform;
            rt._canvasDriven = this;
        }

        protected override void OnEnable() => UISystem.Register(this);

        protected override void OnDisable() => UISystem.Unregister(this);

        /// <summary>A root canvas covers the screen: centred, sized to the screen over its scale factor.</summary>
        internal void DriveRootRect(RectTransform rt)
        {
            if (!isRootCanvas) return;
            float s = scaleFactor;
            if (s <= 0f || float.IsNaN(s)) s = 1f;
            var size = new Vector2(Screen.width / s, Screen.height / s);
            var position = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
            var scale = new Vector3(s, s, 1f);
            var parent = rt.parent;
            if (parent != null)
            {
                // The screen is the canvas's world whatever object holds it.
                position = parent.InverseTransformPoint(position);
                var ps = parent.lossyScale;
                scale = new Vector3(ps.X != 0 ? s / ps.X : s, ps.Y != 0 ? s / ps.Y : s, 1f);
            }
            rt.SetDriven(size, position, scale);
        }
    }

    /// <summary>Scales a root canvas from a reference resolution to the screen.</summary>
    public class CanvasScaler : Behaviour
    {
        // The sizes of every rectangle under its canvas follow the scale.
        protected override void OnEnable() => Structure.Changed();
        protected override void OnDisable() => Structure.Changed();

        public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
        public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

        [SerializeField] ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;

        public ScaleMode uiScaleMode { get => _uiScaleMode; set { _uiScaleMode = value; Structure.Changed(); } }
        [SerializeField] Vector2 _referenceResolution = new(1920f, 1080f);
        public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Structure.Changed(); } }
        [SerializeField] ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; Structure.Changed(); } }
        /// <summary>0 follows the width, 1 the height, in between blends them (logarithmically).</summary>
        [SerializeField] float _matchWidthOrHeight;
        public float matchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = value; Structure.Changed(); } }
        /// <summary>Scale under <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
        [SerializeField] float _scaleFactor = 1f;
        public float scaleFactor { get => _scaleFactor; set { _scaleFactor = value; Structure.Changed(); } }
        public float ComputeScaleFactor(float screenWidth, float screenHeight)
        {
            if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
            var reference = referenceResolution;
            if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
            float sx = screenWidth / reference.X, sy = screenHeight / reference.Y;
            switch (screenMatchMode)
            {
                case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
                case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
                default:
                    // Blending in log space makes 0.5 treat a doubled width like a halved height.
                    float t = Mathf.Clamp01(matchWidthOrHeight);
                    float log = MathF.Log2(sx) * (1f - t) + MathF.Log2(sy) * t;
                    return MathF.Pow(2f, log);
            }
        }
    }

    /// <summary>Alpha, interactivity and raycast blocking for everything below it.</summary>
    public class CanvasGroup : Behaviour
    {
        float _alpha = 1f;

        public float alpha
        {
            get => _alpha;
            set => _alpha = Mathf.Clamp01(value);
        }

        [SerializeField] bool _interactable = true;

        public bool interactable { get => _interactable; set => _interactable = value; }
        [SerializeField] bool _blocksRaycasts = true;
        public bool blocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
        /// <summary>Groups above this one have no effect on what is under it.</summary>
        [SerializeField] bool _ignoreParentGroups;
        public bool ignoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }
    }

    /// <summary>Per-object colour and alpha applied on top of a graphic's own colour (buttons tint
    /// through it; fades set its alpha).</summary>
    public class CanvasRenderer : Component
    {
        public Color color { get; private set; } = new(1f, 1f, 1f, 1f);

        public void SetColor(Color c) => color = c;
        public Color GetColor() => color;

        public void SetAlpha(float a)
        {
            var c = color;
            c.a = a;
            color = c;
        }

        public float GetAlpha() => color.a;
    }
}
