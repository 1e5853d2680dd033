/*
 * Builds a small bridge model in memory and encodes it as GLB bytes, plus a separate small PNG.
 * Build registers materials first, then meshes, then the node tree, because sub-meshes refer to
 * materials and nodes to meshes by list index. Generate only serialises what Build returns.
 */
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators;

/// <summary>
/// The test set's model: a small bridge with nested node names (deck, spans, piers) and two materials, a plain
/// "Concrete" and a "Steel" with a striped base colour texture.
/// </summary>
public static class TestBridgeModel
{
    public const string FileName = "TestBridge.glb";

    /// <summary>The image of the test set's material document.</summary>
    public const string GlassImage = "glass.png";

    /// <summary>
    /// Opaque on the diagonal, alpha 128 elsewhere.
    /// </summary>
    public static byte[] Glass() => PngWriter.Write(4, 4, (x, y) => ((byte)120, (byte)200, (byte)255, (byte)(x == y ? 255 : 128)));

    public static ModelData Build()
    {
        var model = new ModelData();
        // Must stay first: the boxes below pass 0 for this material and 1 for the next.
        model.Materials.Add(new ModelMaterial { Name = "Concrete", BaseColor = new Vector4(0.62f, 0.62f, 0.6f, 1f) });
        // Diagonal stripes two pixels wide; the period of 4 divides the 8-pixel edge, so the
        // pattern repeats without a seam.
        model.Materials.Add(new ModelMaterial
        {
            Name = "Steel",
            BaseColor = new Vector4(0.8f, 0.82f, 0.9f, 1f),
            BaseColorImage = PngWriter.Write(8, 8, (x, y) => ((x + y) % 4 < 2 ? ((byte)200, (byte)70, (byte)40, (byte)255) : ((byte)240, (byte)240, (byte)240, (byte)255))),
        });

        var deckMesh = AddMesh(model, "DeckSlab", MeshShapes.Box(Vector3.Zero, new Vector3(4, 0.4f, 20), 0));
        var girderMesh = AddMesh(model, "Girder", MeshShapes.Box(Vector3.Zero, new Vector3(0.4f, 1f, 9.5f), 1));
        var pierMesh = AddMesh(model, "PierColumn", MeshShapes.Box(Vector3.Zero, new Vector3(1, 6, 1), 0));

        var root = new ModelNode { Name = "TestBridge" };
        var deck = new ModelNode { Name = "Deck", Position = new Vector3(0, 6.2f, 0), Mesh = deckMesh };
        for (var i = 1; i <= 2; i++)
        {
            // Spans sit at z -5 and 5, so the 9.5-long girders leave a 0.5 gap at the middle.
            // Height is relative to the deck: 6.2 - 0.7 = 5.5, putting girder tops at 6, the
            // slab's underside.
            var span = new ModelNode { Name = $"Span_{i}", Position = new Vector3(0, -0.7f, (i - 1.5f) * 10) };
            span.Children.Add(new ModelNode { Name = $"Girder_{i}_L", Position = new Vector3(-1.2f, 0, 0), Mesh = girderMesh });
            span.Children.Add(new ModelNode { Name = $"Girder_{i}_R", Position = new Vector3(1.2f, 0, 0), Mesh = girderMesh });
            deck.Children.Add(span);
        }

        var piers = new ModelNode { Name = "Piers" };
        for (var i = 1; i <= 3; i++)
        {
            // Columns 6 high centred at y 3 stand on 0 and reach the slab's underside; z is -10, 0
            // and 10.
            piers.Children.Add(new ModelNode
            {
                Name = $"Pier_{i}",
                Position = new Vector3(0, 3, (i - 2) * 10f),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4),
                Mesh = pierMesh,
            });
        }

        root.Children.Add(deck);
        root.Children.Add(piers);
        model.Roots.Add(root);
        return model;
    }

    public static byte[] Generate() => GlbWriter.Write(Build());

    /// <summary>
    /// The returned index stays valid only while meshes are appended, not removed or reordered.
    /// </summary>
    private static int AddMesh(ModelData model, string name, ModelSubMesh sub)
    {
        var mesh = new ModelMesh { Name = name };
        mesh.SubMeshes.Add(sub);
        model.Meshes.Add(mesh);
        return model.Meshes.Count - 1;
    }
}
