/*
 * Builds the default content sources into a temporary folder, loads the resulting bundles through
 * the world's bundle system and checks the instantiated object trees. Each test starts with
 * Instantiate, which runs the build and then uses Fetch for the manifest, the dependencies and the
 * bundle itself. The assertions pin node names, child order, scales and components, so renaming or
 * reordering nodes in a generator shows up here.
 */
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Generators.Beam;
using Vexel.Content.Generators.Tunnel;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Content.Tests;

/// <summary>The tunnel and beam-yard models as the views find them: built into bundles and instantiated.</summary>
public sealed class TunnelModelTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fresh Guid gives every test
    /// its own build output.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-content-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _world.Dispose();
        // The folder is missing when a test fails before the build has written anything.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Steps the world until the fetch is done, because a fetch finishes only while the world is
    /// stepped. The loop gives up after 5000 steps of at least a millisecond each, so a stuck fetch
    /// fails the assertion below instead of hanging the run.
    /// </summary>
    private Bundle Fetch(BundleSystem system, string name)
    {
        var fetch = system.Fetch(Path.Combine(_folder, "AssetBundles", "Android", name));
        for (var i = 0; i < 5000 && !fetch.IsDone; i++)
        {
            _world.Step();
            Thread.Sleep(1);
        }

        Assert.True(fetch.IsDone);
        Assert.Null(fetch.Error);
        return fetch.GetBundle() ?? throw new InvalidOperationException(fetch.InvalidReason);
    }

    private SceneObject Instantiate(string bundle, string asset)
    {
        Assert.True(new ContentBuilder().BuildTo(ContentSources.Default(), _folder).Succeeded);
        var system = BundleSystem.Of(_world);
        // The manifest lives in a bundle named after the platform folder, and it has to be read
        // first because it lists the dependencies.
        var manifest = Fetch(system, "Android").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // Dependencies are loaded before the bundle that refers to them.
        foreach (var dependency in manifest.GetAllDependencies(bundle))
        {
            Fetch(system, dependency);
        }

        var loaded = Fetch(system, bundle);
        var template = loaded.LoadAsset<ObjectTemplate>(loaded.MainAsset)!;
        return template.Instantiate()!;
    }

    [Fact]
    public void Every_part_piece_is_one_unit_long_along_z_and_centred_with_its_repeat_length_as_scale_x()
    {
        var model = Instantiate("tunnelmodel.template", "TunnelModel");
        var tunnel = model.Transform.Find("Tunnel")!;

        // The support's width: its narrowed mesh under its scale.
        var support = tunnel.Find("CZS_1")!;
        Assert.Equal(TunnelModel.OuterRadius, support.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max.X * support.LocalScale.X, 2);
        // Compares the whole child list by index, so the pieces must stand in the order of
        // TunnelModel.Parts, with no other child among them.
        Assert.Equal(TunnelModel.Parts.Select(p => p.Code + "_1"), Enumerable.Range(0, tunnel.ChildCount).Select(i => tunnel.GetChild(i).SceneObject.Name));
        foreach (var (code, repeat) in TunnelModel.Parts)
        {
            var piece = tunnel.Find(code + "_1")!;
            Assert.Equal(new Vector3(repeat, 1, 1), piece.LocalScale);
            var mesh = piece.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(0f, mesh.Bounds.Center.Z, 3);
            // Extents are half sizes: a centre of 0 and an extent of 0.5 mean that the mesh runs
            // from z = -0.5 to z = 0.5.
            Assert.Equal(0.5f, mesh.Bounds.Extents.Z, 3);
            // The mesh is stored narrowed by its repeat length, since the node's x scale widens it
            // again. With a repeat of 2, a mesh reaching x = 1.5 stands 3 from the axis, and that
            // scaled reach is what must lie between 0.4 and the outer radius.
            Assert.InRange(MathF.Max(MathF.Abs(mesh.Bounds.Min.X), MathF.Abs(mesh.Bounds.Max.X)) * repeat, 0.4f, TunnelModel.OuterRadius + 1e-3f);
            Assert.NotNull(piece.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        }
    }

    [Fact]
    public void The_rock_holds_its_two_faces_first_then_the_upper_and_lower_rock()
    {
        var model = Instantiate("tunnelmodel.template", "TunnelModel");
        var rock = model.Transform.Find("Rock")!;

        Assert.Equal(["Face_S", "Face_X", "STJ_1", "XTJ_1"], Enumerable.Range(0, rock.ChildCount).Select(i => rock.GetChild(i).SceneObject.Name));
        Assert.All(Enumerable.Range(0, rock.ChildCount), i => Assert.NotNull(rock.GetChild(i).SceneObject.GetComponent<MeshRenderer>()));

        // The upper rock fills the arch of the upper support; the lower rock the walls' height.
        var upper = rock.Find("STJ_1")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        // The X extent is half the width, so it compares with a radius; a minimum Y of 0 puts the
        // underside of the upper rock at its mesh's origin.
        Assert.Equal(TunnelModel.OuterRadius, upper.Extents.X, 2);
        Assert.Equal(0f, upper.Min.Y, 2);
    }

    [Fact]
    public void The_ruler_nodes_carry_world_space_texts_at_the_paths_the_panel_looks_up()
    {
        var model = Instantiate("tunnelmodel.template", "TunnelModel");
        var info = model.Transform.Find("TunnelInfo")!;

        // The paths have to match the node names letter for letter, Plie included; renaming a node
        // in the model breaks the lookup.
        foreach (var path in new[] { "StartPile/StartTextPile", "EndPlie/EndTextPile", "MiddlePlie/MiddleTextPile" })
        {
            Assert.NotNull(info.Find(path)!.SceneObject.GetComponent<Text>());
        }

        // For these two nodes the text sits on the first child, not on the node itself.
        Assert.NotNull(info.Find("Complete")!.GetChild(0).SceneObject.GetComponent<Text>());
        Assert.NotNull(info.Find("UnComplete")!.GetChild(0).SceneObject.GetComponent<Text>());
        Assert.NotNull(info.Find("TunnelPileSplit"));
        Assert.Equal(RenderMode.WorldSpace, info.Find("StartPile")!.SceneObject.GetComponent<Canvas>()!.RenderMode);
        Assert.NotNull(model.Transform.Find("TunnelProgressPivot/RockLevelRoot"));
        Assert.NotNull(model.Transform.Find("TunnelProgressPivot/3DUIPivotPoint"));
    }

    [Fact]
    public void The_ruler_panel_carries_its_split_marker_template()
    {
        var panel = Instantiate("ui_bimtunnel3d.template", "UI_BIMTunnel3D");
        var split = panel.Transform.Find("TunnelPileSplit")!;

        Assert.False(split.SceneObject.ActiveSelf);
        // The marker itself is inactive, so the search has to include inactive objects to see its
        // renderers.
        Assert.NotEmpty(split.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    [Fact]
    public void The_beam_yard_has_casting_beds_with_girders_on_them()
    {
        var yard = Instantiate("beamyard.template", "BeamYard");
        var beds = yard.Transform.Find(BeamYardModel.Name + "/CastingBeds")!;

        Assert.Equal(BeamYardModel.BedCount, beds.ChildCount);
        // One bed with exactly one child is enough; the other beds may be empty.
        Assert.Contains(Enumerable.Range(0, beds.ChildCount), i => beds.GetChild(i).ChildCount == 1);
        Assert.NotNull(yard.Transform.Find(BeamYardModel.Name + "/GantryCrane/Beam"));
    }
}
