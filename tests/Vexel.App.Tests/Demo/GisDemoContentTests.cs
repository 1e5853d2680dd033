/*
 * Checks the demo's hand-written GIS documents against the code and data they must agree with. The
 * camera and streaming configuration is compared with the constants of the generated region, and
 * the tags with its height function, the supervision dataset and the configured overview angles.
 * Nothing is started or rendered: each test parses the JSON and compares values, so a change to
 * the region, the dataset or either document shows up here first.
 */
using Vexel.App.Demo;
using Vexel.Content.Generators.Gis;
using Vexel.Runtime.Json;
using Vexel.Server.Store;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

/// <summary>The demo's GIS documents agree with the terrain they describe and the projects they place.</summary>
public sealed class GisDemoContentTests
{
    /// <summary>
    /// Reads from the configuration folder beside the test binaries, so the documents must be
    /// copied to the output when the tests are built.
    /// </summary>
    private static string ConfigText(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DemoSession.CONFIG_SOURCE_FOLDER, name));

    [Fact]
    public void The_GIS_configuration_streams_the_terrain_blocks_at_their_size_with_a_roaming_camera_over_the_region()
    {
        var config = RecordJson.FromJson<GisConfig>(ConfigText("config_gis.json"))!;

        Assert.Equal(GisTerrainBlocks.SceneConfigName, config.arraySceneConfig[0]);
        Assert.Equal(GisRegion.BlockSize, config.EachBlockRange);
        Assert.InRange(config.InsideOffset, 1, GisRegion.BlocksPerSide);
        var camera = config.cameraConfig;
        Assert.Equal(CameraControlType.Roaming, camera.cameraControlType);
        Assert.True(camera.clampRange);
        Assert.True(camera.range.Contains(camera.originalPosition), "the camera starts inside its range");
        Assert.True(camera.range.Min.X <= GisRegion.Min && camera.range.Max.X >= GisRegion.Max, "the camera can reach the whole region");
        // The far plane is compared with the side length of the region, from Min to Max along one
        // axis.
        Assert.True(camera.farClipPlane > GisRegion.Max - GisRegion.Min, "the far plane reaches across the region");
    }

    [Fact]
    public void Every_tag_stands_above_the_ground_of_the_region_and_names_a_demo_project_or_none()
    {
        var tags = RecordJson.FromJson<TagConfig>(File.ReadAllText(Path.Combine(SupervisionDataset.DefaultFolder, "tags.json")))!.arrayData;
        var projects = SupervisionDataset.Load(SupervisionDataset.DefaultFolder).Groups.SelectMany(g => g.Extra).ToList();

        Assert.All(tags, tag =>
        {
            Assert.InRange(tag.position.X, GisRegion.Min, GisRegion.Max);
            Assert.InRange(tag.position.Z, GisRegion.Min, GisRegion.Max);
            // A tag's Y is not free: it is the ground height at its X and Z plus 60, within 0.1.
            // Moving a tag or reshaping the terrain means recomputing it.
            Assert.Equal(GisRegion.HeightAt(tag.position.X, tag.position.Z) + 60f, tag.position.Y, 0.1f);
            Assert.True(tag.distance > 0, tag.project_vexel + " has a focus distance");
        });

        // One tag names no project of the organization and carries its own ID; every other names one.
        var unmatched = Assert.Single(tags, t => projects.All(p => p.ProjectVexel != t.project_vexel));
        // Assert.Single has already failed if no tag or more than one lacks a project. This tag
        // cannot get an ID through a project, so its own must not be zero.
        Assert.NotEqual(0, unmatched.project_unit_id);
    }

    [Fact]
    public void Every_tag_looks_at_its_project_with_the_pitch_and_yaw_of_the_overview()
    {
        // Regression: tags with rotation (0, 0, 0) left the camera looking at the horizon after a flight or a return.
        var camera = RecordJson.FromJson<GisConfig>(ConfigText("config_gis.json"))!.cameraConfig;
        var tags = RecordJson.FromJson<TagConfig>(File.ReadAllText(Path.Combine(SupervisionDataset.DefaultFolder, "tags.json")))!.arrayData;

        // The comparison is exact and in the order pitch, yaw, roll, so changing the overview
        // angles in the configuration requires the same change in each tag.
        Assert.All(tags, tag => Assert.Equal(new System.Numerics.Vector3(camera.originalPitch, camera.originalYaw, 0f), tag.rotation));
        Assert.InRange(camera.originalPitch, camera.minPitch, camera.maxPitch);
    }
}
