/*
 * Tests the stock controls (toggles, drop-downs, sliders, scroll bars, text fields) from the
 * user's side: a test builds a control under the fixture's canvas, steps the world, sends pointer
 * or key input and checks values and fired events. Each test makes its own fixture and disposes it
 * at the end, so no state passes between them. Positions are offsets from the centre of the 1280 x
 * 720 screen with y pointing up, so a control at zero is hit at (640, 360).
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Builds three toggles in one group, at heights 60, 0 and -60, and logs their changes as
    /// "index:state" in a single list, so the order between toggles can be checked. The closing
    /// step comes before any click position is read from the rects.
    /// </summary>
    private static (ToggleGroup Group, Toggle[] Toggles, List<string> Log) MakeGroup(UiFixture ui, bool allowSwitchOff)
    {
        var holder = UiControls.CreateRect("List", ui.Root, Vector2.Zero, new Vector2(300, 300));
        var group = holder.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its closures; without this copy the listeners
            // would each log index 3.
            var index = i;
            toggles[i] = UiControls.CreateToggle($"T{i}", holder, $"Item {i}", new Vector2(0, 60 - (i * 60)), group);
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{index}:{on}"));
        }

        ui.World.Step();
        return (group, toggles, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggle_group_keeps_one_on_unless_it_allows_switching_off(bool allowSwitchOff)
    {
        using var ui = new UiFixture();
        var (group, toggles, log) = MakeGroup(ui, allowSwitchOff);

        ui.Click(UiFixture.CentreOf(toggles[0].RectTransform));
        ui.Click(UiFixture.CentreOf(toggles[1].RectTransform));
        // Switching to the second toggle reports the old one going off before the new one coming
        // on.
        Assert.Equal(["0:True", "0:False", "1:True"], log);
        Assert.Same(toggles[1], group.GetFirstActiveToggle());

        // Clicking the toggle that is already on is where the two cases part: with switching off
        // allowed it goes off and logs a fourth entry, otherwise it stays on and the log remains
        // at three.
        ui.Click(UiFixture.CentreOf(toggles[1].RectTransform));
        Assert.Equal(!allowSwitchOff, toggles[1].IsOn);
        Assert.Equal(allowSwitchOff ? 4 : 3, log.Count);

        // Clearing from code works in both cases, even where a click may not leave the group
        // empty, and it leaves the setting as it was.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(allowSwitchOff, group.AllowSwitchOff);
    }

    [Fact]
    public void Toggle_check_mark_shows_only_while_on()
    {
        using var ui = new UiFixture();
        var toggle = UiControls.CreateToggle("T", ui.Root, "Show", Vector2.Zero);
        ui.World.Step();
        Assert.Equal(0f, toggle.Graphic!.TintColor.W);

        // No step follows, so the setter itself must update the mark's alpha.
        toggle.IsOn = true;
        Assert.Equal(1f, toggle.Graphic.TintColor.W);
    }

    [Fact]
    public void Choosing_a_drop_down_option_fires_once_sets_the_caption_and_closes_the_list()
    {
        using var ui = new UiFixture();
        var dropdown = UiControls.CreateDropdown("Groups", ui.Root, ["全部标段", "标段一", "标段二"], new Vector2(0, 200), new Vector2(240, 36));
        var fired = new List<int>();
        dropdown.OnValueChanged.AddListener(fired.Add);
        ui.World.Step();
        Assert.Equal("全部标段", dropdown.CaptionText!.Value);

        ui.Click(UiFixture.CentreOf(dropdown.RectTransform));
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.List!.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Length);
        Assert.True(items[0].IsOn);
        // Three items of 36 fit in a list shorter than the template's 150, which shrinks to them.
        Assert.Equal(3 * 36f, ((RectTransform)dropdown.List.Transform).Rect.Height, 2);
        // Corner 0 is the lower left one: the last item's bottom edge must not hang below the
        // list's, give or take 0.01 for rounding.
        Assert.True(items[2].RectTransform.GetWorldCorners()[0].Y >= dropdown.List.GetComponent<RectTransform>()!.GetWorldCorners()[0].Y - 0.01f);

        ui.Click(UiFixture.CentreOf(items[2].RectTransform));

        Assert.Equal([2], fired);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("标段二", dropdown.CaptionText.Value);
        Assert.False(dropdown.IsExpanded);
        // The closed state is checked straight after the click, but the list object is looked for
        // only after one more step.
        ui.World.Step();
        Assert.Null(SceneObject.Find("Dropdown List"));
    }

    [Fact]
    public void A_click_outside_an_open_drop_down_closes_it_without_a_change()
    {
        using var ui = new UiFixture();
        var dropdown = UiControls.CreateDropdown("Groups", ui.Root, ["A", "B"], new Vector2(0, 200), new Vector2(240, 36));
        var fired = 0;
        dropdown.OnValueChanged.AddListener(_ => fired++);
        ui.World.Step();

        ui.Click(UiFixture.CentreOf(dropdown.RectTransform));
        // The control is centred at (640, 560) and 240 wide, covering x 520 to 760, so this point
        // near the screen corner is well clear of it.
        ui.Click(new Vector2(20, 20));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The first option is shown from the start, so picking it leaves the value at 0: the list
    /// still closes, but no change is reported.
    /// </summary>
    [Fact]
    public void Choosing_the_option_already_shown_fires_nothing()
    {
        using var ui = new UiFixture();
        var dropdown = UiControls.CreateDropdown("Groups", ui.Root, ["A", "B"], new Vector2(0, 200), new Vector2(240, 36));
        var fired = 0;
        dropdown.OnValueChanged.AddListener(_ => fired++);
        ui.World.Step();

        ui.Click(UiFixture.CentreOf(dropdown.RectTransform));
        var first = dropdown.List!.GetComponentsInChildren<Toggle>()[0];
        ui.Click(UiFixture.CentreOf(first.RectTransform));

        Assert.Equal(0, fired);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void Dragging_the_slider_sets_its_value_from_the_pointer()
    {
        using var ui = new UiFixture();
        var slider = UiControls.CreateSlider("Slider", ui.Root, Vector2.Zero, new Vector2(400, 20));
        slider.MinValue = 0;
        slider.MaxValue = 100;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.World.Step();

        // Track from 440 to 840 pixels; pressing at its quarter jumps there, dragging to three quarters follows.
        ui.Drag(new Vector2(540, 360), new Vector2(740, 360), steps: 4);

        // The 400 pixel track maps onto 0 to 100: x 740 is 300 pixels in, giving 75, and the press
        // at 540 is 100 pixels in, giving 25 as the first reported value. Fill and handle anchors
        // carry the same position as a fraction, 0.75.
        Assert.Equal(75f, slider.Value, 2);
        Assert.Equal(25f, values[0], 2);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.75f, slider.HandleRect!.AnchorMin.X, 3);
    }

    private sealed class PressOnlySlider : Slider
    {
        public int Presses;

        /// <summary>
        /// Leaves out the base call, so the press is counted but the slider's own response to it
        /// does not run.
        /// </summary>
        public override void OnPointerDown(PointerEventData eventData) => Presses++;
    }

    [Fact]
    public void A_slider_subclass_can_replace_the_press_so_pressing_does_not_move_the_value()
    {
        using var ui = new UiFixture();
        var slider = UiControls.CreateSlider("Slider", ui.Root, Vector2.Zero, new Vector2(400, 20));
        var fill = slider.FillRect;
        var handle = slider.HandleRect;
        var obj = slider.SceneObject;
        // The fill and handle are read before this, as the replacement reuses them. Destroying at
        // once means the old slider is gone before the new one joins the same object and could
        // answer the same press.
        EngineObjectDestroy(slider);
        var custom = obj.AddComponent<PressOnlySlider>();
        custom.FillRect = fill;
        custom.HandleRect = handle;
        custom.Value = 0.5f;
        ui.World.Step();

        // This lies 20 pixels into the 400 pixel track, far from the middle, so a press that did
        // move the value would show up against 0.5.
        ui.Click(new Vector2(460, 360));

        Assert.Equal(1, custom.Presses);
        Assert.Equal(0.5f, custom.Value, 3);
    }

    private static void EngineObjectDestroy(Component component) => EngineObject.DestroyImmediate(component);

    [Fact]
    public void Dragging_a_scroll_bar_handle_scrolls_its_view()
    {
        using var ui = new UiFixture();
        var scroll = UiControls.CreateScrollView("Scroll", ui.Root, Vector2.Zero, new Vector2(300, 200), new Vector2(270, 800));
        ui.World.Step();
        var handle = scroll.VerticalScrollbar!.HandleRect!;
        var start = UiFixture.CentreOf(handle);

        // A 400 pixel pull is twice the view's height of 200, so the handle runs into its lower
        // end and the value must stop at 0, which is also the bottom of the content.
        ui.Drag(start, start - new Vector2(0, 400), steps: 4);

        Assert.Equal(0f, scroll.VerticalScrollbar.Value, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Text_input_takes_typed_characters_at_the_caret_and_edits_with_keys()
    {
        using var ui = new UiFixture();
        var input = UiControls.CreateInputField("Input", ui.Root, "搜索", Vector2.Zero, new Vector2(300, 40));
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        string? ended = null;
        input.OnEndEdit.AddListener(v => ended = v);
        ui.World.Step();
        Assert.True(input.Placeholder!.Enabled);

        ui.Click(new Vector2(640, 360));
        Assert.True(input.IsFocused);
        ui.Pointer.TypedText = "GIS";
        ui.World.Step();
        // Key and text arrive in the same step, and the key has to act first: the new characters
        // land in front of "GIS".
        ui.Pointer.PressKey(UiKey.Home);
        ui.Pointer.TypedText = "正在";
        ui.World.Step();
        // The caret sits after the two inserted characters, so without End the Backspace would
        // remove the second of them instead of the "S".
        ui.Pointer.PressKey(UiKey.End);
        ui.World.Step();
        ui.Pointer.PressKey(UiKey.Backspace);
        ui.World.Step();
        ui.Pointer.PressKey(UiKey.Enter);
        ui.World.Step();

        Assert.Equal("正在GI", input.Value);
        // Only edits are reported; Home, End and Enter add no entry. Enter ends the edit, passing
        // on the final text and dropping focus.
        Assert.Equal(["GIS", "正在GIS", "正在GI"], changes);
        Assert.Equal("正在GI", ended);
        Assert.False(input.IsFocused);
        Assert.False(input.Placeholder.Enabled);
        Assert.Equal("正在GI", input.TextComponent!.Value);
    }

    [Fact]
    public void A_character_limit_never_cuts_a_character_outside_the_basic_plane_in_half()
    {
        using var ui = new UiFixture();
        var input = UiControls.CreateInputField("Input", ui.Root, "名称", Vector2.Zero, new Vector2(300, 40));
        input.CharacterLimit = 3;
        ui.World.Step();

        // U+20BB7 is one character of a Chinese name but two UTF-16 units: it fits whole or not at all.
        input.Value = "ab\U00020BB7";
        // Two letters plus a pair make four units against a limit of three. Cutting at three would
        // leave half a pair, so the result stops at two.
        Assert.Equal("ab", input.Value);

        // The same rule is now checked for typing, starting from an empty field. From the second
        // batch "b" still fits, then the pair needs two units where one is left and is dropped
        // whole.
        input.Value = string.Empty;
        ui.Click(new Vector2(640, 360));
        ui.Pointer.TypedText = "a";
        ui.World.Step();
        ui.Pointer.TypedText = "b\U00020BB7";
        ui.World.Step();
        Assert.Equal("ab", input.Value);
    }
}

