/*
 * Gives pointer-driven controls their state and look, and builds a button, an on/off toggle,
 * toggle groups and an event trigger. Pointer handlers record two flags, ApplyState combines them
 * with IsInteractable into one state, and the target graphic is changed when that state differs
 * from the last one applied. Button and Toggle act on a left click after checking that they are
 * active and interactable. Toggle.Set and ToggleGroup call each other, so a toggle must store its
 * new value before it tells its group. EventTrigger works apart from these, passing pointer events
 * to the entries whose id matches.
 */
using System.Numerics;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A struct, so Selectable.colors hands out a copy: change the copy, then assign it back.
    /// </summary>
    public struct ColorBlock
    {
        public Color normalColor;
        public Color highlightedColor;
        public Color pressedColor;
        public Color selectedColor;
        public Color disabledColor;
        /// <summary>
        /// Multiplies the chosen tint in ApplyState. It is 0 in a default(ColorBlock), so start
        /// from defaultColorBlock instead.
        /// </summary>
        public float colorMultiplier;
        public float fadeDuration;

        public static ColorBlock defaultColorBlock => new ColorBlock
        {
            normalColor = new Color(1f, 1f, 1f, 1f),
            highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
            pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
            selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
            disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
            colorMultiplier = 1f,
            fadeDuration = 0.1f,
        };
    }

    /// <summary>
    /// A sprite left null makes ApplyState set a null override, which is also what the normal state
    /// gets.
    /// </summary>
    public struct SpriteState
    {
        public Sprite? highlightedSprite;
        public Sprite? pressedSprite;
        public Sprite? selectedSprite;
        public Sprite? disabledSprite;
    }

    /// <summary>
    /// Base of the controls the pointer works: interactable (also through the canvas groups above),
    /// and showing normal, highlighted, pressed or disabled through its target graphic's tint or sprite.
    /// The look changes at once (the fade duration is kept for content but not animated).
    /// </summary>
    public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public enum Transition { None, ColorTint, SpriteSwap }
        protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

        [SerializeField] bool _interactable = true;
        [SerializeField] Graphic? _targetGraphic;
        /// <summary>
        /// Set once GetComponent has run or a graphic was assigned, so an object without a graphic
        /// is not searched again on later reads.
        /// </summary>
        bool _targetSearched;
        /// <summary>
        /// The state last shown. The cast -1 equals no real state, so storing it makes the next
        /// ApplyState do its work even when the state is the same.
        /// </summary>
        SelectionState _applied = (SelectionState)(-1);

        public bool interactable
        {
            get => _interactable;
            // Shows the new look now instead of waiting for LateUpdate.
            set { _interactable = value; ApplyState(); }
        }

        [SerializeField] Transition _transition = Transition.ColorTint;

        public Transition transition { get => _transition; set => _transition = value; }
        [SerializeField] ColorBlock _colors = ColorBlock.defaultColorBlock;
        public ColorBlock colors { get => _colors; set => _colors = value; }
        public SpriteState spriteState
        {
            get => _spriteState;
            // The state may be unchanged while its sprite is new, so the remembered state is
            // dropped first; otherwise ApplyState would return early.
            set { _spriteState = value; _applied = (SelectionState)(-1); ApplyState(); }
        }
        [SerializeField] SpriteState _spriteState;

        /// <summary>The graphic the look is shown on: the graphic of its own object unless set.</summary>
        public Graphic? targetGraphic
        {
            get
            {
                if (_targetGraphic == null && !_targetSearched)
                {
                    // A null result is remembered too: a graphic added to the object after this
                    // search has to be assigned through the setter.
                    _targetGraphic = GetComponent<Graphic>();
                    _targetSearched = true;
                }
                return _targetGraphic;
            }
            // Counts as searched even for null, so clearing the graphic is not undone by the
            // getter. The new graphic takes on the look at the next ApplyState, at the latest in
            // LateUpdate while enabled.
            set { _targetGraphic = value; _targetSearched = true; _applied = (SelectionState)(-1); }
        }

        /// <summary>The target graphic as an image.</summary>
        public Image? image
        {
            // Null when the target is another kind of graphic, not just when there is none.
            get => targetGraphic as Image;
            set => targetGraphic = value;
        }

        [field: NonSerialized] protected bool isPointerInside { get; private set; }
        [field: NonSerialized] protected bool isPointerDown { get; private set; }

        /// <summary>Interactable itself and under no canvas group that forbids it.</summary>
        public virtual bool IsInteractable() => _interactable && UIUtil.GroupsInteractable(transform);

        public bool IsActive() => isActiveAndEnabled;

        /// <summary>
        /// The order of the tests is the priority: disabled beats pressed, and pressed beats
        /// highlighted. A pointer that leaves while held down clears isPointerInside only, so the
        /// control stays pressed until the button is released.
        /// </summary>
        protected SelectionState currentSelectionState
        {
            get
            {
                if (!IsInteractable()) return SelectionState.Disabled;
                if (isPointerDown) return SelectionState.Pressed;
                if (isPointerInside) return SelectionState.Highlighted;
                return SelectionState.Normal;
            }
        }

        public virtual void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Recorded even while not interactable; currentSelectionState hides it behind
            // Disabled. If the control becomes interactable before the release, it then shows as
            // pressed.
            isPointerDown = true;
            ApplyState();
        }

        public virtual void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            isPointerDown = false;
            ApplyState();
        }

        public virtual void OnPointerEnter(PointerEventData eventData)
        {
            isPointerInside = true;
            ApplyState();
        }

        public virtual void OnPointerExit(PointerEventData eventData)
        {
            isPointerInside = false;
            ApplyState();
        }

        protected override void OnEnable() => ApplyState();

        protected override void OnDisable()
        {
            // Both flags go before ApplyState, so the look falls back to normal or disabled, and a
            // control switched off in mid-press does not come back pressed.
            isPointerDown = false;
            isPointerInside = false;
            ApplyState();
        }

        // A canvas group may have changed interactable without telling anyone.
        protected override void LateUpdate() => ApplyState();

        /// <summary>
        /// Runs from LateUpdate as well as from the events, so the comparison with _applied keeps
        /// an unchanged control from writing to its graphic. With Transition.None neither case
        /// matches and the graphic is left alone.
        /// </summary>
        void ApplyState()
        {
            var state = currentSelectionState;
            if (state == _applied) return;
            _applied = state;
            var g = targetGraphic;
            if (g == null) return;
            switch (transition)
            {
                case Transition.ColorTint:
                    var cb = colors;
                    var tint = state switch
                    {
                        SelectionState.Highlighted => cb.highlightedColor,
                        SelectionState.Pressed => cb.pressedColor,
                        SelectionState.Selected => cb.selectedColor,
                        SelectionState.Disabled => cb.disabledColor,
                        _ => cb.normalColor,
                    };
                    // With the default colors a press gives 0.78431374 * 1 in red, green and blue,
                    // and alpha 1.
                    g.transitionTint = tint * cb.colorMultiplier;
                    break;
                case Transition.SpriteSwap:
                    // Sprite swapping needs an Image; another kind of graphic keeps its look.
                    if (g is Image img)
                    {
                        var ss = _spriteState;
                        // Null for the normal state removes the override left by an earlier state.
                        img.overrideSprite = state switch
                        {
                            SelectionState.Highlighted => ss.highlightedSprite,
                            SelectionState.Pressed => ss.pressedSprite,
                            SelectionState.Selected => ss.selectedSprite,
                            SelectionState.Disabled => ss.disabledSprite,
                            _ => null,
                        };
                    }
                    break;
            }
        }
    }

    /// <summary>A button: runs <see cref="onClick"/> on a click while interactable. A button that is
    /// not interactable still takes the pointer, so what is under it gets nothing.</summary>
    public class Button : Selectable, IPointerClickHandler
    {
        [SerializeField] UIEvent _onClick = new UIEvent();
        public UIEvent onClick { get => _onClick; set => _onClick = value; }
        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            Press();
        }

        void Press()
        {
            // Tested at the click, since the pointer still reaches a button that is not
            // interactable.
            if (!IsActive() || !IsInteractable()) return;
            onClick.Invoke();
        }
    }

    /// <summary>An on/off switch; its <see cref="graphic"/> (the check mark) shows while on.</summary>
    public class Toggle : Selectable, IPointerClickHandler
    {
        [SerializeField] bool _isOn = true;
        [SerializeField] ToggleGroup? _group;

        [SerializeField] Graphic? _graphic;

        public Graphic? graphic { get => _graphic; set => _graphic = value; }
        [SerializeField] UIEvent<bool> _onValueChanged = new UIEvent<bool>();
        public UIEvent<bool> onValueChanged { get => _onValueChanged; set => _onValueChanged = value; }
        public ToggleGroup? group
        {
            get => _group;
            set
            {
                // Leaves the old group first, so a toggle is never listed in two. An inactive
                // toggle is not listed yet; OnEnable does that. A toggle that is already on wins
                // over those in the new group, and it must be registered before NotifyOn so that
                // IsOnlyOn can see it.
                _group?.Unregister(this);
                _group = value;
                if (value != null && isActiveAndEnabled) value.Register(this);
                if (value != null && _isOn) value.NotifyOn(this);
            }
        }

        public bool isOn
        {
            get => _isOn;
            set => Set(value, true);
        }

        public void SetIsOnWithoutNotify(bool value) => Set(value, false);

        /// <summary>
        /// Both public ways of setting the value end here. The new value may be refused, so read
        /// isOn afterwards rather than assuming it was taken.
        /// </summary>
        internal void Set(bool value, bool notify)
        {
            // Nothing changed, so no event is raised, but the check mark is brought into line with
            // the value.
            if (_isOn == value) { ShowGraphic(); return; }
            // Applies to an active toggle only; a disabled one may be switched off even if no
            // other is on.
            if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled)
                return; // a group that must keep one on keeps this one
            // Stored before NotifyOn. Say A is on and B is clicked: B is already on when the group
            // calls A.Set(false), so IsOnlyOn(A) is false and A may go off. In the other order A
            // would refuse and both would be on.
            _isOn = value;
            if (value) _group?.NotifyOn(this);
            ShowGraphic();
            // Comes last, so a listener sees the group settled. Toggles switched off by NotifyOn
            // have raised their own events before this one.
            if (notify) onValueChanged.Invoke(value);
        }

        /// <summary>
        /// Hides the check mark through its renderer's alpha, leaving its game object active.
        /// </summary>
        void ShowGraphic()
        {
            if (graphic != null) graphic.canvasRenderer.SetAlpha(_isOn ? 1f : 0f);
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            if (!IsActive() || !IsInteractable()) return;
            // Goes through Set, so clicking the one toggle that is on in a group without
            // allowSwitchOff leaves it on.
            isOn = !isOn;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // The group reference may come from serialized content, which bypasses the group
            // setter, so registration happens here as well.
            _group?.Register(this);
            ShowGraphic();
        }

        protected override void OnDisable()
        {
            // Off the list, a disabled toggle no longer counts in IsOnlyOn or AnyTogglesOn,
            // whatever its value.
            _group?.Unregister(this);
            base.OnDisable();
        }
    }

    /// <summary>At most one of its toggles is on; with <see cref="allowSwitchOff"/> false, one stays on.</summary>
    public class ToggleGroup : Behaviour
    {
        [NonSerialized] readonly List<Toggle> _toggles = new(); // filled as the toggles switch on

        [SerializeField] bool _allowSwitchOff;

        public bool allowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }
        /// <summary>
        /// Both the group setter and OnEnable register, so the Contains test keeps a toggle from
        /// being listed twice.
        /// </summary>
        internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
        internal void Unregister(Toggle t) => _toggles.Remove(t);

        /// <summary>
        /// Switches the others off with their callbacks, also when the toggle coming on was set
        /// without one. Those callbacks may register or unregister toggles, which would make a
        /// foreach over the list throw.
        /// </summary>
        internal void NotifyOn(Toggle on)
        {
            for (int i = 0; i < _toggles.Count; i++)
            {
                var t = _toggles[i];
                if (t != on && t.isOn) t.Set(false, true);
            }
        }

        /// <summary>
        /// Looks at the other toggles and not at t itself: true means that no other registered
        /// toggle is on.
        /// </summary>
        internal bool IsOnlyOn(Toggle t)
        {
            for (int i = 0; i < _toggles.Count; i++)
                if (_toggles[i] != t && _toggles[i].isOn) return false;
            return true;
        }

        public bool AnyTogglesOn()
        {
            for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].isOn) return true;
            return false;
        }

        public void SetAllTogglesOff(bool sendCallback = true)
        {
            bool old = allowSwitchOff;
            // Lifted for the loop, because Set would otherwise refuse to switch off the last
            // toggle that is on. The old setting is put back afterwards.
            allowSwitchOff = true;
            for (int i = 0; i < _toggles.Count; i++) _toggles[i].Set(false, sendCallback);
            allowSwitchOff = old;
        }
    }

    /// <summary>Calls its entries' callbacks for the pointer events they name.</summary>
    public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        [Serializable]
        public class Entry
        {
            public EventTriggerType eventID = EventTriggerType.PointerClick;
            public UIEvent<BaseEventData> callback = new();
        }

        [SerializeField] List<Entry> _triggers = new();

        public List<Entry> triggers { get => _triggers; set => _triggers = value; }
        // A trigger takes only the events it has entries for, so a cell that reacts to clicks
        // inside a scroll view does not swallow the drag that scrolls it.
        internal bool Wants(EventTriggerType id)
        {
            var list = triggers;
            for (int i = 0; i < list.Count; i++) if (list[i].eventID == id) return true;
            return false;
        }

        /// <summary>
        /// Maps a handler interface to the id that entries use, for asking Wants; null means that
        /// the interface has no matching trigger type here.
        /// </summary>
        internal static EventTriggerType? TypeOf(Type handler) =>
            handler == typeof(IPointerEnterHandler) ? EventTriggerType.PointerEnter :
            handler == typeof(IPointerExitHandler) ? EventTriggerType.PointerExit :
            handler == typeof(IPointerDownHandler) ? EventTriggerType.PointerDown :
            handler == typeof(IPointerUpHandler) ? EventTriggerType.PointerUp :
            handler == typeof(IPointerClickHandler) ? EventTriggerType.PointerClick :
            handler == typeof(IBeginDragHandler) ? EventTriggerType.BeginDrag :
            handler == typeof(IDragHandler) ? EventTriggerType.Drag :
            handler == typeof(IEndDragHandler) ? EventTriggerType.EndDrag :
            handler == typeof(IScrollHandler) ? EventTriggerType.Scroll : null;

        /// <summary>
        /// Entries sharing an id are called in list order. The list is fetched once, so assigning a
        /// new one to triggers from a callback takes effect with the next event.
        /// </summary>
        void Run(EventTriggerType id, BaseEventData data)
        {
            var list = triggers;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].eventID == id) list[i].callback.Invoke(data);
            }
        }

        public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
        public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
        public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
        public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
        public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
        public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
        public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
        public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
        public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    }

    /// <summary>
    /// The numbers are written out, so adding or moving a name does not shift the others.
    /// </summary>
    public enum EventTriggerType
    {
        PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4,
        Drag = 5, Drop = 6, Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11,
        InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
    }
}
