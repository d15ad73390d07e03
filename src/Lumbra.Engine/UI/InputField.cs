/*
 * Turns each frame's mouse and keyboard state into edits of one string and shows the result in a
 * text element. A left click or ActivateInputField sets the focus flag; from then on Update takes
 * typed characters, Backspace and Return until DeactivateInputField clears the flag and raises
 * onEndEdit. Changes to the string go through SetText, which applies the length limit and decides
 * whether onValueChanged fires. Refresh then pushes the string, the caret and the placeholder's
 * visibility out to the scene objects.
 */
namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A one-line text field: a click focuses it, typed text goes in at the end, Backspace removes the
    /// last character, Return or a click elsewhere ends the edit. While focused the field shows a caret.
    /// </summary>
    public class InputField : Selectable, IPointerClickHandler
    {
        public enum ContentType { Standard, IntegerNumber }

        [SerializeField] TextElement? _textComponent;
        [SerializeField] Graphic? _placeholder;
        [SerializeField] string _text = "";
        [SerializeField] ContentType _contentType = ContentType.Standard;
        [SerializeField] int _characterLimit;
        [SerializeField] UIEvent<string> _onValueChanged = new();
        [SerializeField] UIEvent<string> _onEndEdit = new();

        bool _focused;
        /// <summary>
        /// The caret phase last drawn. Update compares it with the clock, so an idle focused field
        /// rewrites its text element only when the phase flips.
        /// </summary>
        bool _caretShown;

        public TextElement? textComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }
        public Graphic? placeholder { get => _placeholder; set { _placeholder = value; Refresh(); } }
        public ContentType contentType { get => _contentType; set => _contentType = value; }
        /// <summary>Most characters the field takes; 0 means no limit.</summary>
        public int characterLimit { get => _characterLimit; set => _characterLimit = Math.Max(0, value); }
        public UIEvent<string> onValueChanged { get => _onValueChanged; set => _onValueChanged = value; }
        public UIEvent<string> onEndEdit { get => _onEndEdit; set => _onEndEdit = value; }
        public bool isFocused => _focused;

        /// <summary>The text; setting it from code raises <see cref="onValueChanged"/> when it changes.</summary>
        public string text
        {
            get => _text;
            set => SetText(value ?? "", notify: true);
        }

        /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
        public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

        public void ActivateInputField()
        {
            if (!IsInteractable()) return;
            _focused = true;
            Refresh();
        }

        public void DeactivateInputField()
        {
            if (!_focused) return;
            // Cleared before the event goes out, so a listener that calls back into this method
            // stops at the guard and onEndEdit fires once per edit.
            _focused = false;
            Refresh();
            _onEndEdit.Invoke(_text);
        }

        public void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
        }

        protected override void Start() => Refresh();

        protected override void Update()
        {
            if (!_focused) return;
            // A field made non-interactable during an edit ends it here, and onEndEdit is still
            // raised.
            if (!IsInteractable())
            {
                DeactivateInputField();
                return;
            }
            // A press anywhere off the field ends the edit, as leaving a field does.
            if (Input.GetMouseButtonDown(0) && !rectTransform.ContainsScreenPoint(new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y)))
            {
                DeactivateInputField();
                return;
            }
            string typed = Input.inputString;
            if (typed.Length > 0) Append(typed);
            // Runs after Append, so it cuts from text that already holds this frame's typing.
            if (Input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
            {
                // Some characters take two chars, and removing one would leave a broken half. An
                // "a" followed by such a pair has length 3 and is cut by 2, down to "a".
                int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
                SetText(_text[..^cut], notify: true);
            }
            if (Input.GetKeyDown(KeyCode.Return))
            {
                DeactivateInputField();
                return;
            }
            // Doubling the seconds gives half-second phases: 3.2 s gives 6, even, caret on; 3.6 s
            // gives 7, odd, caret off.
            bool caret = (int)(Time.unscaledTimeAsDouble * 2) % 2 == 0;
            if (caret != _caretShown) Refresh();
        }

        /// <summary>
        /// Gathers the whole batch before calling SetText, so several characters typed in one frame
        /// raise onValueChanged at most once.
        /// </summary>
        private void Append(string typed)
        {
            var next = new System.Text.StringBuilder(_text);
            foreach (var rune in typed.EnumerateRunes())
            {
                if (_characterLimit > 0 && next.Length >= _characterLimit) break;
                // A minus sign passes only while nothing stands before it: typing "-1-2" into an
                // empty integer field gives "-12".
                if (_contentType == ContentType.IntegerNumber &&
                    !(rune.Value is >= '0' and <= '9' || rune.Value == '-' && next.Length == 0)) continue;
                next.Append(rune.ToString());
            }
            SetText(next.ToString(), notify: true);
        }

        private void SetText(string value, bool notify)
        {
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
            // Compared after the cut: with a limit of 3 and the text "abc", setting "abcd" raises
            // no event.
            if (value == _text) { Refresh(); return; }
            // Stored before the event, so a listener that reads the text sees the new value.
            _text = value;
            Refresh();
            if (notify) _onValueChanged.Invoke(_text);
        }

        private RectTransform rectTransform => (RectTransform)transform;

        private void Refresh()
        {
            _caretShown = _focused && (int)(Time.unscaledTimeAsDouble * 2) % 2 == 0;
            // The caret is added only to the displayed string; _text and the event arguments go
            // without it.
            if (_textComponent != null) _textComponent.text = _caretShown ? _text + "|" : _text;
            if (_placeholder != null) _placeholder.gameObject.SetActive(_text.Length == 0 && !_focused);
        }
    }
}
