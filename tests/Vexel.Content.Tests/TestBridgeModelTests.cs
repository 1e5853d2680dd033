/*
 * Sends the generated test bridge through the importer: TestBridgeModel.Generate gives the binary,
 * GltfImport.Read turns it back into a model, and the tests look at names, hierarchy, materials
 * and geometry. The geometry test takes TestBridgeModel.Build as the expected side, so it compares
 * the same bridge before and after writing. The other tests pin that generation is repeatable and
 * that unreadable bytes come back as a null model with an error text.
 */
using System.Numerics;
using Vexel.Content.Generators;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Tests;

public sealed class TestBridgeModelTests
{
    [Fact]
    public void The_generated_model_imports_with_node_names_hierarchy_and_material_names()
    {
        var model = GltfImport.Read(TestBridgeModel.Generate(), out var error);
        Assert.Null(error);
        var root = Assert.Single(model!.Roots);
        Assert.Equal("TestBridge", root.Name);
        Assert.Equal(["Deck", "Piers"], root.Children.Select(c => c.Name));
        var deck = root.Children[0];
        Assert.Equal(["Span_1", "Span_2"], deck.Children.Select(c => c.Name));
        Assert.Equal(["Girder_1_L", "Girder_1_R"], deck.Children[0].Children.Select(c => c.Name));
        Assert.Equal(["Pier_1", "Pier_2", "Pier_3"], root.Children[1].Children.Select(c => c.Name));
        Assert.Equal(["Concrete", "Steel"], model.Materials.Select(m => m.Name));
        Assert.Null(model.Materials[0].BaseColorImage);
        Assert.NotNull(model.Materials[1].BaseColorImage);
        // A submesh's material is an index into model.Materials, so 1 means Steel, the material
        // with the image.
        Assert.Equal(1, model.Meshes[model.AllNodes().First(n => n.Name == "Girder_1_L").Mesh].SubMeshes[0].Material);
    }

    [Fact]
    public void Writing_and_importing_keeps_placements_geometry_and_winding_in_runtime_conventions()
    {
        var source = TestBridgeModel.Build();
        var read = GltfImport.Read(TestBridgeModel.Generate(), out _)!;
        var sourceNodes = source.AllNodes().ToList();
        var readNodes = read.AllNodes().ToList();
        // Equal name lists also prove equal counts and order, which lets the loop pair the nodes
        // by index.
        Assert.Equal(sourceNodes.Select(n => n.Name), readNodes.Select(n => n.Name));
        for (var i = 0; i < sourceNodes.Count; i++)
        {
            Assert.True(Vector3.Distance(sourceNodes[i].Position, readNodes[i].Position) < 1e-5f, sourceNodes[i].Name);
            // A quaternion and its negation are the same rotation, with a dot product of -1
            // instead of 1, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(sourceNodes[i].Rotation, readNodes[i].Rotation)) > 0.99999f, sourceNodes[i].Name);
            Assert.Equal(sourceNodes[i].Scale, readNodes[i].Scale);
        }

        var original = source.Meshes[0].SubMeshes[0];
        var imported = read.Meshes[0].SubMeshes[0];
        Assert.Equal(original.Positions, imported.Positions);
        Assert.Equal(original.Normals, imported.Normals);
        Assert.Equal(original.Indices, imported.Indices);
        for (var i = 0; i < original.Uvs.Length; i++)
        {
            Assert.True(Vector2.Distance(original.Uvs[i], imported.Uvs[i]) < 1e-6f);
        }

        // Every triangle's first two edges cross towards its vertex normal: the front faces face outwards.
        for (var t = 0; t < imported.Indices.Length; t += 3)
        {
            // With a = (0,0,0), b = (1,0,0) and c = (0,1,0) the cross product is (0,0,1), which
            // agrees with a normal along +Z. Swapping b and c would give -1 and fail.
            var a = imported.Positions[imported.Indices[t]];
            var b = imported.Positions[imported.Indices[t + 1]];
            var c = imported.Positions[imported.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), imported.Normals[imported.Indices[t]]) > 0);
        }
    }

    [Fact]
    public void Generating_twice_gives_identical_bytes()
    {
        Assert.Equal(TestBridgeModel.Generate(), TestBridgeModel.Generate());
    }

    [Fact]
    public void Bytes_that_are_no_glTF_binary_are_reported()
    {
        Assert.Null(GltfImport.Read("not a model"u8.ToArray(), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
