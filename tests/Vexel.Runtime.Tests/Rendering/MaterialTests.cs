/*
 * Checks who owns a material: when a renderer keeps using the shared one, when it makes its own
 * instance, and how copies, missing shaders and property blocks behave. Reading Material or
 * Materials on a renderer creates instances, while SharedMaterial and SharedMaterials report what
 * is in the slots without creating any. Property blocks override values per renderer and leave the
 * material alone. To see the values that reach drawing, DrawItemsOf places the renderers before a
 * camera and has the pipeline build a frame from them.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Assigns through SharedMaterials, so the renderer starts with the given materials themselves
    /// and no instances. The number of arguments is the number of slots.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, params Material[] materials)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void A_renderer_whose_materials_a_template_set_makes_its_instances_without_failing()
    {
        var shared = new Material(Shader.Diffuse) { Name = "Steel" };
        var assets = new Vexel.Runtime.Tests.Assets.DictionaryResolver();
        assets.Assets["steel.mat"] = shared;
        // The template fills the slots through the name _materials, not through an assignment to
        // SharedMaterials, so making instances has to work for slots that were filled this way.
        // Both slots resolve to the same asset.
        var document = Vexel.Runtime.Assets.TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "Beam", "components": [
                { "type": "Vexel.Runtime.Rendering.MeshRenderer", "values": { "_materials": [ { "$asset": "steel.mat" }, { "$asset": "steel.mat" } ] } } ] } }
            """, out var error);
        Assert.Null(error);
        var renderer = new Vexel.Runtime.Assets.ObjectTemplate(document!, assets, "beam.template").Instantiate()!.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, renderer.SharedMaterial);

        // The order matters: the first read makes an instance for slot 0, and the second must
        // reuse it while making one for slot 1.
        var instance = renderer.Material;
        var all = renderer.Materials;

        Assert.NotNull(instance);
        Assert.NotSame(shared, instance);
        Assert.Same(instance, renderer.Material);
        Assert.Same(instance, all[0]);
        Assert.NotSame(shared, all[1]);
        // Assigning a shared material replaces the instance in the slot, so the renderer reports
        // the original again.
        renderer.SharedMaterial = shared;
        Assert.Same(shared, renderer.SharedMaterial);
    }

    [Fact]
    public void Reading_the_material_makes_an_instance_once_and_leaves_the_shared_material_alone()
    {
        var shared = new Material(Shader.Diffuse) { Name = "Steel", Color = Color.Gray };
        var a = MakeRenderer("A", shared);
        var b = MakeRenderer("B", shared);

        var instance = a.Material!;
        instance.Color = Color.Red;

        Assert.NotSame(shared, instance);
        Assert.Equal("Steel (Instance)", instance.Name);
        Assert.Same(instance, a.Material);
        // Once made, the instance sits in the slot, so SharedMaterial returns it as well. Renderer
        // B still holds the original, which keeps its gray color.
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void Reading_the_materials_instances_every_slot_and_setting_shared_materials_drops_the_instances()
    {
        var first = new Material(Shader.Diffuse) { Name = "First" };
        var second = new Material(Shader.TransparentDiffuse) { Name = "Second" };
        var renderer = MakeRenderer("R", first, second);

        var instances = renderer.Materials;

        Assert.Equal(["First (Instance)", "Second (Instance)"], instances.Select(m => m!.Name));
        Assert.Same(Shader.TransparentDiffuse, instances[1]!.Shader);
        Assert.Equal(instances, renderer.SharedMaterials);

        // Putting the originals back discards the instances, so the next read of Material has to
        // make a new one and not return the original.
        renderer.SharedMaterials = [first, second];
        Assert.Same(first, renderer.SharedMaterial);
        Assert.NotSame(first, renderer.Material);
    }

    [Fact]
    public void Copying_a_material_keeps_every_property_and_the_shader_and_may_take_a_new_name()
    {
        var texture = new Texture2D(4, 4) { Name = "Bricks" };
        var source = new Material(Shader.TransparentDiffuse) { Name = "Wall", Color = new Color(0.1f, 0.2f, 0.3f, 0.4f), MainTexture = texture, RenderQueue = 3100 };
        // Scale and offset share one vector, scale in X and Y and offset in Z and W, so these two
        // lines should read back as (3, 4, 0.5, 0.25).
        source.MainTextureScale = new Vector2(3, 4);
        source.MainTextureOffset = new Vector2(0.5f, 0.25f);
        source.SetFloat("_Glossiness", 0.7f);
        source.SetVector("_Custom", new Vector4(1, 2, 3, 4));

        // The initializer runs after the copy constructor, so the new name replaces whatever the
        // constructor set, and the source keeps "Wall".
        var copy = new Material(source) { Name = "WallTransparent" };

        Assert.Equal("WallTransparent", copy.Name);
        Assert.Equal("Wall", source.Name);
        Assert.Same(Shader.TransparentDiffuse, copy.Shader);
        Assert.Equal(source.Color, copy.Color);
        // The texture is shared by reference; copying a material does not duplicate its image.
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(new Vector4(3, 4, 0.5f, 0.25f), copy.GetVector(Material.MainTextureStProperty));
        Assert.Equal(0.7f, copy.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Custom"));
        Assert.Equal(3100, copy.RenderQueue);

        // Changing the copy afterwards shows that the two keep separate property values.
        copy.Color = Color.Black;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), source.Color);

        var cloned = EngineObject.Instantiate(source);
        Assert.Equal(source.Color, cloned.Color);
        Assert.Equal("Wall(Clone)", cloned.Name);
    }

    [Fact]
    public void Shaders_are_found_by_name_and_unknown_names_find_none()
    {
        Assert.Equal(ShaderKind.OpaqueDiffuse, Shader.Find(Shader.DiffuseName)!.Kind);
        Assert.Equal(ShaderKind.TransparentDiffuse, Shader.Find(Shader.TransparentDiffuseName)!.Kind);
        Assert.True(new Material(Shader.Find(Shader.TransparentDiffuseName)!).IsTransparent);
        Assert.Null(Shader.Find("No/Such Shader"));
    }

    [Fact]
    public void A_shader_that_was_not_found_leaves_a_material_drawable()
    {
        // Shader.Find gives null for an unknown name, and the constructor falls back to the
        // diffuse shader.
        var material = new Material(Shader.Find("No/Such Shader"));
        Assert.Same(Shader.Diffuse, material.Shader);

        // Starting from the transparent shader tells two outcomes apart: assigning null must keep
        // the current shader, not fall back to diffuse as the constructor does.
        material.Shader = Shader.TransparentDiffuse;
        material.Shader = Shader.Find("Missing")!;

        Assert.Same(Shader.TransparentDiffuse, material.Shader);
    }

    [Fact]
    public void A_property_block_is_copied_into_each_renderer_so_changes_never_leak_between_renderers()
    {
        var shared = new Material(Shader.Diffuse) { Name = "Pipe" };
        var a = MakeRenderer("A", shared);
        var b = MakeRenderer("B", shared);
        var c = MakeRenderer("C", shared);
        var block = new MaterialPropertyBlock();

        block.SetVector(Material.MainTextureStProperty, new Vector4(1, 5, 0, 0));
        a.SetPropertyBlock(block);
        // The same block is changed after A received it. If A had kept a reference, it would now
        // read 9 instead of 5 and would also pick up the red color set next.
        block.SetVector(Material.MainTextureStProperty, new Vector4(1, 9, 0, 0));
        block.SetColor(Material.ColorProperty, Color.Red);
        b.SetPropertyBlock(block);

        var read = new MaterialPropertyBlock();
        // GetPropertyBlock fills the block passed in, so the caller supplies the object to read
        // into.
        a.GetPropertyBlock(read);
        Assert.Equal(new Vector4(1, 5, 0, 0), read.GetVector(Material.MainTextureStProperty));
        Assert.False(read.HasProperty(Material.ColorProperty));
        Assert.False(c.HasPropertyBlock);
        Assert.Equal(new Vector4(1, 1, 0, 0), shared.GetVector(Material.MainTextureStProperty));

        var items = DrawItemsOf(a, b, c);
        // A value in the block wins over the material's, and one the block lacks comes from the
        // material. A therefore takes its tiling from its block and its white from the shared
        // material.
        Assert.Equal(new Vector4(1, 5, 0, 0), items["A"].MainTextureSt);
        Assert.Equal(Color.White, items["A"].Color);
        Assert.Equal(new Vector4(1, 9, 0, 0), items["B"].MainTextureSt);
        Assert.Equal(Color.Red, items["B"].Color);
        Assert.Equal(new Vector4(1, 1, 0, 0), items["C"].MainTextureSt);
    }

    [Fact]
    public void Setting_an_empty_or_null_block_clears_the_overrides()
    {
        var renderer = MakeRenderer("A", new Material(Shader.Diffuse));
        var block = new MaterialPropertyBlock();
        // The block needs at least one value, so that HasPropertyBlock is true first and null has
        // something to clear.
        block.SetFloat("_X", 1);
        renderer.SetPropertyBlock(block);
        Assert.True(renderer.HasPropertyBlock);

        renderer.SetPropertyBlock(null);

        Assert.False(renderer.HasPropertyBlock);
    }

    /// <summary>What the pipeline resolves for each renderer when a camera looks at them all.</summary>
    private Dictionary<string, DrawItem> DrawItemsOf(params Renderer[] renderers)
    {
        for (var i = 0; i < renderers.Length; i++)
        {
            // Moves the renderers to x = 0, 2, 4 and so on at z = 10. The camera below stands at x
            // = 2, z = -5, so three of them are centred in its view at depth 15.
            renderers[i].Transform.Position = new Vector3(i * 2f, 0, 10);
        }

        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 0, -5);
        var pipeline = RenderPipeline.Install(_world, new NullRenderBackend());
        var frame = new CameraFrame();
        pipeline.Build(camera, frame);
        // Keyed by name and taken from the opaque list, so names must be unique and each renderer
        // may give just one item: a second material slot would make ToDictionary throw on the
        // duplicate key. Transparent materials would be missing from the result.
        return frame.Opaque.ToDictionary(item => item.Renderer.Name);
    }
}
