using System.Numerics;
using Lumbra.Engine.Text;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// The enabled canvases and the order everything on them is drawn and hit in: canvases by
    /// sorting order (then the order they were switched on), graphics within a canvas in hierarchy
    /// order, depth first. The backend draws <see cref="CollectDrawList"/> front to back as given;
    /// pointer events go to the last graphic in that order that takes them.
    /// </summary>
    public static class UISystem
    {
        /// <summary>One engine's canvases and draw-order buffers (see <see cref="EngineContext"/>).</summary>
        internal sealed class State
        {
            internal readonly List<Canvas> canvases = new();
            internal readonly List<Canvas> sorted = new();
            internal readonly List<Graphic> scratch = new();
            internal int serial;
            internal EventSystem? currentEventSystem;
            internal readonly List<EventSystem> eventSystems = new();
            internal bool creatingEventSystem;
        }

        internal static State S => EngineContext.Current.ui;
        static List<Canvas> s_canvases => S.canvases;
        static List<Canvas> s_sorted => S.sorted;
        static List<Graphic> s_scratch => S.scratch;
        static int s_serial { get => S.serial; set => S.serial = value; }
        static readonly Func<Vector2, bool> s_overUI = static p => Raycast(p).isValid;
        static readonly Action s_earlyUpdate = EarlyUpdate;

        static UISystem()
        {
            EngineLoop.Add(LoopPhase.EarlyUpdate, s_earlyUpdate);
            EngineLoop.OnReset(Reset);
            Input.pointerOverUIHandler = s_overUI;
        }

        /// <summary>Hooks the UI into the frame loop (routing after input), the engine reset and the
        /// input layer's pointer-over-UI query. The engine calls it when it loads; again does nothing.</summary>
        public static void Initialize() { }

        static void EarlyUpdate()
        {
            if (s_canvases.Count == 0 && !EventSystem.exists) return;
            var es = EventSystem.current;
            if (es.isActiveAndEnabled) es.ProcessInput();
        }

        internal static void Register(Canvas c)
        {
            if (s_canvases.Contains(c)) return;
            c._enableSerial = ++s_serial;
            s_canvases.Add(c);
        }

        internal static void Unregister(Canvas c) => s_canvases.Remove(c);

        /// <summary>Enabled canvases, in no particular order.</summary>
        public static IReadOnlyList<Canvas> canvases => s_canvases;

        /// <summary>Clears every piece of UI and text state: canvases, the current event system,
        /// the screen size, the colour resolver and the fonts' missing-character reports.</summary>
        public static void Reset()
        {
            s_canvases.Clear();
            s_sorted.Clear();
            s_scratch.Clear();
            s_serial = 0;
            EventSystem.ResetStatics();
            Screen.Reset();
            RichTextParser.Reset();
            FontMetrics.Reset();
            Input.pointerOverUIHandler = s_overUI;
        }

        /// <summary>Canvases that sort on their own, back to front.</summary>
        public static void GetSortedCanvases(List<Canvas> output)
        {
            output.Clear();
            for (int i = 0; i < s_canvases.Count; i++)
            {
                var c = s_canvases[i];
                if (c == null || !c.isActiveAndEnabled || !c.sortsOnItsOwn || !ParentsEnabled(c)) continue;
                // Insertion keeps it stable and allocation-free.
                int at = output.Count;
                while (at > 0 && Compare(output[at - 1], c) > 0) at--;
                output.Insert(at, c);
            }
        }

        // A nested canvas draws only while every canvas above it is switched on.
        static bool ParentsEnabled(Canvas c)
        {
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas())
                if (!p.enabled) return false;
            return true;
        }

        static int Compare(Canvas a, Canvas b)
        {
            int order = a.sortingOrder.CompareTo(b.sortingOrder);
            return order != 0 ? order : a._enableSerial.CompareTo(b._enableSerial);
        }

        /// <summary>Every enabled graphic on an enabled canvas, in draw order (first drawn first).
        /// Graphics under a canvas group with alpha 0 are still listed.</summary>
        public static void CollectDrawList(List<Graphic> output)
        {
            output.Clear();
            GetSortedCanvases(s_sorted);
            for (int i = 0; i < s_sorted.Count; i++)
            {
                var canvas = s_sorted[i];
                Collect(canvas.transform, canvas, output);
            }
        }

        static void Collect(Transform t, Canvas owner, List<Graphic> output)
        {
            if (!Visit(t, owner, out var graphic)) return;
            if (graphic is not null && graphic.isActiveAndEnabled) output.Add(graphic);
            for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), owner, output);
        }

        /// <summary>Whether an object's part of the canvas is listed, and its graphic. One pass over
        /// the components with plain type tests: this runs for every UI object on every pointer
        /// query, and a generic lookup per type costs several times as much.</summary>
        static bool Visit(Transform t, Canvas owner, out Graphic? graphic)
        {
            graphic = null;
            var go = t.gameObject;
            if (!go.activeInHierarchy) return false;
            Canvas? nested = null;
            var components = go._components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c._destroyed) continue;
                if (nested is null && c is Canvas canvas) nested = canvas;
                else if (graphic is null && c is Graphic g) graphic = g;
            }
            // A nested canvas that is switched off hides its part; one that sorts on its own is drawn in its own turn.
            return nested is null || nested == owner || (nested.enabled && !nested.overrideSorting);
        }

        /// <summary>The topmost raycast target under a screen point, or an invalid result.</summary>
        public static RaycastResult Raycast(Vector2 screenPoint)
        {
            // The draw list walked backwards without building it: the event system asks every
            // frame, and the topmost hit usually ends the walk early.
            GetSortedCanvases(s_sorted);
            for (int i = s_sorted.Count - 1; i >= 0; i--)
            {
                var canvas = s_sorted[i];
                var g = TopmostHit(canvas.transform, canvas, screenPoint);
                if (g is not null) return new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screenPoint, depth = 0 };
            }
            return default;
        }

        // The same objects in the same order as Collect, last first.
        static Graphic? TopmostHit(Transform t, Canvas owner, Vector2 screenPoint)
        {
            if (!Visit(t, owner, out var graphic)) return null;
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var hit = TopmostHit(t.GetChild(i), owner, screenPoint);
                if (hit is not null) return hit;
            }
            if (graphic is not null && graphic.isActiveAndEnabled && IsRaycastable(graphic) && graphic.Raycast(screenPoint)) return graphic;
            return null;
        }

        /// <summary>Every raycast target under a screen point, topmost first.</summary>
        public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> output)
        {
            output.Clear();
            CollectDrawList(s_scratch);
            for (int i = s_scratch.Count - 1; i >= 0; i--)
            {
                var g = s_scratch[i];
                if (!IsRaycastable(g) || !g.Raycast(screenPoint)) continue;
                output.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screenPoint, depth = output.Count });
            }
            s_scratch.Clear();
        }

        static bool IsRaycastable(Graphic g) => g.raycastTarget && UIUtil.GroupsBlockRaycasts(g.transform);
    }
}
