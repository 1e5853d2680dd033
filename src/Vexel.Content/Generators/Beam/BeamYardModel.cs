/*
 * Builds a fixed scene in memory, encodes it as GLB and registers it with a small JSON template in
 * the content sources. AddTo drives this: Build fills one ModelData, GlbWriter turns it into
 * bytes, and Template names the resulting file. Within Build, materials come first, because meshes
 * hold material indices, and meshes must exist before the nodes that hold mesh indices. Nodes
 * share meshes by index, so repeated beds and girders add placements, not geometry.
 */
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators.Beam;

/// <summary>
/// The beam-yard model: a paved yard with rows of casting beds, box girders cast on some of them, a storage area
/// where finished girders are stacked two high, and a gantry crane over the beds. Nothing in it is looked up by
/// name; the names only make the model readable. Centred on the origin, 36-metre girders along z.
/// </summary>
public static class BeamYardModel
{
    public const string Name = "BeamYard";
    public const string FileName = Name + ".glb";
    public const string TemplatePath = "Models/" + Name + ".template.json";

    /// <summary>
    /// Bed positions, crane span and beam length follow this count, but the 120-wide pavement does
    /// not: at 21 beds the rails would sit at x = ±60.5, past its edge at 60.
    /// </summary>
    public const int BedCount = 8;
    /// <summary>
    /// The beds and storage stay 60 apart in z whatever this length is; bed and girder half-lengths
    /// add up to GirderLength + 1, so from 59 up they would meet.
    /// </summary>
    public const float GirderLength = 36f;

    public static void AddTo(ContentSources sources)
    {
        // Write throws InvalidDataException for a model it refuses, and as it runs before either
        // Add, neither file is then registered.
        sources.Add("Assets/" + FileName, GlbWriter.Write(Build()));
        sources.Add(TemplatePath, Template());
    }

    /// <summary>
    /// The names go into the JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    public static string Template() =>
        "{\n  \"format\": \"vexel.template\",\n  \"version\": 1,\n  \"root\": { \"name\": \"" + Name + "\", \"model\": \"" + FileName + "\" }\n}\n";

    public static ModelData Build()
    {
        var model = new ModelData();
        var pavement = Material(model, "Pavement", new Vector4(0.55f, 0.56f, 0.55f, 1));
        var bed = Material(model, "CastingBed", new Vector4(0.42f, 0.44f, 0.47f, 1));
        var fresh = Material(model, "FreshConcrete", new Vector4(0.78f, 0.78f, 0.74f, 1));
        var cured = Material(model, "CuredConcrete", new Vector4(0.86f, 0.85f, 0.8f, 1));
        var steel = Material(model, "CraneSteel", new Vector4(0.93f, 0.62f, 0.12f, 1));
        var rail = Material(model, "Rail", new Vector4(0.3f, 0.3f, 0.32f, 1));

        var bedMesh = AddMesh(model, "Bed", MeshShapes.Box(Vector3.Zero, new Vector3(2.4f, 0.6f, GirderLength + 2), bed));
        // Join gives AddMesh the single sub-mesh it takes, so the four boxes share one material
        // and one mesh index.
        var girderMesh = AddMesh(model, "Girder", ProfileShapes.Join(fresh,
            MeshShapes.Box(new Vector3(0, 1.9f, 0), new Vector3(2.4f, 0.25f, GirderLength), fresh),
            MeshShapes.Box(new Vector3(-0.75f, 1f, 0), new Vector3(0.3f, 1.6f, GirderLength), fresh),
            MeshShapes.Box(new Vector3(0.75f, 1f, 0), new Vector3(0.3f, 1.6f, GirderLength), fresh),
            MeshShapes.Box(new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.2f, GirderLength), fresh)));
        var storedMesh = AddMesh(model, "StoredGirder", ProfileShapes.Join(cured,
            MeshShapes.Box(new Vector3(0, 1.9f, 0), new Vector3(2.4f, 0.25f, GirderLength), cured),
            MeshShapes.Box(new Vector3(0, 1f, 0), new Vector3(1.8f, 1.6f, GirderLength), cured)));
        var legMesh = AddMesh(model, "CraneLeg", MeshShapes.Box(Vector3.Zero, new Vector3(1f, 16f, 1f), steel));
        // The length equals twice the crane's span (8 beds: 56 = 2 × 28), so the beam ends over
        // the leg centres; change both formulas together.
        var beamMesh = AddMesh(model, "CraneBeam", MeshShapes.Box(Vector3.Zero, new Vector3(BedCount * 5f + 16, 1.6f, 1.6f), steel));
        var railMesh = AddMesh(model, "Rail", MeshShapes.Box(Vector3.Zero, new Vector3(0.4f, 0.3f, 140), rail));

        var root = new ModelNode { Name = Name };
        root.Children.Add(new ModelNode { Name = "Pavement", Position = new Vector3(0, -0.1f, 0), Mesh = AddMesh(model, "Pavement", MeshShapes.Box(Vector3.Zero, new Vector3(120, 0.2f, 160), pavement)) });

        // Half the total spacing to the left centres the row: 8 beds run from x = -17.5 to 17.5.
        // The height of 0.3 is half a bed's, which puts its underside at ground level.
        var beds = new ModelNode { Name = "CastingBeds", Position = new Vector3(-(BedCount - 1) * 2.5f, 0.3f, -30) };
        for (var i = 0; i < BedCount; i++)
        {
            var node = new ModelNode { Name = $"Bed_{i + 1}", Position = new Vector3(i * 5f, 0, 0), Mesh = bedMesh };
            // Every third bed stays empty: with 8 beds, Bed_3 and Bed_6 carry no girder.
            if (i % 3 != 2)
            {
                node.Children.Add(new ModelNode { Name = $"Girder_{i + 1}", Position = new Vector3(0, 0.3f, 0), Mesh = girderMesh });
            }

            beds.Children.Add(node);
        }

        var storage = new ModelNode { Name = "Storage", Position = new Vector3(-15, 0, 30) };
        for (var i = 0; i < 10; i++)
        {
            storage.Children.Add(new ModelNode
            {
                Name = $"Stored_{i + 1}",
                Position = new Vector3((i % 5) * 3.2f, i < 5 ? 0 : 2.2f, 0),
                Mesh = storedMesh,
            });
        }

        var crane = new ModelNode { Name = "GantryCrane", Position = new Vector3(0, 0, -18) };
        var span = BedCount * 2.5f + 8;
        crane.Children.Add(new ModelNode { Name = "Leg_L", Position = new Vector3(-span, 8, 0), Mesh = legMesh });
        crane.Children.Add(new ModelNode { Name = "Leg_R", Position = new Vector3(span, 8, 0), Mesh = legMesh });
        crane.Children.Add(new ModelNode { Name = "Beam", Position = new Vector3(0, 16.8f, 0), Mesh = beamMesh });
        // The rails hang under the root, not the crane, so moving the crane along z leaves them in
        // place; a move in x would take the legs off them.
        var rails = new ModelNode { Name = "Rails" };
        rails.Children.Add(new ModelNode { Name = "Rail_L", Position = new Vector3(-span, 0.15f, 0), Mesh = railMesh });
        rails.Children.Add(new ModelNode { Name = "Rail_R", Position = new Vector3(span, 0.15f, 0), Mesh = railMesh });

        root.Children.Add(beds);
        root.Children.Add(storage);
        root.Children.Add(crane);
        root.Children.Add(rails);
        model.Roots.Add(root);
        return model;
    }

    /// <summary>
    /// Returns the new entry's list index, which stays valid only while materials are appended and
    /// not removed or reordered.
    /// </summary>
    private static int Material(ModelData model, string name, Vector4 color)
    {
        model.Materials.Add(new ModelMaterial { Name = name, BaseColor = color });
        return model.Materials.Count - 1;
    }

    private static int AddMesh(ModelData model, string name, ModelSubMesh sub)
    {
        var mesh = new ModelMesh { Name = name };
        mesh.SubMeshes.Add(sub);
        model.Meshes.Add(mesh);
        return model.Meshes.Count - 1;
    }
}
