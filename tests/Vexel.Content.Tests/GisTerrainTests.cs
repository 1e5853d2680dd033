/*
 * Checks the generated terrain at three stages: the block meshes straight from GisTerrainBlocks,
 * the scene configuration and templates it adds to the sources, and one block built, fetched and
 * instantiated in a running world. Heights and positions are measured against GisRegion, which
 * gives block centres and the ground height at a point. The last stage needs the world to be
 * stepped until the fetch is done, and writes to a temporary folder that Dispose removes.
 */
using System.Numerics;
using System.Text.Json;
using Vexel.Content.Builder;
using Vexel.Content.Generators.Gis;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Content.Tests;

public sealed class GisTerrainTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-content-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The world goes first, then the folder its bundles were fetched from. The folder exists only
    /// if the test has built into it.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Moves a block's vertices from block to world coordinates, where the Y of the two-dimensional
    /// centre is the world's Z. X and Z are rounded to 2 decimals, so that an edge point reached
    /// from two different centres gives the same lookup key. The height is left unrounded.
    /// </summary>
    private static IEnumerable<Vector3> WorldVertices(int ix, int iz)
    {
        var centre = GisRegion.BlockCentre(ix, iz);
        return GisTerrainBlocks.BuildBlock(ix, iz).Meshes[0].SubMeshes[0].Positions
            .Select(p => new Vector3(MathF.Round(p.X + centre.X, 2), p.Y, MathF.Round(p.Z + centre.Y, 2)));
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(3, 5, 3, 6)]
    [InlineData(6, 7, 7, 7)]
    public void Neighbouring_blocks_meet_without_a_seam(int ax, int az, int bx, int bz)
    {
        // ToDictionary throws on a repeated key, so this also requires that a block has a single
        // vertex at each ground point.
        var a = WorldVertices(ax, az).ToDictionary(v => (v.X, v.Z), v => v.Y);
        var shared = WorldVertices(bx, bz).Where(v => a.ContainsKey((v.X, v.Z))).ToList();

        // An edge of n cells has n + 1 points. Fewer shared points would mean grids that do not
        // line up, more would mean blocks that overlap.
        Assert.Equal(GisTerrainBlocks.CellsPerBlock + 1, shared.Count);
        Assert.All(shared, v => Assert.Equal(a[(v.X, v.Z)], v.Y));
    }

    [Fact]
    public void Every_triangle_of_a_block_faces_up_and_the_ground_stays_above_the_river_bed()
    {
        var sub = GisTerrainBlocks.BuildBlock(4, 2).Meshes[0].SubMeshes[0];
        for (var i = 0; i < sub.Indices.Length; i += 3)
        {
            var a = sub.Positions[sub.Indices[i]];
            // The cross product of two edges points up only for the right winding. A triangle
            // without area gives 0 and fails too.
            var up = Vector3.Cross(sub.Positions[sub.Indices[i + 1]] - a, sub.Positions[sub.Indices[i + 2]] - a);
            Assert.True(up.Y > 0, $"triangle {i / 3} faces down");
        }

        Assert.All(sub.Positions, p => Assert.InRange(p.Y, 7.9f, 400f));
        Assert.All(sub.Normals, n => Assert.True(n.Y > 0.2f));
    }

    [Fact]
    public void The_scene_configuration_places_one_placeholder_per_block_under_model_terrains()
    {
        var sources = new ContentSources();
        GisTerrainBlocks.AddTo(sources);
        using var config = JsonDocument.Parse(sources.Files["Json/Gis/" + GisTerrainBlocks.SceneConfigName + ".json"]);
        var root = config.RootElement;

        Assert.Equal("Model", root.GetProperty("modelRoot").GetString());
        var group = Assert.Single(root.GetProperty("arraySceneObjectRootData").EnumerateArray());
        Assert.Equal("Terrains", group.GetProperty("objName").GetString());
        var blocks = group.GetProperty("arraySceneObjectData").EnumerateArray().ToList();
        Assert.Equal(GisRegion.BlocksPerSide * GisRegion.BlocksPerSide, blocks.Count);
        // Equal counts after Distinct mean that no two placeholders load the same block.
        Assert.Equal(blocks.Count, blocks.Select(b => b.GetProperty("assetName").GetString()).Distinct().Count());
        foreach (var block in blocks)
        {
            var name = block.GetProperty("assetName").GetString()!;
            Assert.True(sources.Files.ContainsKey("Models/Gis/" + name + ".template.json"));
            var x = block.GetProperty("position").GetProperty("x").GetSingle();
            // Positions are block centres. One at Min + 2.5 * BlockSize leaves 2 * BlockSize after
            // the subtraction, and so a remainder of 0.
            Assert.Equal(0, (x - GisRegion.Min - (GisRegion.BlockSize / 2f)) % GisRegion.BlockSize);
        }
    }

    [Fact]
    public void A_built_block_loads_from_its_bundle_with_its_map_and_a_collider_at_ground_height()
    {
        var sources = new ContentSources();
        GisTerrainBlocks.AddTo(sources);
        Assert.True(new ContentBuilder().BuildTo(sources, _folder).Succeeded);
        var fetch = BundleSystem.Of(_world).Fetch(Path.Combine(_folder, "AssetBundles", "Android", "terrain_2_5.template"));
        // The fetch finishes across world steps. The cap of 5000 steps makes a stuck fetch fail at
        // the assertion below instead of hanging the run.
        for (var i = 0; i < 5000 && !fetch.IsDone; i++)
        {
            _world.Step();
            Thread.Sleep(1);
        }

        Assert.True(fetch.IsDone);
        var bundle = fetch.GetBundle()!;
        var template = bundle.LoadAsset<ObjectTemplate>(bundle.MainAsset)!;
        Assert.Equal("Terrain_2_5", template.Name);
        var block = template.Instantiate()!;
        var centre = GisRegion.BlockCentre(2, 5);
        block.Transform.Position = new Vector3(centre.X, 0, centre.Y);

        var renderer = block.GetComponentInChildren<MeshRenderer>()!;
        Assert.NotNull(renderer.SharedMaterial!.MainTexture);
        Assert.NotNull(block.GetComponentInChildren<MeshCollider>());
        // Starts above the 400 that bounds the heights and points straight down, off the block's
        // centre in both directions, so swapped or mirrored axes would tend to show as a wrong
        // height.
        var ray = new Ray(new Vector3(centre.X + 125, 1000, centre.Y - 62.5f), -Vector3.UnitY);
        Assert.True(Physics.Raycast(ray, out var hit, 2000));
        Assert.Equal(GisRegion.HeightAt(centre.X + 125, centre.Y - 62.5f), hit.Point.Y, 2);
    }
}
