/*
 * Checks how RecordJson turns text into a SceneConfig: nested groups and vectors, defaults for
 * absent members, and null for text that holds no object. The last test feeds the output of
 * StreamedSceneGenerator through the same reader, so generator and reader are held to one format.
 */
using System.Numerics;
using Vexel.Content.Generators;
using Vexel.Runtime.Json;

namespace Vexel3D.Tests;

public sealed class SceneConfigTests
{
    [Fact]
    public void A_configuration_reads_vectors_by_their_x_y_z_members_and_nested_groups_in_order()
    {
        // Pier_B has no position, rotation or scale, and the root has no rotation, so the same
        // text also covers members missing at two depths.
        var config = RecordJson.FromJson<SceneConfig>("""
            {
              "roadName": "Road 7", "modelRoot": "Model",
              "arraySceneObjectRootData": [
                { "objName": "G1", "position": { "x": 1, "y": 2, "z": 3 }, "rotation": { "x": 0, "y": 90, "z": 0 }, "scale": { "x": 1, "y": 1, "z": 1 },
                  "arraySceneObjectData": [ { "assetName": "Pier_A", "position": { "x": 10, "y": 0, "z": 20 } }, { "assetName": "Pier_B" } ] }
              ],
              "arrayPointDataGroup": [ { "pointRootName": "Piles", "arrayPointData": [ { "name": "K1+200", "position": { "x": 5, "y": 0, "z": 6 } } ] } ],
              "rootPosition": { "x": 100, "y": 0, "z": -50 }
            }
            """)!;

        Assert.Equal(("Road 7", "Model"), (config.roadName, config.modelRoot));
        var group = Assert.Single(config.arraySceneObjectRootData);
        // The rotation is read as plain numbers: y stays 90 and is not turned into a quaternion.
        Assert.Equal(("G1", new Vector3(1, 2, 3), new Vector3(0, 90, 0)), (group.objName, group.position, group.rotation));
        Assert.Equal(new[] { "Pier_A", "Pier_B" }, group.arraySceneObjectData.Select(d => d.assetName));
        Assert.Equal(new Vector3(10, 0, 20), group.arraySceneObjectData[0].position);
        // A missing scale reads as zero, not as one, so absent and explicitly zero cannot be told
        // apart afterwards.
        Assert.Equal(Vector3.Zero, group.arraySceneObjectData[1].scale);
        Assert.Equal("K1+200", config.arrayPointDataGroup[0].arrayPointData[0].name);
        Assert.Equal(new Vector3(100, 0, -50), config.rootPosition);
        Assert.Equal(Vector3.Zero, config.rootRotation);
    }

    [Fact]
    public void Members_missing_from_the_text_are_empty_strings_empty_arrays_and_zero_vectors()
    {
        // An empty object still gives an instance, whose arrays are empty instead of null and can
        // be looped over without a check.
        var config = RecordJson.FromJson<SceneConfig>("{}")!;

        Assert.Equal(string.Empty, config.roadName);
        Assert.Equal(string.Empty, config.modelRoot);
        Assert.Empty(config.arraySceneObjectRootData);
        Assert.Empty(config.arrayPointDataGroup);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (config.rootPosition, config.rootRotation, config.rootScale));
    }

    /// <summary>
    /// Empty text, malformed text, an array at the root and a JSON null all give null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_text_that_is_no_json_object_reads_as_nothing(string text) => Assert.Null(RecordJson.FromJson<SceneConfig>(text));

    [Fact]
    public void A_generated_scene_reads_back_with_every_placeholder_inside_its_blocks()
    {
        // The blocks span 5 x 100 = 500 along X and 3 x 100 = 300 along Z, which are the bounds
        // used below.
        var options = new StreamedSceneOptions { BlocksX = 5, BlocksZ = 3, BlockSize = 100, Placeholders = 40, TemplateKinds = 3 };

        var config = RecordJson.FromJson<SceneConfig>(StreamedSceneGenerator.ConfigJson(options))!;

        Assert.Equal(StreamedSceneGenerator.ModelRoot, config.modelRoot);
        Assert.Equal(3, config.arraySceneObjectRootData.Length);
        // Each model is paired with its group because its position is relative to the group's.
        var models = config.arraySceneObjectRootData.SelectMany(g => g.arraySceneObjectData.Select(d => (g, d))).ToList();
        Assert.Equal(40, models.Count);
        Assert.All(models, m =>
        {
            // Adding the two positions gives the place in the scene as long as the group is
            // neither rotated nor scaled.
            var world = m.g.position + m.d.position;
            Assert.InRange(world.X, 0, 500);
            Assert.InRange(world.Z, 0, 300);
            Assert.StartsWith("StreamProp_", m.d.assetName);
        });
        // Two runs with equal options must give identical text, so the generator may not depend on
        // the clock or an unseeded random source.
        Assert.Equal(StreamedSceneGenerator.ConfigJson(options), StreamedSceneGenerator.ConfigJson(options));
    }
}
