/*
 * Keeps a list of options and a chosen index, shows the chosen text in a caption, and builds the
 * pop-up list from scratch on each opening. Every index change through the value property,
 * SetValueWithoutNotify or a picked option goes through Set, which clamps, updates the caption and
 * raises the event if asked. Show creates the list as a child object with its own canvas, and its
 * buttons call back into Choose or Hide. The _list field is the only record of the open state:
 * Show fills it, Hide destroys the object and clears it.
 */
using System.Numerics;
using Lumbra.Engine.Text;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A choice among texts. A click opens a list of the options below it, on top of everything; a
    /// click on an option chooses it, a click anywhere else closes the list. Setting <see cref="value"/>
    /// from code raises <see cref="onValueChanged"/> when it changes.
    /// </summary>
    public class Dropdown : Selectable, IPointerClickHandler
    {
        [Serializable]
        public class OptionData
        {
            public string text = "";
            public Sprite? image;
            public OptionData() { }
            public OptionData(string text) { this.text = text; }
        }

        /// <summary>Sort order of the open list: above any screen.</summary>
        public const int ListSortingOrder = 30000;

        [SerializeField] List<OptionData> _options = new();
        [SerializeField] int _value;
        [SerializeField] TextElement? _captionText;
        [SerializeField] float _itemHeight = 60f;
        [SerializeField] float _itemFontSize = 32f;
        [SerializeField] UIEvent<int> _onValueChanged = new();
        /// <summary>
        /// Built at run time by Show, so it is kept out of the saved data; null means closed.
        /// </summary>
        [NonSerialized] GameObject? _list;

        /// <summary>
        /// The getter hands out the live list, so after editing it in place call RefreshShownValue
        /// to update the caption. Assigning null gives an empty list, and assigning leaves the
        /// chosen index as it was.
        /// </summary>
        public List<OptionData> options { get => _options; set { _options = value ?? new(); RefreshShownValue(); } }
        public TextElement? captionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
        public float itemHeight { get => _itemHeight; set => _itemHeight = value; }
        public UIEvent<int> onValueChanged { get => _onValueChanged; set => _onValueChanged = value; }

        /// <summary>Whether the list is open.</summary>
        public bool isExpanded => _list != null;

        public int value
        {
            get => _value;
            set => Set(value, true);
        }

        public void SetValueWithoutNotify(int input) => Set(input, false);

        /// <summary>
        /// Clamps to the options: with three of them, 7 becomes 2 and -1 becomes 0; with none, the
        /// result is 0. An unchanged index still rewrites the caption, since the text behind it may
        /// differ, but raises no event. The index and caption are updated before listeners run, so
        /// they see the new state.
        /// </summary>
        void Set(int input, bool notify)
        {
            int v = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            if (notify) _onValueChanged.Invoke(v);
        }

        public void AddOptions(List<string> texts)
        {
            foreach (var t in texts) _options.Add(new OptionData(t));
            RefreshShownValue();
        }

        public void AddOptions(List<OptionData> data)
        {
            _options.AddRange(data);
            RefreshShownValue();
        }

        /// <summary>
        /// Puts the index back to 0 without raising onValueChanged.
        /// </summary>
        public void ClearOptions()
        {
            _options.Clear();
            _value = 0;
            RefreshShownValue();
        }

        /// <summary>Writes the chosen option's text into the caption.</summary>
        public void RefreshShownValue()
        {
            if (_captionText == null) return;
            // The index can lie outside the list after the options are replaced, and the caption
            // is then blank.
            _captionText.text = _value >= 0 && _value < _options.Count ? _options[_value].text : "";
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
            if (isExpanded) Hide();
            else Show();
        }

        /// <summary>Opens the list under the dropdown.</summary>
        public void Show()
        {
            if (isExpanded || _options.Count == 0) return;
            var own = UIUtil.EnsureRect(gameObject);
            var root = new GameObject("Dropdown List");
            root.transform.SetParent(transform, false);
            var canvas = root.AddComponent<Canvas>();
            // The list sits under the dropdown's own canvas, and a nested canvas uses its sorting
            // order only with this set.
            canvas.overrideSorting = true;
            canvas.sortingOrder = ListSortingOrder;
            var rootRect = canvas.rectTransform; // over the dropdown's own rectangle
            rootRect.anchorMin = Vector2.Zero;
            rootRect.anchorMax = Vector2.One;
            rootRect.sizeDelta = Vector2.Zero;
            rootRect.anchoredPosition = Vector2.Zero;

            // A clear cover over the whole screen: a click beside the list closes it.
            var blocker = MakeChild("Blocker", rootRect);
            var blockerImage = blocker.gameObject.AddComponent<Image>();
            blockerImage.color = new Color(0f, 0f, 0f, 0f);
            var blockerButton = blocker.gameObject.AddComponent<Button>();
            blockerButton.transition = Transition.None;
            blockerButton.onClick.AddListener(Hide);
            // Runs after rootRect is placed, because the screen corners are converted into that
            // rectangle's space.
            FitToScreen(blocker, rootRect);

            float width = own.rect.width;
            var panel = MakeChild("Panel", rootRect);
            panel.anchorMin = panel.anchorMax = new Vector2(0f, 0f);
            panel.pivot = new Vector2(0f, 1f);
            // One row per option: three options at the default height of 60 give a panel 180 high.
            panel.sizeDelta = new Vector2(width, _itemHeight * _options.Count);
            panel.anchoredPosition = Vector2.Zero; // its top left at the dropdown's bottom left
            panel.gameObject.AddComponent<Image>().color = new Color(0.15f, 0.15f, 0.18f, 0.95f);

            for (int i = 0; i < _options.Count; i++)
            {
                var item = MakeChild("Item " + i + ": " + _options[i].text, panel);
                item.anchorMin = item.anchorMax = new Vector2(0f, 1f);
                item.pivot = new Vector2(0f, 1f);
                item.sizeDelta = new Vector2(width, _itemHeight);
                // Rows hang down from the panel's top left corner: at height 60, row 2 starts at y
                // = -120.
                item.anchoredPosition = new Vector2(0f, -i * _itemHeight);
                var image = item.gameObject.AddComponent<Image>();
                image.color = i == _value ? new Color(0.3f, 0.35f, 0.5f, 1f) : new Color(0.2f, 0.2f, 0.24f, 1f);
                var button = item.gameObject.AddComponent<Button>();
                // The lambda needs its own copy: a for loop shares one i, which would equal the
                // option count by the time of a click.
                int index = i;
                button.onClick.AddListener(() => Choose(index));

                var label = MakeChild("Label", item);
                label.anchorMin = Vector2.Zero;
                label.anchorMax = Vector2.One;
                // With stretched anchors this makes the label 20 units narrower than its row.
                label.sizeDelta = new Vector2(-20f, 0f);
                var text = label.gameObject.AddComponent<TextElement>();
                // Lets the pointer hit the row's image and button instead of the text.
                text.raycastTarget = false;
                text.fontSize = _itemFontSize;
                text.alignment = TextAlignment.Left;
                text.text = _options[i].text;
            }
            _list = root;
        }

        /// <summary>Closes the list.</summary>
        public void Hide()
        {
            if (_list != null) Destroy(_list);
            _list = null;
        }

        /// <summary>
        /// Closes first, so onValueChanged listeners find isExpanded false. Picking the option
        /// already chosen only closes the list.
        /// </summary>
        void Choose(int index)
        {
            Hide();
            value = index;
        }

        static RectTransform MakeChild(string name, Transform parent)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent, false);
            return rt;
        }

        // The cover spans the screen, placed from the centre of a parent whose pivot is its centre.
        static void FitToScreen(RectTransform cover, RectTransform parent)
        {
            var min = parent.ScreenToLocal(Vector2.Zero);
            var max = parent.ScreenToLocal(new Vector2(Screen.width, Screen.height));
            cover.anchorMin = cover.anchorMax = new Vector2(0.5f, 0.5f);
            cover.pivot = new Vector2(0.5f, 0.5f);
            cover.sizeDelta = max - min;
            cover.anchoredPosition = (min + max) * 0.5f;
        }

        /// <summary>
        /// The list is a separate child object, so disabling just this component would otherwise
        /// leave it open.
        /// </summary>
        protected override void OnDisable()
        {
            Hide();
            base.OnDisable();
        }
    }
}
