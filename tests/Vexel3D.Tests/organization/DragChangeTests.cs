/*
 * Checks how a DragChange on an image turns sideways mouse movement into a new number in the text
 * below it. The constructor installs an injected input source and builds canvas, event system,
 * field and text. Some tests call the press handler and Step directly to test the arithmetic;
 * others move and press the injected mouse and step the world, which also covers the cursor state
 * and the end of a drag.
 */
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel3D.Tests;

public sealed class DragChangeTests : IDisposable
{
    private readonly World _world = new(new SteppingClock(1.0 / 60.0));
    private readonly InjectedInputSource _input = new();
    private readonly DragChange _drag;
    private readonly Text _value;

    public DragChangeTests()
    {
        InputSystem.Install(_world, _input);
        var canvas = UiControls.CreateCanvas();
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        UiControls.CreateEventSystem();
        var field = UiControls.CreateImage("Angle", canvas.RectTransform, Vector2.Zero, new Vector2(200, 40), Vector4.One);
        _value = UiControls.CreateText("Value", field.RectTransform, "0", Vector2.Zero, new Vector2(200, 40));
        // The text covers the whole field, so it is taken out of raycasts to let a press land on
        // the image that carries the DragChange.
        _value.RaycastTarget = false;
        _drag = field.SceneObject.AddComponent<DragChange>();
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// In rotation mode 350 + 20 = 370 becomes 10, exactly 360 stays, and 5 - 10 = -5 becomes 360
    /// and not 355. In scale mode a result of 0 or less, such as 0.5 - 2, ends at 0.015.
    /// </summary>
    public static TheoryData<DamageAttributes, string, float, string> Steps => new()
    {
        { DamageAttributes.Rot, "360", 10f, "10" },
        { DamageAttributes.Rot, "350", 20f, "10" },
        { DamageAttributes.Rot, "350", 10f, "360" },
        { DamageAttributes.Rot, "5", -10f, "360" },
        { DamageAttributes.Rot, "90", 0.5f, "90.5" },
        { DamageAttributes.Sca, "1", 0.5f, "1.5" },
        { DamageAttributes.Sca, "0.5", -2f, "0.015" },
        { DamageAttributes.Sca, "1", -1f, "0.015" },
        { DamageAttributes.Forbidden, "7", 30f, "7" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_sideways_movement_changes_the_value_by_mode(DamageAttributes mode, string start, float mouseX, string expected)
    {
        _drag.DamageAttributes = mode;
        _value.Value = start;
        // The text has to be set before the press, because a press on a text that is no number
        // does not start a change.
        Press();

        _drag.Step(mouseX);

        Assert.Equal(expected, _value.Value);
    }

    [Fact]
    public void In_rotation_mode_370_becomes_10_and_a_turn_to_0_becomes_360()
    {
        // No mode is set, so this relies on rotation being the component's default. 300 + 70 = 370
        // gives 10, then 10 - 10 = 0 gives 360.
        _value.Value = "300";
        Press();

        _drag.Step(70f);
        Assert.Equal("10", _value.Value);
        _drag.Step(-10f);
        Assert.Equal("360", _value.Value);
    }

    [Fact]
    public void Sensitivities_scale_the_movement()
    {
        _drag.sensitivityRot = 2f;
        _value.Value = "10";
        Press();

        _drag.Step(5f);

        Assert.Equal("20", _value.Value);
    }

    [Fact]
    public void A_press_hides_and_confines_the_cursor_and_mouse_movement_drives_the_value_until_release()
    {
        _value.Value = "45";
        _input.MoveTo(640, 360);
        _world.Step();
        _input.Press();
        _world.Step();

        Assert.True(_drag.allowChange);
        Assert.False(Cursor.Visible);
        Assert.Equal(CursorLockMode.Confined, Cursor.LockState);

        // "Mouse X" is the movement in pixels times 0.1.
        _input.MoveBy(new Vector2(100, 0));
        // The 100 pixels count as 10, so 45 becomes 55.
        _world.Step();
        Assert.Equal("55", _value.Value);

        _input.Release();
        _world.Step();
        Assert.False(_drag.allowChange);
        Assert.True(Cursor.Visible);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        _input.MoveBy(new Vector2(100, 0));
        _world.Step();
        Assert.Equal("55", _value.Value);
    }

    [Fact]
    public void Without_a_press_a_movement_changes_nothing_and_a_text_that_is_no_number_is_left_alone()
    {
        _value.Value = "abc";
        Press();

        Assert.False(_drag.allowChange);
        Assert.True(Cursor.Visible);
        _input.MoveBy(new Vector2(100, 0));
        _world.Step();
        Assert.Equal("abc", _value.Value);
    }

    [Fact]
    public void Disabling_the_element_during_a_press_gives_the_cursor_back()
    {
        _value.Value = "1";
        Press();

        _drag.Enabled = false;

        Assert.True(Cursor.Visible);
        Assert.False(_drag.allowChange);
    }

    /// <summary>
    /// Skips the pointer raycast and passes no event data, so the handler must work without reading
    /// it.
    /// </summary>
    private void Press() => ((IPointerDownHandler)_drag).OnPointerDown(null!);
}
