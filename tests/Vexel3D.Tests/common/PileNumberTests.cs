/*
 * Checks the helpers of GlobalUtility and CommonUtility for pile strings, rounding, marker
 * positions and node placement. A pile string writes a distance as kilometres, a plus sign and
 * metres, and the marker tests turn such a distance into a position along evenly spaced child
 * nodes. Several tests run both classes on the same data, which holds the two to the same results.
 * Failures are reported by a fallback value together with an error in the module world's log, so
 * those tests check both.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class PileNumberTests : IDisposable
{
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// The part before the plus counts thousands and the part after it is added: 12+345 gives 12 ×
    /// 1000 + 345, and -1+500 gives -1000 + 500 = -500. An empty metre part counts as 0. A wrong
    /// number of plus signs gives -1 with an error, but a kilometre part that is no number gives 0
    /// without one.
    /// </summary>
    [Theory]
    [InlineData("12+345", 12345f, null)]
    [InlineData("0+080.5", 80.5f, null)]
    [InlineData("3+", 3000f, null)]
    [InlineData(" 2 + 010 ", 2010f, null)]
    [InlineData("-1+500", -500f, null)]
    [InlineData("12", -1f, "Piles Error! 12")]
    [InlineData("1+2+3", -1f, "Piles Error! 1+2+3")]
    [InlineData("K12+345", 0f, null)]
    [InlineData("", -1f, "Pile string is null!")]
    [InlineData(null, -1f, "Pile string is null!")]
    public void Pile_strings_convert_to_metres_and_failures_are_logged(string? pile, float expected, string? error)
    {
        Assert.Equal(expected, GlobalUtility.PileStr2Num(pile));
        Assert.Equal(expected, CommonUtility.PileStr2Num(pile));

        var errors = _module.Log.Messages(LogLevel.Error);
        // Each failing input goes through both classes, so its message must be logged exactly
        // twice.
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error, error }, errors);
    }

    /// <summary>
    /// The number splits into thousands and a remainder padded to three digits: 12005 becomes 12
    /// and 5, written 12+005. A null prefix acts like an empty one.
    /// </summary>
    [Theory]
    [InlineData("K", 12345, "K12+345")]
    [InlineData("", 12005, "12+005")]
    [InlineData("", 7, "0+007")]
    [InlineData("", 1005, "1+005")]
    [InlineData(null, 1000, "1+000")]
    public void Metres_convert_to_pile_strings_with_three_metre_digits(string? prefix, int number, string expected)
    {
        Assert.Equal(expected, GlobalUtility.Number2PileStr(prefix, number));
    }

    [Theory]
    [InlineData(12345)]
    [InlineData(7)]
    [InlineData(999999)]
    public void A_pile_string_made_from_metres_reads_back_as_the_same_metres(int number)
    {
        // A float holds whole numbers of this size exactly, so even 999999 needs no tolerance.
        Assert.Equal(number, GlobalUtility.PileStr2Num(GlobalUtility.Number2PileStr("", number)));
    }

    /// <summary>
    /// 2.5 goes down to 2 while 3.5 goes up to 4, and 1.25 at one decimal goes to 1.2, because the
    /// even last digit wins.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(1.25f, 1, 1.2f)]
    [InlineData(1234.5678f, 2, 1234.57f)]
    public void Round_goes_to_the_even_neighbour_at_halves(float value, int precision, float expected)
    {
        Assert.Equal(expected, GlobalUtility.Round(value, precision), 4);
        Assert.Equal(expected, CommonUtility.Round(value, precision), 4);
    }

    /// <summary>
    /// Blanks around the number are ignored, and 2.345 at two decimals lands on the even 2.34.
    /// </summary>
    [Theory]
    [InlineData("3.5", 0, 4f)]
    [InlineData(" 2.345 ", 2, 2.34f)]
    [InlineData("abc", 2, 0f)]
    [InlineData("", 2, 0f)]
    public void Round_of_a_text_parses_it_first_and_answers_zero_for_no_number(string text, int precision, float expected)
    {
        Assert.Equal(expected, GlobalUtility.Round(text, precision), 4);
    }

    /// <summary>
    /// Builds a parent at the origin with one child per x. The child order is the marker order, and
    /// z is twice x, so a test can tell that more than one component is interpolated.
    /// </summary>
    private static Transform Markers(params float[] xs)
    {
        var parent = new SceneObject("PilePoint").Transform;
        foreach (var x in xs)
        {
            var marker = new SceneObject("Marker").Transform;
            marker.SetParent(parent, false);
            marker.LocalPosition = new Vector3(x, 0, x * 2);
        }

        return parent;
    }

    [Theory]
    [InlineData(1000f, 0f)]    // first marker
    [InlineData(1050f, 5f)]    // halfway between the first two
    [InlineData(1120f, 12f)]   // between the second and the third
    [InlineData(1300f, 30f)]   // last marker
    [InlineData(1310f, 30f)]   // less than one interval past the last: still the last marker
    [InlineData(950f, -5f)]    // less than one interval before the start: index 0, extrapolated backwards
    public void Pile_positions_interpolate_along_the_markers(float pile, float expectedX)
    {
        var parent = Markers(0, 10, 20, 30);

        // Markers are 100 apart and start at 1000. Pile 1120 is 1.2 intervals in, so it lies 0.2
        // of the way from the marker at 10 to the one at 20, at 12. Pile 950 is -0.5 intervals in,
        // which keeps index 0 and gives -5.
        var position = GlobalUtility.GetPilePosition(parent, pile, 100, 1000);

        Assert.Equal(expectedX, position.X, 3);
        Assert.Equal(expectedX * 2, position.Z, 3);
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(1400f, 100f, "Pile out of range.")]
    [InlineData(850f, 100f, "Pile out of range.")]
    [InlineData(1000f, 0f, "Interval can not be 0.")]
    public void Pile_positions_outside_the_markers_answer_zero_with_an_error(float pile, float interval, string error)
    {
        // The first marker sits at x = 5, so the zero answer cannot be confused with a marker's
        // position. Pile 1400 would need a fifth marker, and 850 lies more than one interval
        // before the start.
        var parent = Markers(5, 10, 20, 30);

        Assert.Equal(Vector3.Zero, CommonUtility.GetPilePosition(parent, pile, interval, 1000));
        Assert.Equal(new[] { error }, _module.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(1099f)]
    [InlineData(901f)]
    public void A_single_marker_answers_its_own_position_within_one_interval_either_side(float pile)
    {
        // With no second marker there is nothing to interpolate towards, so 1099 and 901 both
        // yield the marker itself.
        var parent = Markers(7);

        Assert.Equal(new Vector3(7, 0, 14), GlobalUtility.GetPilePosition(parent, pile, 100, 1000));
    }

    [Fact]
    public void Attaching_to_a_node_resets_the_local_placement()
    {
        var parent = new SceneObject("Parent").Transform;
        // Moving the parent off the origin shows that the local position was zeroed: the child's
        // world position must equal the parent's.
        parent.LocalPosition = new Vector3(5, 5, 5);
        var source = new SceneObject("Source").Transform;
        source.LocalPosition = new Vector3(1, 2, 3);
        source.LocalScale = new Vector3(4, 4, 4);
        source.LocalEulerAngles = new Vector3(0, 90, 0);

        GlobalUtility.AttachToNode(source, parent);

        Assert.Same(parent, source.Parent);
        Assert.Equal(new Vector3(5, 5, 5), source.Position);
        Assert.Equal(Vector3.One, source.LocalScale);
        Assert.Equal(Quaternion.Identity, source.LocalRotation);
    }

    [Fact]
    public void The_ui_camera_is_looked_for_again_until_it_exists_and_attaching_keeps_the_local_placement()
    {
        // Asking before the camera exists must not fix the answer to null, since the same property
        // has to find the camera later.
        Assert.Null(GlobalUtility.UICamera);
        var node = new SceneObject("Panel").Transform;
        node.LocalPosition = new Vector3(3, 0, 0);
        GlobalUtility.AttachToUIRoot(node);
        // With no UI camera the call leaves the node without a parent and does not throw.
        Assert.Null(node.Parent);

        var canvas = new SceneObject("Canvas");
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.SetParent(canvas.Transform, false);
        // The offset separates the two ways of attaching: keeping the local position leaves (3, 0,
        // 0), while keeping the world position would have changed it.
        cameraObject.Transform.LocalPosition = new Vector3(0, 100, 0);
        var camera = cameraObject.AddComponent<Vexel.Runtime.Rendering.Camera>();

        Assert.Same(camera, GlobalUtility.UICamera);
        GlobalUtility.AttachToUIRoot(node);
        Assert.Same(cameraObject.Transform, node.Parent);
        Assert.Equal(new Vector3(3, 0, 0), node.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(2f, 4f, 6f, 1f, 2f, 3f)]
    public void Vector_division_answers_one_for_a_zero_source(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), CommonUtility.DivisionVec3(new Vector3(sx, sy, sz), new Vector3(2, 2, 2)));
        // Only the all-zero row has sx = 0, so testing that one component is enough to pick the
        // expected vector; multiplication also answers one for a zero source.
        Assert.Equal(
            sx == 0 ? Vector3.One : new Vector3(sx * 2, sy * 2, sz * 2),
            CommonUtility.MultiplyVec3(new Vector3(sx, sy, sz), new Vector3(2, 2, 2)));
    }
}
