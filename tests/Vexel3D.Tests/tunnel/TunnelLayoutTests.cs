/*
 * Checks the scene the tunnel view builds from a progress summary. A test loads a model, which the
 * view hides and indexes as templates, then sends a summary, and the view lays out copies of those
 * templates under new tunnel and rock nodes. Distances run along z in metres from the entry's
 * start pile, so the expected positions and scales follow directly from the pile numbers. Loading
 * has to come before the summary, and the laid-out nodes exist only after a summary with entries.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using static Vexel3D.Tests.Tunnel.TunnelFixtures;

namespace Vexel3D.Tests.Tunnel;

/// <summary>The tunnel laid out from a summary: pieces, their placement, scale and tiling, and the rock ahead.</summary>
public sealed class TunnelLayoutTests : IDisposable
{
    private readonly ModuleWorld _module = new(startModule: true);
    private readonly BIMTunnelView _view;
    private readonly Recorder _events;

    public TunnelLayoutTests()
    {
        _view = _module.Framework.Views.Values.OfType<BIMTunnelView>().Single();
        // Listens from before any model is loaded, so the events raised by loading are recorded
        // too.
        _events = new SceneObject("Recorder").AddComponent<Recorder>();
        _events.HearAll();
    }

    public void Dispose() => _module.Dispose();

    private SceneObject Load(Vector3? at = null)
    {
        var model = Model(at);
        _view.OnLoaded(model);
        return model;
    }

    private void Progress(params TunnelBuildSummaryResult[] entries) =>
        _view.SendEvent(QEventID.OnTunnelProgressLoad, Summary(entries));

    /// <summary>
    /// Takes in deactivated children as well, because some tests check pieces that exist but are
    /// switched off.
    /// </summary>
    private static List<Transform> Pieces(Transform part) => Enumerable.Range(0, part.ChildCount).Select(part.GetChild).ToList();

    /// <summary>
    /// Looks in the laid-out tunnel, not the template, so it can only be used after a summary has
    /// been laid out.
    /// </summary>
    private Transform Part(string code) => BIMTunnelView.GetPartNode(_view.LaidOutTunnel!.Transform, code)!;

    private Transform RockPart(string prefix) =>
        Enumerable.Range(0, _view.LaidOutRock!.Transform.ChildCount).Select(_view.LaidOutRock.Transform.GetChild).Last(c => c.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Loading_the_model_hides_the_templates_indexes_the_parts_and_asks_for_progress_and_inspections()
    {
        var model = Load();

        Assert.False(model.Transform.Find("Tunnel")!.SceneObject.ActiveSelf);
        Assert.False(model.Transform.Find("Rock")!.SceneObject.ActiveSelf);
        // The parts are indexed by bare code, such as CZS, although the template node is named
        // CZS_1.
        Assert.Equal(BIMTunnelView.PartCodes.Order(), _view.Parts.Keys.Order());
        // Filtering keeps the order of arrival, so this also checks that loading is reported
        // finished before the two requests go out.
        Assert.Equal(
            [(int)QEventID.LoadingFinish, (int)QEventID.RequestTunnelProgress, (int)QEventID.RequestTunnelInspection],
            _events.Ids.Where(i => i is (int)QEventID.LoadingFinish or (int)QEventID.RequestTunnelProgress or (int)QEventID.RequestTunnelInspection));
    }

    [Fact]
    public void A_built_segment_sits_at_its_middle_stretched_to_its_length_with_its_texture_repeated_per_template_width()
    {
        // A tunnel away from the origin shows that pieces are placed relative to it.
        var tunnelAt = new Vector3(5, 2, -3);
        Load(tunnelAt);
        Progress(Entry("1+000", "2+000", Segment(1, "1+200", "1+500")));

        var piece = Assert.Single(Pieces(Part("CZS")));
        Assert.True(piece.SceneObject.ActiveInHierarchy);
        // From 1+000, the segment runs from 200 to 500 m: its middle is at 350 and its length is
        // 300.
        Assert.Equal(tunnelAt + new Vector3(0, 0, 350), piece.Position);
        Assert.Equal(new Vector3(1, 1, 300), piece.LocalScale);
        var block = new MaterialPropertyBlock();
        piece.SceneObject.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // 300 m over a template width of 4 m gives 75 repeats along the length. The tiling is set
        // in the renderer's property block, so pieces sharing a material can each have their own.
        Assert.Equal(new Vector4(1, 300 / PIECE_WIDTH, 0, 0), block.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void The_laid_out_parts_are_empty_nodes_and_the_templates_keep_their_meshes()
    {
        Load();
        // An entry with no segments gives the part nodes alone, without pieces.
        Progress(Entry("1+000", "2+000"));

        foreach (var code in BIMTunnelView.PartCodes)
        {
            Assert.Null(Part(code).SceneObject.GetComponent<MeshRenderer>());
            Assert.Null(Part(code).SceneObject.GetComponent<MeshFilter>());
            Assert.NotNull(_view.Parts[code].GetComponent<MeshRenderer>());
        }

        // The rock templates are 10 wide, but their laid-out nodes must have scale one, or the
        // pieces under them would be stretched a second time.
        Assert.Equal(Vector3.One, RockPart("STJ").LocalScale);
        Assert.Equal(Vector3.One, RockPart("XTJ").LocalScale);
    }

    [Fact]
    public void Rock_fills_the_unexcavated_ranges_of_the_two_headings_each_with_a_face_at_its_start()
    {
        Load();
        Progress(Entry("1+000", "2+000", Segment(1, "1+200", "1+500")));

        var upper = Pieces(RockPart("STJ"));
        var rocks = upper.Where(p => p.SceneObject.Name.StartsWith("STJ", StringComparison.Ordinal)).ToList();
        var faces = upper.Where(p => p.SceneObject.Name.StartsWith("Face_S", StringComparison.Ordinal)).ToList();
        // The gaps are 0 to 200 and 500 to 1000 m, so the rocks have their middles at 100 and 750
        // and lengths of 200 and 500.
        Assert.Equal([new Vector3(0, 0, 100), new Vector3(0, 0, 750)], rocks.Select(r => r.Position));
        Assert.Equal([new Vector3(1, 1, 200), new Vector3(1, 1, 500)], rocks.Select(r => r.LocalScale));
        // Each face stands where its rock begins, at 0 and at 500, which is the end of the built
        // segment.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 500)], faces.Select(f => f.Position));
        Assert.All(faces, f => Assert.Equal(new Vector3(0.998f, 0.998f, 1), f.LocalScale));
        Assert.All(faces, f => Assert.True(f.SceneObject.ActiveSelf));

        // The lower heading has no built segment: one rock over the whole tunnel, its face at the start.
        var lower = Pieces(RockPart("XTJ"));
        // Copies carry a "(Clone)" suffix, which is removed before comparing. The rock comes
        // first, then its face.
        Assert.Equal(["XTJ_1", "Face_X"], lower.Select(p => p.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal)));
        Assert.Equal(new Vector3(0, 0, 500), lower[0].Position);
    }

    [Fact]
    public void Unbuilt_ranges_of_other_parts_create_nothing()
    {
        Load();
        Progress(Entry("1+000", "2+000", Segment(3, "1+000", "1+100")));

        // One segment of type 3 fills two parts, YG and YGGJ, with a piece each.
        Assert.Single(Pieces(Part("YG")));
        Assert.Single(Pieces(Part("YGGJ")));
        foreach (var code in new[] { "EC", "ECGJ", "YGHT", "ZDLG", "YDLG", "ZPC", "PSG" })
        {
            Assert.Empty(Pieces(Part(code)));
        }
    }

    [Fact]
    public void A_reverse_tunnel_extends_its_pieces_against_the_forward_axis()
    {
        Load();
        // The start pile is higher than the end pile, so distances along z become negative: 300 m
        // built gives a middle at -150 and a z scale of -300.
        Progress(Entry("2+000", "1+000", Segment(1, "2+000", "1+700")));

        var piece = Assert.Single(Pieces(Part("CZS")));
        Assert.Equal(new Vector3(0, 0, -150), piece.Position);
        Assert.Equal(new Vector3(1, 1, -300), piece.LocalScale);
        var rock = Pieces(RockPart("STJ")).Single(p => p.SceneObject.Name.StartsWith("STJ", StringComparison.Ordinal));
        // The remaining 700 m run from -300 to -1000, so their middle is at -650.
        Assert.Equal(new Vector3(0, 0, -650), rock.Position);
        Assert.Equal(new Vector3(1, 1, -700), rock.LocalScale);
    }

    [Fact]
    public void A_built_segment_of_no_length_makes_a_deactivated_piece()
    {
        Load();
        // Start and end are the same pile. The piece is still made, with a z scale of 0, but must
        // be switched off.
        Progress(Entry("1+000", "2+000", Segment(2, "1+300", "1+300")));

        var piece = Assert.Single(Pieces(Part("CZX")));
        Assert.False(piece.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 0), piece.LocalScale);
    }

    [Fact]
    public void A_fully_excavated_reverse_tunnel_shows_no_rock_face_at_its_portal()
    {
        Load();
        Progress(Entry("2+000", "1+000", Segment(1, "2+000", "1+000")));

        var upper = Pieces(RockPart("STJ"));
        // Nothing is left to excavate, so no rock or face may be active, whether or not pieces
        // were made for it.
        Assert.All(upper, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_summary_without_entries_is_logged_and_lays_out_nothing()
    {
        Load();
        Progress();

        // An empty summary is logged as information, not as an error. It is still kept as the
        // view's progress, though no tunnel is laid out.
        Assert.Contains("Data Error.", _module.Log.Messages(LogLevel.Information));
        Assert.Null(_view.LaidOutTunnel);
        Assert.NotNull(_view.Progress);
    }

    [Fact]
    public void A_second_summary_replaces_the_first_layout()
    {
        var model = Load();
        Progress(Entry("1+000", "2+000", Segment(1, "1+000", "1+100")));
        var first = _view.LaidOutTunnel!;
        Progress(Entry("1+000", "2+000", Segment(1, "1+000", "1+200")));

        // A scene object converts to false once it is destroyed, so this shows that the first
        // layout is gone and not merely hidden.
        Assert.False(first);
        // The template is also named "Tunnel" but is inactive, so exactly one active node of that
        // name means one layout.
        Assert.Equal(1, Enumerable.Range(0, model.Transform.ChildCount).Count(i => model.Transform.GetChild(i).SceneObject.Name == "Tunnel" && model.Transform.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal(new Vector3(1, 1, 200), Assert.Single(Pieces(Part("CZS"))).LocalScale);
    }

    [Fact]
    public void A_part_without_a_template_piece_is_an_error_and_the_others_are_laid_out()
    {
        var model = Model(codes: ["CZS", "CZX"]);
        _view.OnLoaded(model);

        // The laid-out tunnel gains a part node that has no template piece.
        var extra = new SceneObject("YG_extra");
        // Added after OnLoaded, when the parts have already been indexed, so the view finds a part
        // node with no template to copy.
        extra.Transform.SetParent(model.Transform.Find("Tunnel"), false);
        Progress(Entry("1+000", "2+000", Segment(3, "1+000", "1+100"), Segment(1, "1+000", "1+100")));

        Assert.Contains("Tunnel template is not found! YG", _module.Log.Messages(LogLevel.Error));
        Assert.Contains("Tunnel template is not found! YGHT", _module.Log.Messages(LogLevel.Error));
        // The missing templates are reported, yet the loop goes on and the upper heading still
        // gets its piece.
        Assert.Single(Pieces(Part("CZS")));
    }

    [Fact]
    public void The_unfinished_look_of_each_part_is_prepared_see_through()
    {
        var model = Model();
        var renderer = model.Transform.Find("Tunnel/CZS_1")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Set before OnLoaded, because that is when the see-through copies are made from the
        // templates' materials.
        renderer.SharedMaterial = new Material(Shader.Diffuse) { Name = "Lining", Color = new Color(0.5f, 0.6f, 0.7f) };
        _view.OnLoaded(model);

        var copy = _view.TransparentMaterials["CZS"];
        Assert.True(copy.IsTransparent);
        // The copy keeps the red, green and blue of its source and only the alpha drops to 0.3.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0.3f), copy.Color);
    }

    [Fact]
    public void The_see_through_copies_go_with_the_model_they_were_made_for()
    {
        _view.SendEvent(QEventID.OpenBIMTunnelView, new BIMTunnelConfig());
        _view.OnLoaded(LinedModel());
        // Copied to an array, because the view's own collection has other contents after the next
        // load.
        var first = _view.TransparentMaterials.Values.ToArray();
        Assert.NotEmpty(first);

        // A second model replaces the first one's copies instead of leaving them behind.
        _view.OnLoaded(LinedModel());
        var second = _view.TransparentMaterials.Values.ToArray();
        // A destroyed material converts to false, so this proves the old copies were destroyed,
        // not just dropped from the collection.
        Assert.All(first, copy => Assert.False(copy, copy.Name + " outlived its model"));
        Assert.All(second, copy => Assert.True(copy));

        _view.SendEvent(QEventID.CloseBIMTunnelView);
        Assert.All(second, copy => Assert.False(copy, copy.Name + " outlived the view"));
    }

    /// <summary>
    /// Gives one template piece a material, so that loading the model has something to make a
    /// see-through copy from.
    /// </summary>
    private static SceneObject LinedModel()
    {
        var model = Model();
        var renderer = model.Transform.Find("Tunnel/CZS_1")!.SceneObject.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(Shader.Diffuse) { Name = "Lining" };
        return model;
    }
}
