/*
 * Checks how pointer input finds its way to UI elements: which object under a point receives a
 * press, when a press becomes a click, a drag or nothing, and how the built-in controls react.
 * Each test builds its own canvas with the helpers of UIFixture, hooks listeners that write to a
 * list or counter, then taps or queues input and lets the host run frames. Positions are given
 * relative to the canvas centre, and y points up. Expected values follow from the sizes passed to
 * the helpers.
 */
using System.Numerics;
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

public class PointerRoutingTests : UIFixture
{
    // At the default headless screen (1920x1080) canvas units are pixels; the canvas centre is (960, 540).
    const float Cx = 960, Cy = 540;

    static int Clicks(Button b)
    {
        int n = 0;
        b.onClick.AddListener(() => n++);
        return n;
    }

    [Fact]
    public void A_tap_clicks_the_topmost_target_by_canvas_order_then_hierarchy()
    {
        var low = MakeCanvas("Low", sortingOrder: 0);
        var high = MakeCanvas("High", sortingOrder: 10);
        var clicks = new List<string>();
        var underHigh = MakeButton("OnHigh", high.transform, 0, 0);
        var underLow = MakeButton("OnLow", low.transform, 0, 0);
        var later = MakeButton("LaterSibling", low.transform, 300, 0);
        var earlier = MakeButton("EarlierSibling", low.transform, 300, 0);
        // Created last but moved to the front of the order, so the test tells sibling order from
        // creation order: LaterSibling must win although it is the older of the two.
        earlier.transform.SetAsFirstSibling();
        foreach (var b in new[] { underHigh, underLow, later, earlier })
        {
            var name = b.name;
            b.onClick.AddListener(() => clicks.Add(name));
        }

        Tap(Cx, Cy);
        Tap(Cx + 300, Cy);
        Tap(Cx + 600, Cy); // nothing there
        Assert.Equal(new[] { "OnHigh", "LaterSibling" }, clicks);

        // Disabling the upper canvas takes its button out of hit testing, and the same point now
        // reaches the one below.
        high.enabled = false;
        Tap(Cx, Cy);
        Assert.Equal("OnLow", clicks[^1]);
    }

    /// <summary>
    /// Front covers Back at the same spot. With blocksRaycasts off the tap passes through the group
    /// to Back; with interactable off Front is still hit and keeps the tap from Back, but does not
    /// click. Hence three taps give two clicks.
    /// </summary>
    [Fact]
    public void Canvas_groups_let_taps_through_or_make_buttons_inert()
    {
        var canvas = MakeCanvas("Canvas");
        var clicks = new List<string>();
        var back = MakeButton("Back", canvas.transform, 0, 0);
        var panel = MakeBox("Panel", canvas.transform, 0, 0, 400, 400);
        var front = MakeButton("Front", panel, 0, 0);
        back.onClick.AddListener(() => clicks.Add("Back"));
        front.onClick.AddListener(() => clicks.Add("Front"));
        var group = panel.gameObject.AddComponent<CanvasGroup>();

        Tap(Cx, Cy);
        group.blocksRaycasts = false;
        Tap(Cx, Cy);
        group.blocksRaycasts = true;
        group.interactable = false;
        Tap(Cx, Cy); // the inert button still takes the tap: nothing clicks
        Assert.Equal(new[] { "Front", "Back" }, clicks);
        Assert.False(front.IsInteractable());

        // The disabled tint and the group's alpha both show; a fade of the renderer's alpha keeps the tint.
        group.alpha = 0.25f;
        front.image!.canvasRenderer.SetAlpha(0.5f);
        // Three alphas multiply: the group's 0.25, the renderer's 0.5 and that of the button's
        // disabled tint.
        Assert.Equal(0.25f * 0.5f * front.colors.disabledColor.a, front.image.GetDrawColor().a, 4);
        group.interactable = true;
        // The step lets the button go back to its normal tint, whose alpha is 1, which leaves 0.25
        // × 0.5 = 0.125.
        Host.Step();
        Assert.Equal(0.25f * 0.5f, front.image.GetDrawColor().a, 4);
    }

    /// <summary>
    /// An inert button must not hand its press to the parent, or tapping a greyed-out button would
    /// trigger whatever lies behind it. The probe on the holder would record that.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_click()
    {
        var canvas = MakeCanvas("Canvas");
        var holder = MakeBox("Holder", canvas.transform, 0, 0, 400, 400);
        holder.gameObject.AddComponent<Image>();
        var probe = holder.gameObject.AddComponent<PointerProbe>();
        var button = MakeButton("Button", holder, 0, 0);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;

        Tap(Cx, Cy);
        Assert.Equal(0, clicks);
        Assert.Equal(0, probe.clicks + probe.downs);

        button.interactable = true;
        Tap(Cx, Cy);
        Assert.Equal(1, clicks);
        Tap(Cx + 150, Cy); // on the holder beside the button
        // One of each in total: the earlier taps on the button, inert or not, never reached the
        // holder.
        Assert.Equal((1, 1, 1), (probe.downs, probe.ups, probe.clicks));
    }

    /// <summary>
    /// The press lands on A and the release on B, each in a frame of its own with the move between
    /// them. Neither may click: A was left, and B was never pressed.
    /// </summary>
    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        var canvas = MakeCanvas("Canvas");
        var a = MakeButton("A", canvas.transform, 0, 0);
        var b = MakeButton("B", canvas.transform, 400, 0);
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("A"));
        b.onClick.AddListener(() => clicks.Add("B"));

        InputSim.Press(new Vector2(Cx, Cy));
        InputSim.NextFrame();
        InputSim.Move(new Vector2(Cx + 400, Cy));
        InputSim.NextFrame();
        InputSim.Release();
        Host.RunFrames(4);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The view shows 400 of 1000 units, so the content can travel 600. It hangs from its top edge,
    /// which makes position 1 the top with an offset of 0, and position 0 the bottom with an offset
    /// of 600.
    /// </summary>
    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_press()
    {
        var canvas = MakeCanvas("Canvas");
        var view = MakeBox("Scroll View", canvas.transform, 0, 0, 400, 400);
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = MakeRect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), Vector2.Zero, pivot: new Vector2(0.5f, 1));
        scroll.content = content;
        var row = MakeRect("Row", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(400, 200), new Vector2(0, -100)).gameObject;
        row.AddComponent<Image>();
        var rowButton = row.AddComponent<Button>();
        int clicks = 0;
        rowButton.onClick.AddListener(() => clicks++);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Starts on the row, which covers the upper half of the view, so its button is pressed
        // first and has to lose the press once the drag begins. Moving 300 of 600 units puts the
        // position at 0.5.
        InputSim.Drag(new Vector2(Cx, Cy + 100), new Vector2(Cx, Cy + 400), steps: 6);
        Host.RunFrames(10);
        Assert.Equal(0, clicks);
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);

        // Dragging past the end stops at the bottom of the content.
        InputSim.Drag(new Vector2(Cx, Cy - 150), new Vector2(Cx, Cy + 400), steps: 6);
        Host.RunFrames(10);
        Assert.Equal(600f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        // Setting the position moves the content at once, with no frame in between.
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Pointer_over_ui_answers_for_raycast_targets_only()
    {
        var canvas = MakeCanvas("Canvas");
        MakeButton("Button", canvas.transform, 0, 0);
        var label = MakeBox("Label", canvas.transform, 500, 0, 100, 100).gameObject.AddComponent<Image>();
        label.raycastTarget = false;

        // The overload without a point asks about the current pointer, so the press has to be
        // delivered by a step first. The one with a point needs no input.
        InputSim.Press(new Vector2(Cx, Cy));
        Host.Step();
        Assert.True(Input.IsPointerOverUI());
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        // The label is there to be seen but is no raycast target, so it counts as empty space,
        // just like the bare corner.
        Assert.False(Input.IsPointerOverUI(new Vector2(Cx + 500, Cy)));
        Assert.False(Input.IsPointerOverUI(new Vector2(10, 10)));
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes_once()
    {
        var canvas = MakeCanvas("Canvas");
        var rt = MakeBox("Slider", canvas.transform, 0, 0, 1000, 40);
        rt.gameObject.AddComponent<Image>();
        var slider = rt.gameObject.AddComponent<Slider>();
        var fill = MakeRect("Fill", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        slider.fillRect = fill;
        slider.minValue = 10;
        slider.maxValue = 100;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        // The slider is 1000 wide, so 250 right of its centre is 0.75 of the way, and 10 + 0.75 ×
        // 90 = 77.5.
        Tap(Cx + 250, Cy); // three quarters along
        Assert.Equal(77.5f, slider.value, 3);
        Assert.Equal(0.75f, fill.anchorMax.X, 3);

        // Switching to whole numbers rounds the current 77.5 and reports 78. Then 73.2 is rounded
        // and reported as 73, setting 73 again changes nothing and stays silent, and the last call
        // sets 50 without an event.
        slider.wholeNumbers = true;
        slider.value = 73.2f;
        slider.value = 73f;
        slider.SetValueWithoutNotify(50f);
        Assert.Equal(new[] { 77.5f, 78f, 73f }, changes);
        Assert.Equal(50f, slider.value);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off()
    {
        var canvas = MakeCanvas("Canvas");
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = MakeBox("A", canvas.transform, 0, 0, 100, 100).gameObject.AddComponent<Toggle>();
        var b = MakeBox("B", canvas.transform, 300, 0, 100, 100).gameObject.AddComponent<Toggle>();
        a.gameObject.AddComponent<Image>();
        b.gameObject.AddComponent<Image>();
        // Switched off before it joins the group, so that the first tap has something to turn on.
        b.isOn = false;
        a.group = group;
        b.group = group;

        Tap(Cx + 300, Cy);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // A tap on the toggle that is on would normally switch it off, but the group does not let
        // its last one go.
        Tap(Cx + 300, Cy); // the last one on stays on
        Assert.True(b.isOn);
    }

    /// <summary>
    /// A trigger has entries only for the events it wants. This one sits between the pointer and
    /// the scroll view and lists clicks alone, so a drag that starts on the cell must go on to the
    /// view above it in the hierarchy.
    /// </summary>
    [Fact]
    public void Event_trigger_entries_get_their_events_and_let_drags_through()
    {
        var canvas = MakeCanvas("Canvas");
        var view = MakeBox("View", canvas.transform, 0, 0, 400, 400);
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = MakeRect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), Vector2.Zero, pivot: new Vector2(0.5f, 1));
        scroll.content = content;
        scroll.horizontal = false;
        var cell = MakeRect("Cell", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(400, 400), new Vector2(0, -200));
        cell.gameObject.AddComponent<Image>();
        var trigger = cell.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        entry.callback.AddListener(_ => seen.Add("click"));
        trigger.triggers.Add(entry);

        Tap(Cx, Cy);
        Assert.Equal(new[] { "click" }, seen);

        InputSim.Drag(new Vector2(Cx, Cy), new Vector2(Cx, Cy + 200), steps: 4);
        Host.RunFrames(8);
        // The drag moved the content by its full 200 units and added no click on release.
        Assert.Single(seen);
        Assert.Equal(200f, content.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// Keeps enter and exit in the order they arrive, so a test can spot a repeated or misplaced
    /// one as well as a missing one.
    /// </summary>
    public class HoverProbe : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerEnter(PointerEventData eventData) => seen.Add("enter");
        public void OnPointerExit(PointerEventData eventData) => seen.Add("exit");
    }

    [Fact]
    public void Hover_enters_and_leaves_once_and_the_wheel_scrolls_the_view_under_it()
    {
        var canvas = MakeCanvas("Canvas");
        var view = MakeBox("View", canvas.transform, 0, 0, 400, 400);
        view.gameObject.AddComponent<Image>();
        var hover = view.gameObject.AddComponent<HoverProbe>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = MakeRect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), Vector2.Zero, pivot: new Vector2(0.5f, 1));
        scroll.content = content;
        var cell = MakeRect("Cell", content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(100, 100), new Vector2(0, -50));
        cell.gameObject.AddComponent<Image>();

        // A step with the pointer in the corner first, so that the enter below comes from moving
        // onto the view.
        Input.SetPointer(new Vector2(10, 10), false);
        Host.Step();
        Input.SetPointer(new Vector2(Cx, Cy), false); // over the view
        Host.RunFrames(2);
        // The cell is a child of the view, so going onto it neither leaves the view nor enters it
        // a second time.
        Input.SetPointer(new Vector2(Cx, Cy + 150), false); // over the cell, still inside the view
        Host.RunFrames(2);
        Assert.Equal(new[] { "enter" }, hover.seen);

        // Negative steps move down the list, which raises the content's offset by
        // scrollSensitivity for each step. The pointer is over the cell, which has no scroll
        // handling of its own, so the wheel works through the view above it.
        Input.AddScroll(-2f); // two steps down the list
        Host.Step();
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        Input.AddScroll(100f); // far up: stops at the top
        Host.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);

        Input.SetPointer(new Vector2(10, 10), false);
        Host.Step();
        Assert.Equal(new[] { "enter", "exit" }, hover.seen);
    }

    /// <summary>
    /// Under lies from 50 to 150 below the centre, where the open list appears. If the list were
    /// not on top, the tap on its second item would click that button instead.
    /// </summary>
    [Fact]
    public void A_dropdown_opens_its_list_on_top_and_a_choice_sets_its_value()
    {
        var canvas = MakeCanvas("Canvas");
        var under = MakeButton("Under", canvas.transform, 0, -100, 400, 100); // what the open list covers
        int underClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        var rt = MakeBox("Speed", canvas.transform, 0, 0, 400, 60);
        rt.gameObject.AddComponent<Image>();
        var dropdown = rt.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = MakeBox("Label", rt, 0, 0, 400, 60).gameObject.AddComponent<TextElement>();
        dropdown.AddOptions(new List<string> { "1", "2", "3", "5", "10" });
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        Assert.Equal("1", dropdown.captionText.text);

        Tap(Cx, Cy);
        Assert.True(dropdown.isExpanded);
        // The list hangs below: item 1 (second) is 60 to 120 below the dropdown's bottom edge.
        Tap(Cx, Cy - 30 - 90);
        Assert.False(dropdown.isExpanded);
        // The value is an index into the options: 1 is the second one, whose text is "2".
        Assert.Equal(1, dropdown.value);
        Assert.Equal("2", dropdown.captionText.text);
        Assert.Equal(new[] { 1 }, changes);
        Assert.Equal(0, underClicks);

        Tap(Cx, Cy); // open, then a tap beside the list closes it and chooses nothing
        Tap(Cx + 600, Cy);
        Assert.False(dropdown.isExpanded);
        Assert.Equal(new[] { 1 }, changes);

        // A value past the end is held at the last of the five options, index 4, and reported as
        // that.
        dropdown.value = 99;
        Assert.Equal(4, dropdown.value);
        Assert.Equal(new[] { 1, 4 }, changes);
    }
}
