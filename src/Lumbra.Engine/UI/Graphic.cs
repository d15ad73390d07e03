using System.Numerics;

namespace Lumbra.Engine.UI
{
    /// <summary>Something a canvas draws: an image or a text element.</summary>
    public abstract class Graphic : Behaviour
    {
        [SerializeField] Color _color = new(1f, 1f, 1f, 1f);
        CanvasRenderer? _renderer;

        public virtual Color color
        {
            get => _color;
            set => _color = value;
        }

        // A graphic is laid out by a rect transform; an object made with a plain transform gets one.
        protected override void Awake() => UIUtil.EnsureRect(gameObject);

        /// <summary>Takes pointer events (and hides what is under it from them).</summary>
        [SerializeField] bool _raycastTarget = true;
        public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
        public RectTransform rectTransform => UIUtil.EnsureRect(gameObject);

        /// <summary>The nearest canvas above (or on) this object.</summary>
        public Canvas? canvas
        {
            get
            {
                for (Transform? t = transform; t != null; t = t.parent)
                {
                    var c = t.GetComponent<Canvas>();
                    if (c != null) return c;
                }
                return null;
            }
        }

        /// <summary>The object's canvas renderer, added on first use.</summary>
        public CanvasRenderer canvasRenderer
        {
            get
            {
                if (_renderer == null) _renderer = GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
                return _renderer;
            }
        }

        /// <summary>Rectangle on the screen in pixels, y up.</summary>
        public Rect GetScreenRect() => rectTransform.GetScreenRect();

        /// <summary>The colour to draw with: own colour, times the canvas renderer's colour, times the
        /// alpha of the canvas groups above.</summary>
        public Color GetDrawColor() => _color * GetDrawTint();

        /// <summary>The tint a button or other control puts on its target graphic for its state
        /// (normal, highlighted, pressed, disabled). Kept apart from the canvas renderer's colour, so a
        /// fade of the renderer's alpha and a control's look never overwrite each other.</summary>
        public Color transitionTint { get; internal set; } = new(1f, 1f, 1f, 1f);

        /// <summary>What the canvas applies on top of the graphic's own colours: the canvas renderer's
        /// colour, the control's tint and the canvas groups' alpha. Text multiplies each character's
        /// colour by it.</summary>
        public Color GetDrawTint()
        {
            var r = _renderer ?? (_renderer = GetComponent<CanvasRenderer>());
            var c = r != null ? r.color * transitionTint : transitionTint;
            c.a *= UIUtil.GroupAlpha(transform);
            return c;
        }

        /// <summary>Whether a screen point hits this graphic for pointer events.</summary>
        public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);
    }

    static class UIUtil
    {
        public static RectTransform EnsureRect(GameObject go) =>
            go.transform as RectTransform ?? go.AddComponent<RectTransform>();

        // Asked for every ancestor of every graphic on pointer queries and draws: a plain type
        // test over the components costs a fraction of a generic lookup.
        static CanvasGroup? GroupOn(Transform t)
        {
            var components = t.gameObject._components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && !g._destroyed) return g;
            return null;
        }

        /// <summary>Product of the alphas of the enabled canvas groups from t upwards.</summary>
        public static float GroupAlpha(Transform t)
        {
            float a = 1f;
            for (Transform? p = t; p != null; p = p.parent)
            {
                var g = GroupOn(p);
                if (g == null || !g.enabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) break;
            }
            return a;
        }

        public static bool GroupsInteractable(Transform t)
        {
            for (Transform? p = t; p != null; p = p.parent)
            {
                var g = GroupOn(p);
                if (g == null || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
            return true;
        }

        public static bool GroupsBlockRaycasts(Transform t)
        {
            for (Transform? p = t; p != null; p = p.parent)
            {
                var g = GroupOn(p);
                if (g == null || !g.enabled) continue;
                if (!g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) break;
            }
            return true;
        }
    }
}
