/*
 * Checks that WorkingStorage.Trim gives back the list and registry slots a busy scene grew,
 * without losing what the current scene shows or can hit. The constructor installs a pipeline with
 * a recording backend into a fresh world and adds one camera; each test then creates blocks, calls
 * Step to draw them, trims, and reads capacities or the recorded draw order. The last test is
 * about NativeHeap and needs none of that world.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Platform;

public sealed class WorkingStorageTests : IDisposable
{
    private const int LARGE_SCENE = 1500;

    // What a small scene may keep after a trim: a few slots per list, whatever the growth steps of the lists.
    private const int SMALL_SCENE_SLOTS = 64;

    private readonly World _world = new(new SteppingClock());
    private readonly NullRenderBackend _backend = new() { RecordDrawOrder = true };
    private readonly RenderPipeline _pipeline;

    public WorkingStorageTests()
    {
        _pipeline = RenderPipeline.Install(_world, _backend);
        new SceneObject("Eye").AddComponent<Camera>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each block carries both a renderer and a collider, which is why one kind of object can grow
    /// the render and the physics registries together.
    /// </summary>
    private static SceneObject Block(string name, Vector3 position, Material material)
    {
        var obj = Primitives.CreateObject(PrimitiveShape.Cube, name);
        obj.Transform.Position = position;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return obj;
    }

    /// <summary>A scene of many see-through and solid blocks drawn once, then destroyed.</summary>
    private void DrawALargeSceneAndLeaveIt()
    {
        var glass = new Material(Shader.TransparentDiffuse);
        var solid = new Material(Shader.Diffuse);
        var blocks = new List<SceneObject>();
        // Even numbers are glass and odd ones solid, 750 of each, so the sorted and the unsorted
        // draw paths both get work. Rows of ten run away from the camera: block 1499 lands at x =
        // 9, z = 5 + 149 = 154.
        for (var i = 0; i < LARGE_SCENE; i++)
        {
            blocks.Add(Block("Block " + i, new Vector3(i % 10, 0, 5 + (i / 10)), i % 2 == 0 ? glass : solid));
        }

        // The step has to come before the destruction, since drawing is what grows the pipeline's
        // lists to the size of the scene.
        _world.Step();
        foreach (var block in blocks)
        {
            EngineObject.DestroyImmediate(block);
        }

        // One more frame runs with the blocks gone, so what is still held afterwards is spare
        // capacity and not live content.
        _world.Step();
    }

    [Fact]
    public void A_trim_after_a_large_scene_gives_back_the_draw_lists_and_registry_slots_that_scene_grew()
    {
        // Regression: the sort scratch, the per-camera lists and the registries kept the slots of the busiest scene
        // for the rest of the run, a few hundred kilobytes after a bridge.
        DrawALargeSceneAndLeaveIt();
        // These three show that the slots really grew and outlived the scene; without them the
        // checks after the trim could pass on lists that had never been large.
        Assert.True(_pipeline.WorkingCapacity >= LARGE_SCENE);
        Assert.True(RenderWorld.For(_world).RendererCapacity >= LARGE_SCENE);
        Assert.True(PhysicsWorld.For(_world).ColliderCapacity >= LARGE_SCENE);

        WorkingStorage.Trim(_world);

        Assert.True(_pipeline.WorkingCapacity < SMALL_SCENE_SLOTS, "pipeline slots: " + _pipeline.WorkingCapacity);
        Assert.True(RenderWorld.For(_world).RendererCapacity < SMALL_SCENE_SLOTS);
        Assert.True(PhysicsWorld.For(_world).ColliderCapacity < SMALL_SCENE_SLOTS);
        Assert.Equal(1, WorkingStorage.TrimCount(_world));
    }

    [Fact]
    public void After_a_trim_the_next_scene_is_drawn_and_hit_as_before()
    {
        DrawALargeSceneAndLeaveIt();
        WorkingStorage.Trim(_world);

        // The blocks of this scene are made after the trim, so drawing and raycasting have to work
        // on lists that must grow again.
        var glass = new Material(Shader.TransparentDiffuse);
        Block("Near glass", new Vector3(0, 0, 3), glass);
        Block("Far glass", new Vector3(0, 0, 30), glass);
        Block("Solid", new Vector3(1, 0, 10), new Material(Shader.Diffuse));
        _world.Step();

        Assert.Equal(["Eye: Solid", "Eye: Far glass", "Eye: Near glass"], _backend.LastDrawOrder);
        // The ray runs along x = 0 from z = -5. Both panes lie on it, at z = 3 and z = 30, while
        // the solid block spans x from 0.5 to 1.5 and is missed, so the nearer pane must win. The
        // type name is written in full because its namespace is also called Physics.
        Assert.True(Vexel.Runtime.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        Assert.Equal("Near glass", hit.Transform.Name);
    }

    [Fact]
    public void A_trim_keeps_what_the_scene_still_shows()
    {
        var glass = new Material(Shader.TransparentDiffuse);
        for (var i = 0; i < 100; i++)
        {
            Block("Block " + i, new Vector3(i % 10, 0, 5 + (i / 10)), glass);
        }

        _world.Step();
        // A copy is taken so that the comparison holds even if the backend refills its own list on
        // the next step.
        var drawn = _backend.LastDrawOrder.ToList();
        WorkingStorage.Trim(_world);

        Assert.Equal(100, RenderWorld.For(_world).Renderers.Count);
        Assert.Equal(100, PhysicsWorld.For(_world).Colliders.Count);
        _world.Step();
        // Two empty lists would also compare equal, so the first frame must have drawn something.
        Assert.NotEmpty(drawn);
        Assert.Equal(drawn, _backend.LastDrawOrder);
    }

    [Fact]
    public void Giving_the_C_heaps_free_pages_back_can_be_repeated_and_says_whether_the_allocator_could()
    {
        // The result tells whether the allocator offers the call, not whether memory was freed, so
        // a second call with little left to give back must answer the same.
        Assert.Equal(NativeHeap.CanTrim, NativeHeap.Trim());
        Assert.Equal(NativeHeap.CanTrim, NativeHeap.Trim());
        if (OperatingSystem.IsLinux() && File.Exists("/etc/debian_version"))
        {
            // The GNU C library has the call; this is the system the app ships for.
            Assert.True(NativeHeap.CanTrim);
        }
    }
}
