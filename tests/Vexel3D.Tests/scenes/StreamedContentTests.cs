/*
 * Streams generated scenes through a DynamicSceneManager and checks which placeholders hold a
 * loaded model around a focus point. Each test adds generator content to a StreamingWorld, starts
 * it, builds a manager from a configuration name, then refreshes at a position and waits for the
 * loads to settle. Content has to be added before Start, which builds the bundles the resource
 * manager reads.
 */
using System.Numerics;
using Vexel.Content.Generators;
using Vexel.Content.Generators.Gis;
using Vexel3D.Resources;

namespace Vexel3D.Tests;

/// <summary>Scenes of the content generators streamed as the module streams them.</summary>
public sealed class StreamedContentTests : IDisposable
{
    private readonly StreamingWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_gis_terrain_streams_the_blocks_around_the_focus_under_its_terrain_node()
    {
        _world.Add(GisTerrainBlocks.AddTo).Start();
        var manager = _world.NewManager(GisRegion.BlockSize, 1);
        var placeholders = _world.Build(manager, GisTerrainBlocks.SceneConfigName);

        // The region's blocks are the grid's own: the corner block starts where the region does.
        Assert.Equal(GisRegion.BlocksPerSide * GisRegion.BlocksPerSide, placeholders.Length);
        Assert.Equal(new Vector3(GisRegion.Min, 0, GisRegion.Min), manager.AxisBaseOffset);
        Assert.Equal((GisRegion.BlocksPerSide, GisRegion.BlocksPerSide), (manager.LengthX, manager.LengthZ));
        var centre = GisRegion.BlockCentre(0, 0);
        manager.Refresh(new Vector3(centre.X, 0, centre.Y));
        _world.SettleLoads(manager);

        var shown = placeholders.Where(p => p.State == LoadingState.Loaded).Select(p => p.AssetName).Order().ToArray();
        // The focus is the centre of the corner block, so one block of margin reaches inward only:
        // 2 x 2 blocks are loaded where an inner focus would give 3 x 3.
        Assert.Equal(new[] { "Terrain_0_0", "Terrain_0_1", "Terrain_1_0", "Terrain_1_1" }, shown);
        Assert.NotNull(manager.GetRootObject(GisTerrainBlocks.SceneConfigName)!.Transform.Find("Model/Terrains/Terrain_0_0/Terrain_0_0"));
        Assert.Empty(_world.Env.Errors);
    }

    [Fact]
    public void A_generated_scene_of_many_blocks_streams_only_its_shown_square()
    {
        var options = new StreamedSceneOptions { BlocksX = 12, BlocksZ = 10, BlockSize = 100, Placeholders = 12 * 10 * 3 };
        _world.AddGenerated(options).Start();
        var manager = _world.NewManager(options.BlockSize, 1);
        var placeholders = _world.Build(manager, options.Name);
        Assert.Equal((13, 11), (manager.LengthX, manager.LengthZ));

        manager.Refresh(new Vector3(650, 0, 450));
        _world.SettleLoads(manager);

        // 360 placeholders over 120 blocks make 3 per block, and the focus lies away from the
        // edges, so the full square of 3 x 3 blocks gives 27 loaded.
        Assert.Equal(9 * 3, placeholders.Count(p => p.State == LoadingState.Loaded));
        Assert.All(placeholders.Where(p => p.ModelObject is not null), p => Assert.StartsWith("StreamProp_", p.ModelObject!.Name));
        Assert.False(XResourceManager.Instance!.IsLoading);
    }
}
