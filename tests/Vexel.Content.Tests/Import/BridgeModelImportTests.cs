/*
 * Runs the bridge model import end to end in a temporary folder and checks both its report and
 * what it leaves on disk. Make writes model files from the specs, Import runs them against a small
 * dataset of six records, and the results are read back from the configuration, the bundles and
 * the built GLB. A refused model must carry a reason in Refusal and leave the server's folders as
 * they were, whether absent or filled by an earlier import. The last tests cover references and
 * links that lead outside the model's folder, and the size limit.
 */
using Vexel.Content.Builder;
using Vexel.Content.Import;
using Vexel.Runtime.Assets;
using static Vexel.Content.Tests.Import.ModelMaker;

namespace Vexel.Content.Tests.Import;

/// <summary>
/// The import of a user's bridge model, on models made with glTF Transform for a small project of six units (ZJ 1-1,
/// 1-2, 2-1; DZ 1, 2; GL 1 on bridge "B"): the report, what is built into the server's folders, millimetres,
/// textures and materials, a model the validator rejects, a .gltf with its files, and paths that leave its folder.
/// </summary>
public sealed class BridgeModelImportTests : IDisposable
{
    private const int PROJECT = 9100;
    private const string CONFIG = "bim_bridge_test.json";

    /// <summary>
    /// Bridge flag, numeric type and unit number: 1 stands for ZJ, 4 for DZ and 5 for GL, so the
    /// last record is reported as B/GL/1.
    /// </summary>
    private static readonly (string, int, string)[] Records = [("B", 1, "1-1"), ("B", 1, "1-2"), ("B", 1, "2-1"), ("B", 4, "1"), ("B", 4, "2"), ("B", 5, "1")];

    // The whole project but GL 1, with a unit the records lack (ZJ 9-9) and a type node no unit type has.
    private static readonly BridgeSpec MissingOne = new("B", 0, new TypeSpec("ZJ", "1-1", "1-2", "2-1", "9-9"), new TypeSpec("DZ", "1", "2"), new TypeSpec("FOO", "1"));

    private static readonly BridgeSpec Complete = new("B", 0, new TypeSpec("ZJ", "1-1", "1-2", "2-1"), new TypeSpec("DZ", "1", "2"), new TypeSpec("GL", "1"));

    private readonly string _folder = Directory.CreateTempSubdirectory("vexel-import-test-").FullName;
    private readonly string _data;
    private readonly string _dataset;

    public BridgeModelImportTests()
    {
        // The server folder is named here but left for the import to create, so its absence after
        // a refusal shows that nothing was written.
        _data = Path.Combine(_folder, "server");
        _dataset = Dataset(Path.Combine(_folder, "dataset"), PROJECT, CONFIG, Records);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Model(string name, string format = "glb") => Path.Combine(_folder, name + "." + format);

    /// <summary>
    /// Imports within one test share the server folder and the project number, so a later
    /// successful one replaces the configuration of an earlier one.
    /// </summary>
    private ImportReport Import(string model, bool millimetres = false) =>
        BridgeModelImport.Run(new BridgeImportOptions(model, PROJECT, _data, _dataset, null, millimetres), () => new ContentSources());

    private string ConfigFile => Path.Combine(_data, "config", CONFIG);

    private string BundleFolder => Path.Combine(_data, "content", ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder);

    [Fact]
    public void A_model_missing_a_unit_is_built_and_the_report_names_what_does_not_match()
    {
        Make(_folder, new ModelSpec("missing", [MissingOne]));

        var report = Import(Model("missing"));

        Assert.Null(report.Refusal);
        Assert.Equal(0, report.ValidatorErrors);
        // ZJ 9-9 is left out of the units found, as no record claims it, and appears below among
        // the units without a record.
        Assert.Equal(["B/ZJ/1-1", "B/ZJ/1-2", "B/ZJ/2-1", "B/DZ/1", "B/DZ/2"], report.UnitsFound);
        Assert.Equal(["B/GL/1"], report.RecordsWithoutUnit);
        Assert.Equal(["B/ZJ/9-9"], report.UnitsWithoutRecord);
        // FOO is reported once, as a type node; its child 1 is not listed among the units without
        // a record.
        Assert.Equal(["B/FOO"], report.UnknownTypeNodes);
        Assert.Contains("records without a unit: 1 (B/GL/1)", report.ToText());

        // The bundle, the manifest and the project's configuration naming the model are in the server's folders.
        var name = BridgeModelImport.TemplateName(PROJECT);
        Assert.Contains(Directory.EnumerateFiles(BundleFolder), f => Path.GetFileName(f).StartsWith(name.ToLowerInvariant(), StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(BundleFolder, ContentBuilder.PlatformFolder)));
        var config = ReadJson(ConfigFile);
        Assert.Equal(name, config["assetName"]![0]!.GetValue<string>());

        // The built model has the tree the bridge view reads.
        var built = GltfImport.Read(File.ReadAllBytes(Path.Combine(_data, ImportedContent.FOLDER, PROJECT.ToString(), "Assets", name + ".glb")), out _)!;
        var bridges = built.Roots.Single(r => r.Name == "Model").Children.Single(c => c.Name == "Bridges");
        // The unknown type node stays in the built model: it is reported, not removed.
        Assert.Equal(["ZJ", "DZ", "FOO"], bridges.Children.Single().Children.Select(c => c.Name));
    }

    [Fact]
    public void A_model_in_millimetres_is_scaled_to_metres_and_gets_the_cameras_defaults_of_the_same_model_in_metres()
    {
        Make(_folder, new ModelSpec("metres", [Complete]), new ModelSpec("millimetres", [Complete], Scale: 1000));

        Assert.Null(Import(Model("metres")).Refusal);
        // Read before the second import, which writes the same configuration file again.
        var metres = ReadJson(ConfigFile)["cameraConfig"]!;
        Assert.Null(Import(Model("millimetres"), millimetres: true).Refusal);
        var millimetres = ReadJson(ConfigFile)["cameraConfig"]!;

        // Without the conversion the numbers would be about 1000 times apart, so a tolerance of 5
        // cm leaves room for rounding only.
        Assert.Equal(Vector(metres["originalPosition"]), Vector(millimetres["originalPosition"]), (a, b) => Math.Abs(a - b) < 0.05f);
        Assert.Equal(Vector(metres["range"]!["m_Extent"]), Vector(millimetres["range"]!["m_Extent"]), (a, b) => Math.Abs(a - b) < 0.05f);

        // The camera starts back from and above the model's middle, looking down at it.
        var centre = Vector(metres["range"]!["m_Center"]);
        var start = Vector(metres["originalPosition"]);
        // Index 1 is height and index 2 the depth axis: the start lies higher than the middle and
        // at a smaller depth.
        Assert.True(start[1] > centre[1] && start[2] < centre[2], string.Join(",", start));
        Assert.Equal(ImportedBridgeConfig.PITCH, metres["originalPitch"]!.GetValue<float>());
    }

    [Fact]
    public void Textures_and_every_material_are_kept()
    {
        Make(_folder, new ModelSpec("textured", [Complete], Textured: true));

        var report = Import(Model("textured"));

        Assert.Null(report.Refusal);
        Assert.Equal((2, 1), (report.Materials, report.Textures));
        var built = GltfImport.Read(File.ReadAllBytes(Path.Combine(_data, ImportedContent.FOLDER, PROJECT.ToString(), "Assets", BridgeModelImport.TemplateName(PROJECT) + ".glb")), out _)!;
        Assert.Equal(["Concrete", "Steel"], built.Materials.Select(m => m.Name));
        Assert.NotNull(built.Materials[1].BaseColorImage);
    }

    [Fact]
    public void A_model_the_validator_rejects_is_refused_and_nothing_is_written()
    {
        Make(_folder, new ModelSpec("invalid", [Complete], Invalid: true));

        var report = Import(Model("invalid"));

        Assert.StartsWith("the glTF validator found", report.Refusal);
        Assert.Contains(report.ValidatorMessages, m => m.Contains("ACCESSOR_INDEX_OOB", StringComparison.Ordinal));
        // After a refusal by the validator the report text carries no unit counts.
        Assert.DoesNotContain("units found", report.ToText());
        Assert.False(Directory.Exists(_data));
    }

    [Fact]
    public void A_refused_model_leaves_the_previous_import_as_it_was()
    {
        Make(_folder, new ModelSpec("complete", [Complete]), new ModelSpec("invalid", [Complete], Invalid: true), new ModelSpec("unnamed", [new BridgeSpec("Other", 0, new TypeSpec("ZJ", "1-1"))]));
        Assert.Null(Import(Model("complete")).Refusal);
        var before = File.ReadAllText(ConfigFile);
        // Sorted because the file system promises no order, and read into memory now so that the
        // comparison below has the bytes from before the refused imports.
        var bundles = Directory.EnumerateFiles(BundleFolder).Order().Select(File.ReadAllBytes).ToList();

        Assert.NotNull(Import(Model("invalid")).Refusal);
        // The bridge is called Other while the records know B alone, so its ZJ 1-1 matches nothing
        // although that type and number exist.
        Assert.StartsWith("no unit of the model matches a record", Import(Model("unnamed")).Refusal);

        Assert.Equal(before, File.ReadAllText(ConfigFile));
        Assert.Equal(bundles, Directory.EnumerateFiles(BundleFolder).Order().Select(File.ReadAllBytes).ToList());
    }

    [Fact]
    public void A_gltf_with_its_files_beside_it_is_packed_and_a_design_tools_scene_node_hands_its_placement_down()
    {
        Make(_folder, new ModelSpec("separate", [Complete], Format: "gltf", Textured: true, SceneRoot: true));
        // Shows that the texture really lies beside the model, so the import has to pack it in.
        Assert.True(File.Exists(Path.Combine(_folder, "checker.png")));

        var report = Import(Model("separate", "gltf"));

        Assert.Null(report.Refusal);
        Assert.Equal(6, report.UnitsFound.Count);
        Assert.Equal(1, report.Textures);
    }

    /// <summary>
    /// Five spellings of a way out: a plain parent step, an absolute path, a parent step hidden
    /// behind a subfolder, percent-encoded dots and a file URI.
    /// </summary>
    public static TheoryData<string> Escapes => new() { "../outside.bin", "/etc/passwd", "sub/../../outside.bin", "%2E%2E/outside.bin", "file:///etc/passwd" };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_gltf_naming_a_file_outside_its_folder_is_refused(string uri)
    {
        var inner = Directory.CreateDirectory(Path.Combine(_folder, "model")).FullName;
        // The file exists and has the 64 bytes the buffer declares, so a refusal of the relative
        // paths cannot be put down to a missing or short file.
        File.WriteAllBytes(Path.Combine(_folder, "outside.bin"), new byte[64]);
        var gltf = Path.Combine(inner, "escape.gltf");
        File.WriteAllText(gltf, "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"" + uri + "\",\"byteLength\":64}]}");

        var report = Import(gltf);

        Assert.NotNull(report.Refusal);
        Assert.Contains("buffer 0", report.Refusal);
        Assert.False(Directory.Exists(_data));
    }

    [Fact]
    public void A_link_inside_the_folder_that_points_out_of_it_is_refused()
    {
        var inner = Directory.CreateDirectory(Path.Combine(_folder, "model")).FullName;
        File.WriteAllBytes(Path.Combine(_folder, "outside.bin"), new byte[64]);
        File.CreateSymbolicLink(Path.Combine(inner, "data.bin"), Path.Combine(_folder, "outside.bin"));

        // The name data.bin contains no step out of the folder, so the link's target has to be
        // followed to refuse it.
        Assert.Null(GltfPacker.Resolve(inner, "data.bin", out var reason));
        Assert.Contains("outside the model's folder", reason);
    }

    [Fact]
    public void A_model_over_the_byte_limit_is_refused_before_it_is_read()
    {
        var huge = Path.Combine(_folder, "huge.glb");
        using (var file = File.Create(huge))
        {
            // Gives the file one byte more than the limit without writing any content; the block
            // closes it before the import opens it.
            file.SetLength(ImportLimits.MAX_BYTES + 1);
        }

        var report = Import(huge);

        Assert.StartsWith("the model is too large to load", report.Refusal);
        Assert.False(Directory.Exists(_data));
    }
}
