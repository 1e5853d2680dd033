/*
 * Checks GlbWriter from both sides: the files it writes must pass GltfValidator and read back
 * through GltfImport, and models that cannot be valid must be refused with a reason. Theory rows
 * carry only a case name, and the test looks up or builds the model for it. The models come from
 * WithRoot and Triangle, which return new objects on each call, so a test can spoil its model
 * without touching another's. One test pins the written bytes by their hash.
 */
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Tests.Support;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Tests;

public sealed class GlbWriterTests
{
    [Fact]
    public void Every_model_the_content_builder_writes_passes_the_gltf_validator_without_errors()
    {
        var models = ContentSources.Default().Files
            .Where(f => f.Key.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            .Select(f => (f.Key, f.Value))
            .ToList();
        // Assert.All passes on an empty list, so without this line a change that lost all the
        // models would go unnoticed.
        Assert.NotEmpty(models);

        var reports = GltfValidator.Validate(models);

        Assert.All(reports, r => Assert.True(r.Errors == 0, r.ToString()));
    }

    /// <summary>
    /// Only the names go to the test runner. They are plain strings that can be shown as test
    /// names, and the test finds the model by them.
    /// </summary>
    public static TheoryData<string> DegenerateModels() => new(Degenerate.Keys);

    /// <summary>
    /// The values are factories, not models, because ModelData can be changed and several tests ask
    /// for the same entry.
    /// </summary>
    private static readonly Dictionary<string, Func<ModelData>> Degenerate = new()
    {
        ["an empty model"] = () => new ModelData(),
        ["nodes only"] = () => WithRoot(new ModelNode { Name = "Empty", Children = { new ModelNode { Name = "Child" } } }),
        ["a mesh with an empty sub-mesh beside a real one"] = () =>
        {
            var model = WithRoot(new ModelNode { Name = "Part", Mesh = 0 });
            model.Meshes.Add(new ModelMesh { Name = "Mixed", SubMeshes = { new ModelSubMesh(), Triangle() } });
            return model;
        },
        ["a mesh whose only sub-mesh is empty"] = () =>
        {
            var model = WithRoot(new ModelNode { Name = "Part", Mesh = 0, Children = { new ModelNode { Name = "Real", Mesh = 1 } } });
            model.Meshes.Add(new ModelMesh { Name = "Hollow", SubMeshes = { new ModelSubMesh() } });
            model.Meshes.Add(new ModelMesh { Name = "Solid", SubMeshes = { Triangle() } });
            return model;
        },
        ["vertices without triangles"] = () =>
        {
            var model = WithRoot(new ModelNode { Name = "Part", Mesh = 0 });
            model.Meshes.Add(new ModelMesh { Name = "Points", SubMeshes = { new ModelSubMesh { Positions = [Vector3.Zero, Vector3.One] } } });
            return model;
        },
        ["a material nobody uses"] = () =>
        {
            var model = WithRoot(new ModelNode { Name = "Empty" });
            model.Materials.Add(new ModelMaterial { Name = "Spare" });
            return model;
        },
    };

    [Theory]
    [MemberData(nameof(DegenerateModels))]
    public void A_degenerate_model_is_written_as_a_file_the_validator_accepts_leaving_out_what_is_empty(string which)
    {
        var model = Degenerate[which]();

        var glb = GlbWriter.Write(model);

        var report = GltfValidator.Validate(which, glb);
        Assert.True(report.Errors == 0, report.ToString());
        // Passing the validator is not enough, as a file without any nodes could pass it too.
        // Reading the file back shows what was kept.
        var read = GltfImport.Read(glb, out var error);
        Assert.Null(error);
        // Nodes keep their number, order and names even when the mesh they carry is left out.
        Assert.Equal(model.AllNodes().Select(n => n.Name), read!.AllNodes().Select(n => n.Name));
        // Holds for vertices without triangles as well: a sub-mesh with no indices must not be in
        // the file.
        Assert.All(read.Meshes.SelectMany(m => m.SubMeshes), s => Assert.NotEmpty(s.Indices));
    }

    [Fact]
    public void Empty_sub_meshes_are_left_out_and_a_node_whose_mesh_is_all_empty_keeps_its_place_without_one()
    {
        // In this model Hollow is mesh 0 and Solid is mesh 1. Dropping Hollow moves Solid to index
        // 0, so the child's mesh index has to be rewritten along with it.
        var read = GltfImport.Read(GlbWriter.Write(Degenerate["a mesh whose only sub-mesh is empty"]()), out _)!;
        var mixed = GltfImport.Read(GlbWriter.Write(Degenerate["a mesh with an empty sub-mesh beside a real one"]()), out _)!;

        var part = Assert.Single(read.Roots);
        // The value -1 stands for a node without a mesh.
        Assert.Equal(-1, part.Mesh);
        // Goes through the index stored in the child, so an index left at 1 would fail here.
        Assert.Equal("Solid", read.Meshes[part.Children[0].Mesh].Name);
        Assert.Single(read.Meshes);
        // The mixed mesh stays, with just its real triangle.
        Assert.Single(Assert.Single(mixed.Meshes).SubMeshes);
    }

    /// <summary>
    /// Pairs a case name with a fragment of the expected problem. The names must match the switch
    /// in the test below letter for letter, since an unmatched name leaves the model valid.
    /// </summary>
    public static TheoryData<string, string> RefusedModels() => new()
    {
        { "an index past the vertices", "index 3" },
        { "a node naming a mesh that is not there", "mesh 4" },
        { "a sub-mesh naming a material that is not there", "material 2" },
        { "a position that is not a number", "not finite" },
        { "a normal of zero length", "normal" },
        { "indices that are not whole triangles", "multiple of 3" },
    };

    [Theory]
    [MemberData(nameof(RefusedModels))]
    public void A_model_that_cannot_be_written_valid_is_refused_with_the_reason(string which, string reason)
    {
        // Starts from a model that is valid as it stands and then spoils one thing, so the refusal
        // can only come from that change.
        var model = WithRoot(new ModelNode { Name = "Part", Mesh = 0 });
        var sub = Triangle();
        model.Meshes.Add(new ModelMesh { Name = "M", SubMeshes = { sub } });
        switch (which)
        {
            // The triangle has vertices 0 to 2, so 3 is the first index out of range.
            case "an index past the vertices": sub.Indices = [0, 1, 3]; break;
            case "a node naming a mesh that is not there": model.Roots[0].Mesh = 4; break;
            // The model has no materials at all, so any index from 0 up is out of range.
            case "a sub-mesh naming a material that is not there": sub.Material = 2; break;
            case "a position that is not a number": sub.Positions[1] = new Vector3(float.NaN, 0, 0); break;
            case "a normal of zero length": sub.Normals[2] = Vector3.Zero; break;
            // Four indices make one triangle and one left over, although each index is in range.
            case "indices that are not whole triangles": sub.Indices = [0, 1, 2, 0]; break;
        }

        // A refusal is a return value here: false, no bytes and the problem text.
        Assert.False(GlbWriter.TryWrite(model, out var glb, out var problem));
        Assert.Null(glb);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_the_same_model_twice_gives_the_same_bytes_and_normals_are_written_unit_length()
    {
        var model = WithRoot(new ModelNode { Name = "Part", Mesh = 0 });
        var sub = Triangle();
        // The lengths are 2, 0.5 and 1, so normals too long, too short and already right are all
        // covered.
        sub.Normals = [new Vector3(0, 0, -2), new Vector3(0, 0, -0.5f), new Vector3(0, 0, -1)];
        model.Meshes.Add(new ModelMesh { Name = "M", SubMeshes = { sub } });

        var first = GlbWriter.Write(model);

        // The second write also shows that the first did not alter the model in a way that reaches
        // the file.
        Assert.Equal(first, GlbWriter.Write(model));
        Assert.True(GltfValidator.Validate("scaled normals", first).Errors == 0);
        Assert.All(GltfImport.Read(first, out _)!.Meshes[0].SubMeshes[0].Normals, n => Assert.Equal(1f, n.Length(), 5));
    }

    [Fact]
    public void The_writer_gives_the_bytes_it_gave_when_the_bundles_were_first_hashed()
    {
        // Devices cache bundles by hash: a writer (or glTF library) that wrote other bytes for the same model would
        // make every device download every model again. Should this change, it must be on purpose.
        var model = WithRoot(new ModelNode { Name = "Part", Mesh = 0, Position = new Vector3(1, 2, 3), Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) });
        // Together with the moved and turned node, a transparent material brings transforms,
        // colour and alpha into the pinned bytes, not only the geometry.
        model.Materials.Add(new ModelMaterial { Name = "Paint", BaseColor = new Vector4(0.9f, 0.2f, 0.1f, 0.5f), Transparent = true });
        var sub = Triangle();
        sub.Material = 0;
        model.Meshes.Add(new ModelMesh { Name = "M", SubMeshes = { sub } });

        var glb = GlbWriter.Write(model);

        // The hash covers the whole file, so a change of a single byte anywhere fails this test
        // without telling where.
        Assert.Equal("71568946AEBFA6E0C25307BFA2F81634B43BA019A697DA24FAAEFEFBE01481D2", Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(glb)));
    }

    /// <summary>
    /// Gives the model one root and no meshes. A root that names mesh 0 is valid only once the
    /// caller has added that mesh.
    /// </summary>
    private static ModelData WithRoot(ModelNode root)
    {
        var model = new ModelData();
        model.Roots.Add(root);
        return model;
    }

    /// <summary>
    /// One triangle in the XY plane with a normal, a UV and an index per corner. The order 0, 1, 2
    /// fits the normals: (0, 1, 0) cross (1, 0, 0) is (0, 0, -1). The arrays are new on each call,
    /// since tests write into them.
    /// </summary>
    private static ModelSubMesh Triangle() => new()
    {
        Positions = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uvs = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0)],
        Indices = [0, 1, 2],
    };
}
