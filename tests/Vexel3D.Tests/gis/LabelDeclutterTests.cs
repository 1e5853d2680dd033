/*
 * Checks where overlapping screen labels end up and how a 3D panel is scaled. Each placement test
 * hands Arrange the labels, the rectangles they must keep clear of and a list to fill, then reads
 * a lift and a faded flag per label. Results stand at the index of their input label, so distance
 * sets the priority but not the output order. The scale test calls the static ScaleFor and uses
 * neither field.
 */
using static Vexel3D.LabelDeclutter;

namespace Vexel3D.Tests.Gis;

/// <summary>Labels placed so none covers a nearer or selected one: lifted over it when there is room, faded when not.</summary>
public sealed class LabelDeclutterTests
{
    private readonly LabelDeclutter _declutter = new();
    private readonly List<Placement> _placements = new();

    /// <summary>
    /// Makes a label 100 wide and 50 high with its lower corner at (x, y); y grows upward, so a
    /// positive lift raises it.
    /// </summary>
    private static Label At(float x, float y, float distance, bool selected = false) => new(new Rect(x, y, x + 100, y + 50), selected, distance);

    [Fact]
    public void Labels_apart_stay_where_they_stand()
    {
        _declutter.Arrange([At(0, 0, 10), At(200, 0, 5)], [], _placements);
        Assert.Equal([new Placement(0, false), new Placement(0, false)], _placements);
    }

    [Fact]
    public void The_farther_of_two_overlapping_labels_is_lifted_just_above_the_nearer()
    {
        _declutter.Arrange([At(0, 0, 20), At(50, 10, 5)], [], _placements);
        Assert.Equal(new Placement(0, false), _placements[1]);
        // The nearer label spans y 10 to 60, so the farther one, with its bottom at 0, must rise
        // by 60 plus GAP.
        Assert.Equal(new Placement(60 + GAP - 0, false), _placements[0]);
    }

    [Fact]
    public void A_selected_label_keeps_its_place_even_when_it_is_the_farther()
    {
        _declutter.Arrange([At(0, 0, 50, selected: true), At(10, 0, 1)], [], _placements);
        Assert.Equal(new Placement(0, false), _placements[0]);
        Assert.True(_placements[1].Lift > 0);
    }

    [Fact]
    public void A_label_stacks_at_most_twice_then_fades_and_blocks_nothing()
    {
        // Four labels on one spot: the nearest stands, the next two stack above it, the farthest fades.
        Label[] labels = [At(0, 0, 1), At(0, 0, 2), At(0, 0, 3), At(0, 0, 4)];
        _declutter.Arrange(labels, [], _placements);
        // A height of 50 plus a gap of 4 gives steps of 54.
        Assert.Equal([0f, 54f, 108f], _placements.Take(3).Select(p => p.Lift));
        Assert.Equal(new Placement(0, true), _placements[3]);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(100f, true)]
    public void A_lift_past_the_top_of_the_screen_fades_the_label_instead(float top, bool faded)
    {
        // The second label would rise by 54 and end at 104, past a top of 100.
        _declutter.Arrange([At(0, 0, 1), At(0, 0, 2)], [], _placements, top);
        Assert.Equal(faded, _placements[1].Faded);
    }

    [Theory]
    [InlineData(30f, -20f)]
    [InlineData(8f, -8f)]
    [InlineData(0f, 0f)]
    public void A_label_above_the_screen_comes_down_on_its_leader_as_far_as_the_leader_allows(float drop, float lift)
    {
        // The top stands 20 pixels above a screen 100 high.
        _declutter.Arrange([new Label(new Rect(0, 70, 100, 120), false, 1, drop)], [], _placements, 100);
        // The overhang is 20: a drop of 30 covers it, while a drop of 8 allows only 8.
        Assert.Equal(new Placement(lift, false), _placements[0]);
    }

    [Fact]
    public void A_label_under_the_full_height_side_list_fades_as_no_lift_clears_it()
    {
        // The list covers x up to 20 and the whole height of 720, so clearing it would push the
        // label off the screen.
        _declutter.Arrange([At(0, 0, 1)], [new Rect(-50, 0, 20, 720)], _placements, 720);
        Assert.Equal(new Placement(0, true), _placements[0]);
    }

    [Theory]
    [InlineData(1000f, 60f, 720f, 4f, 0.18f)]
    [InlineData(10f, 60f, 720f, 4f, LocationLabelLayout.MIN_SCALE)]
    [InlineData(100000f, 60f, 720f, 4f, LocationLabelLayout.MAX_SCALE)]
    public void A_panel_is_scaled_to_its_target_pixel_size_within_the_limits(float distance, float fov, float height, float pixelScale, float expected) =>
        Assert.Equal(expected, LocationLabelLayout.ScaleFor(distance, fov, height, pixelScale), 2);
}
