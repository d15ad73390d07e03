using System.Numerics;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// Routes the pointer (the mouse, or the first touch) to the UI once a frame, after input is read
    /// and before the fixed steps and Update: down to the topmost
    /// raycast target's nearest down handler, up to the object that took the press, click when the
    /// pointer comes up over the object it went down on, and begin-drag, drag and end-drag to the
    /// nearest drag handler once the pointer has moved past <see cref="pixelDragThreshold"/>. A drag
    /// taken by another object than the pressed one cancels the press and its click.
    /// </summary>
    /// <remarks>
    /// One event system is current; <see cref="current"/> makes a hidden one that survives scene loads
    /// when no scene brings its own, and every canvas asks for it, so any canvas gets input.
    /// </remarks>
    public class EventSystem : MonoBehaviour
    {
        static EventSystem? s_current { get => UISystem.S.currentEventSystem; set => UISystem.S.currentEventSystem = value; }
        static List<EventSystem> s_enabled => UISystem.S.eventSystems;
        static bool s_creating { get => UISystem.S.creatingEventSystem; set => UISystem.S.creatingEventSystem = value; }

        [NonSerialized] PointerEventData? _pointer;
        [NonSerialized] bool _hasPosition;
        [NonSerialized] readonly List<GameObject> _enterChain = new();
        [NonSerialized] readonly List<GameObject> _newChain = new();

        /// <summary>Distance in screen pixels the pointer must move before a drag starts.</summary>
        [SerializeField] int _pixelDragThreshold = 10;
        public int pixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = value; }
        /// <summary>The event system in use; made on first use when there is none.</summary>
        public static EventSystem current
        {
            get
            {
                if (s_current != null) return s_current;
                UISystem.Initialize();
                for (int i = s_enabled.Count - 1; i >= 0; i--)
                {
                    if (s_enabled[i] != null) { s_current = s_enabled[i]; return s_current; }
                }
                s_creating = true;
                try
                {
                    var go = new GameObject("EventSystem");
                    DontDestroyOnLoad(go);
                    s_current = go.AddComponent<EventSystem>();
                }
                finally { s_creating = false; }
                return s_current;
            }
            set => s_current = value;
        }

        /// <summary>Whether an event system exists now, without making one.</summary>
        public static bool exists => s_current != null || s_enabled.Count > 0;

        internal static void ResetStatics()
        {
            s_current = null;
            s_enabled.Clear();
            s_creating = false;
        }

        /// <summary>The pointer as the handlers last saw it.</summary>
        public PointerEventData pointer => _pointer ??= new PointerEventData(this);

        protected override void OnEnable()
        {
            if (!s_enabled.Contains(this)) s_enabled.Add(this);
            if (!s_creating) s_current = this;
        }

        protected override void OnDisable()
        {
            s_enabled.Remove(this);
            if (s_current == (object)this) s_current = null;
        }

        /// <summary>Routes this frame's pointer; the engine calls it right after reading input, before Update.</summary>
        internal void ProcessInput()
        {
            var p = Input.mousePosition;
            Process(new Vector2(p.X, p.Y), Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.mouseScrollDelta);
        }

        /// <summary>Whether the pointer is over a raycast target of an enabled canvas now.</summary>
        public bool IsPointerOverGameObject()
        {
            var p = Input.mousePosition;
            return UISystem.Raycast(new Vector2(p.X, p.Y)).isValid;
        }

        /// <summary>The topmost raycast target under a screen point.</summary>
        public RaycastResult Raycast(Vector2 screenPoint) => UISystem.Raycast(screenPoint);

        public void RaycastAll(PointerEventData data, List<RaycastResult> results) => UISystem.RaycastAll(data.position, results);

        /// <summary>Runs one frame of pointer routing with the given pointer state (screen pixels, y up).
        /// A press and a release in the same frame make a whole tap.</summary>
        public void Process(Vector2 position, bool pressedThisFrame, bool held, bool releasedThisFrame, Vector2 scrollDelta)
        {
            var data = pointer;
            data.Reset();
            data.delta = _hasPosition ? position - data.position : Vector2.Zero;
            data.position = position;
            data.scrollDelta = scrollDelta;
            data.button = PointerEventData.InputButton.Left;
            _hasPosition = true;

            var hit = UISystem.Raycast(position);
            data.pointerCurrentRaycast = hit;
            var over = hit.gameObject;

            UpdateEnterExit(data, over);
            if (pressedThisFrame) Press(data, over, hit);
            if ((held || releasedThisFrame) && data.pointerDrag != null) Drag(data);
            if (releasedThisFrame) Release(data, over);
            if (scrollDelta != Vector2.Zero && over != null)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        }

        void Press(PointerEventData data, GameObject? over, RaycastResult hit)
        {
            data.eligibleForClick = true;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = hit;

            var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            pressed ??= click;

            float now = Time.unscaledTime;
            if (pressed != null && pressed == data.pointerPress && now - data.clickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;

            data.pointerPress = pressed;
            data.rawPointerPress = over;
            data.pointerClick = click;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        }

        void Drag(PointerEventData data)
        {
            var dragTarget = data.pointerDrag;
            if (!data.dragging)
            {
                bool moved = !data.useDragThreshold ||
                             (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
                if (!moved) return;
                ExecuteEvents.Execute(dragTarget, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
                if (data.pointerPress != null && data.pointerPress != dragTarget)
                {
                    // The drag takes the pointer over from the pressed object (a button inside a scroll view).
                    ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                    data.eligibleForClick = false;
                    data.pointerPress = null;
                    data.rawPointerPress = null;
                    data.pointerClick = null;
                }
            }
            if (data.dragging && data.delta != Vector2.Zero)
                ExecuteEvents.Execute(dragTarget, data, ExecuteEvents.dragHandler);
        }

        void Release(PointerEventData data, GameObject? over)
        {
            if (data.pointerPress != null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickNow = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.eligibleForClick && data.pointerClick != null && data.pointerClick == clickNow)
                ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
            if (data.dragging && data.pointerDrag != null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);

            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
            data.pointerDrag = null;
            data.dragging = false;
        }

        // Enter and exit go to every object whose subtree the pointer entered or left.
        void UpdateEnterExit(PointerEventData data, GameObject? over)
        {
            _newChain.Clear();
            for (Transform? t = over != null ? over.transform : null; t != null; t = t.parent) _newChain.Add(t.gameObject);

            for (int i = 0; i < _enterChain.Count; i++)
            {
                var old = _enterChain[i];
                if (old == null || _newChain.Contains(old)) continue;
                ExecuteEvents.Execute(old, data, ExecuteEvents.pointerExitHandler);
            }
            data.pointerEnter = over;
            for (int i = _newChain.Count - 1; i >= 0; i--)
            {
                var now = _newChain[i];
                if (_enterChain.Contains(now)) continue;
                ExecuteEvents.Execute(now, data, ExecuteEvents.pointerEnterHandler);
            }
            _enterChain.Clear();
            _enterChain.AddRange(_newChain);
        }
    }
}
