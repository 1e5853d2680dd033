/*
 * Builds the default sources, reads the test bridge's bundle into a world and checks the objects
 * made from it. The tests follow the assets from model and material documents to mesh filters,
 * renderers and colliders, then their sharing between instances and their release. The constructor
 * prepares the world and the bundle, and Instantiate makes a bridge from them. xUnit creates the
 * class anew for each test, so unloading the bundle in one test leaves the others untouched.
 */
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests;

/// <summary>The test bridge built and instantiated: what its mesh filters, renderers, materials and colliders hold.</summary>
public sealed class ModelRenderingTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly Bundle _bundle;

    public ModelRenderingTests()
    {
        // Builds in memory, without a folder or a fetch, so the bundle is ready at once and no
        // world steps are needed.
        var result = new ContentBuilder().Build(ContentSources.Default());
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        _bundle = BundleSystem.Of(_world).Read(result.Bundles["testbridge.template"], out var error) ?? throw new InvalidOperationException(error);
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Instantiate() => _bundle.LoadAsset<ObjectTemplate>("testbridge.template")!.Instantiate()!;

    [Fact]
    public void Model_nodes_get_mesh_filters_renderers_with_the_file_materials_and_asked_for_colliders()
    {
        var bridge = Instantiate();
        Assert.Equal("TestBridge(Clone)", bridge.Name);
        // The path starts with TestBridge again because the model's own tree hangs below the
        // template's root, which was checked above as TestBridge(Clone).
        var girder = bridge.Transform.Find("TestBridge/Deck/Span_1/Girder_1_L")!.SceneObject;
        var mesh = girder.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("Girder", mesh.Name);
        Assert.Equal(24, mesh.VertexCount);
        var steel = Assert.Single(girder.GetComponent<MeshRenderer>()!.SharedMaterials)!;
        Assert.Equal("Steel", steel.Name);
        Assert.NotNull(steel.MainTexture);
        Assert.Equal(8, steel.MainTexture!.Width);
        Assert.Equal(new Color(0.8f, 0.82f, 0.9f, 1f), steel.Color);
        // The collider uses the very mesh that is drawn, not a copy.
        Assert.Same(mesh, girder.GetComponent<MeshCollider>()!.SharedMesh);

        var pier = bridge.Transform.Find("TestBridge/Piers/Pier_1")!.SceneObject;
        var concrete = pier.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Concrete", concrete.Name);
        Assert.Null(concrete.MainTexture);
        Assert.False(concrete.IsTransparent);
        // Piers only groups its children. A node without a mesh must not get a renderer.
        Assert.Null(bridge.Transform.Find("TestBridge/Piers")!.SceneObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_model_read_on_its_own_builds_its_tree_under_a_parent()
    {
        // Goes from generated GLB bytes straight to a model, with neither bundle nor template, so
        // the tree must come from the model alone.
        var model = ModelAsset.FromGlb("TestBridge.glb", Generators.TestBridgeModel.Generate(), out var error)!;
        Assert.Null(error);
        var parent = new SceneObject("Holder");
        var root = model.Instantiate(parent.Transform)!;
        Assert.Equal("TestBridge", root.Name);
        Assert.Same(parent.Transform, root.Transform.Parent);
        var pier = root.Transform.Find("TestBridge/Piers/Pier_2")!;
        // The local position is relative to Piers, not to the world.
        Assert.Equal(new Vector3(0, 3, 0), pier.LocalPosition);
        Assert.Equal("Concrete", pier.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        // Colliders are added on request: the first instance was made without asking, the second
        // below passes meshColliders and gets them.
        Assert.Null(pier.SceneObject.GetComponent<MeshCollider>());
        Assert.NotNull(model.Instantiate(meshColliders: true)!.Transform.Find("TestBridge/Piers/Pier_2")!.SceneObject.GetComponent<MeshCollider>());
    }

    [Fact]
    public void Two_instances_share_the_meshes_and_materials_of_the_model()
    {
        var first = Instantiate();
        var second = Instantiate();
        // Compares references, since equal copies would cost graphics memory for each instance.
        Assert.Same(
            first.Transform.Find("TestBridge/Deck")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh,
            second.Transform.Find("TestBridge/Deck")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(
            first.Transform.Find("TestBridge/Deck")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial,
            second.Transform.Find("TestBridge/Deck")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Template_values_refer_to_a_model_part_and_to_a_material_document_of_the_bundle()
    {
        var bridge = Instantiate();
        // This node lies outside the model's tree. Its mesh and material come from references in
        // the template's values.
        var flag = bridge.Transform.Find("vexel_flag")!.SceneObject;
        Assert.Equal("PierColumn", flag.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        // The reference must resolve to the mesh the pier already uses, instead of loading the
        // part a second time.
        Assert.Same(
            bridge.Transform.Find("TestBridge/Piers/Pier_3")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh,
            flag.GetComponent<MeshFilter>()!.SharedMesh);
        var glass = flag.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Glass", glass.Name);
        Assert.True(glass.IsTransparent);
        Assert.Equal(Shader.TransparentDiffuse, glass.Shader);
        // The alpha is 176 / 255, about 0.6902, compared to 4 decimals because it passes through a
        // float.
        Assert.Equal(0xB0 / 255f, glass.Color.A, 4);
        Assert.Equal(new Vector2(2, 1), glass.MainTextureScale);
        Assert.Equal("glass.png", glass.MainTexture!.Name);
    }

    [Fact]
    public void A_ray_hits_the_mesh_collider_of_the_pier_it_points_at()
    {
        var bridge = Instantiate();
        var pier = bridge.Transform.Find("TestBridge/Piers/Pier_3")!;
        // Starts 20 to the left of the pier at its own height and depth, so a ray along X has to
        // meet it.
        var origin = pier.Position + new Vector3(-20, 0, 0);
        Assert.True(Physics.Raycast(origin, Vector3.UnitX, out var hit, 100f));
        // The surface lies 0.5 * sqrt(2), about 0.707, in front of the pier's centre, so the ray
        // travels about 19.293 of its allowed 100.
        Assert.Equal(pier.Position.X - 0.5f * MathF.Sqrt(2), hit.Point.X, 3);
        Assert.Equal("Pier_3", hit.Transform!.Name);
    }

    [Fact]
    public void Unloading_the_bundle_with_its_objects_destroys_the_model_meshes_materials_and_textures()
    {
        var bridge = Instantiate();
        // The references are taken before the unload, because the way to them through the renderer
        // is gone afterwards.
        var renderer = bridge.Transform.Find("TestBridge/Deck/Span_1/Girder_1_L")!.SceneObject.GetComponent<MeshRenderer>()!;
        var material = renderer.SharedMaterial!;
        var texture = material.MainTexture!;
        var mesh = renderer.GetComponent<MeshFilter>()!.SharedMesh!;
        // Passing true destroys the loaded objects as well, even though the bridge is still
        // standing and uses them.
        _bundle.Unload(true);
        Assert.True(material.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
        // The renderer itself survives but reports no mesh, rather than a destroyed one.
        Assert.Null(renderer.Mesh);
    }

    [Fact]
    public void Releasing_unused_assets_after_the_last_instance_is_gone_frees_the_model_graphics()
    {
        var bridge = Instantiate();
        var mesh = bridge.Transform.Find("TestBridge/Deck")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The first release runs while the bridge still stands. It must finish and leave the mesh
        // alone, which shows that the second one frees it only because its user is gone.
        var kept = Bundles.UnloadUnusedAssetsAsync();
        _world.Step();
        Assert.True(kept.IsDone);
        Assert.False(mesh.IsDestroyed);

        // Removes the bridge at once, so that it no longer counts as a user when the next release
        // looks for unused assets.
        EngineObject.DestroyImmediate(bridge);
        var release = Bundles.UnloadUnusedAssetsAsync();
        _world.Step();
        Assert.True(release.IsDone);
        Assert.True(mesh.IsDestroyed);
        // The bundle is still loaded, so a new instance must get a mesh again after the old one
        // was freed.
        Assert.NotNull(Instantiate().Transform.Find("TestBridge/Deck")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
    }
}
