/*
 * Builds small source sets with ContentBuilder and checks what comes out: bundle names, bytes,
 * hashes, dependencies, error texts and the files written to disk. Sources are either the default
 * set or a few documents added in memory by path, where the path's folder and file name decide
 * what a document becomes. The result carries Bundles, Packaged, Manifest and Errors, and a
 * bundle's bytes are turned back into objects with Bundle.Read where its content matters. Template
 * at the end supplies minimal template documents for the cases that need them.
 */
using System.Text;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Tests;

public sealed class ContentBuilderTests
{
    /// <summary>
    /// Makes a new builder and loads the sources anew on each call, so two calls give two
    /// independent builds that can be compared.
    /// </summary>
    private static ContentBuildResult BuildDefault() => new ContentBuilder().Build(ContentSources.Default());

    [Fact]
    public void The_test_set_builds_one_bundle_per_asset_named_by_the_asset_name_rule()
    {
        var result = BuildDefault();
        // The joined errors are the failure message, so a broken source shows its reason in the
        // test output.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // Superset passes when the built names contain at least these, so assets can be added to
        // the default set without touching this test.
        Assert.Superset(
            new HashSet<string> { "Android", "test_config.json", "test_script.lua.txt", "testbridge.template", "testscene.vexel", "ui_testpanel.template", "gis_terrain.json", "terrain_7_7.template" },
            result.Bundles.Keys.ToHashSet());
        // Bundle names are lower-cased file names. The manifest bundle Android is the one
        // exception and keeps its capital.
        Assert.All(result.Bundles.Keys, name => Assert.Equal(name == "Android" ? name : name.ToLowerInvariant(), name));
        // A packaged template is kept apart from the bundles, and the exact comparison means a
        // second packaged source must be added here.
        Assert.Equal(["uiroot.template"], result.Packaged.Keys);
        // The manifest does not list the bundle it is stored in. Both sides are compared as
        // sequences, so the order must agree as well.
        Assert.Equal(result.Bundles.Keys.Where(k => k != "Android"), result.Manifest!.GetAllBundles());
    }

    [Fact]
    public void Building_twice_gives_byte_identical_bundles_and_hashes()
    {
        var first = BuildDefault();
        var second = BuildDefault();
        Assert.Equal(first.Bundles.Keys, second.Bundles.Keys);
        foreach (var (name, bytes) in first.Bundles)
        {
            Assert.Equal(bytes, second.Bundles[name]);
        }

        foreach (var name in first.Manifest!.GetAllBundles())
        {
            Assert.Equal(first.Manifest.GetBundleHash(name), second.Manifest!.GetBundleHash(name));
            // Ties the manifest to the content: the listed hash must be the one computed from the
            // bundle's finished bytes, not merely the same in both builds.
            Assert.Equal(BundleFile.HashOf(first.Bundles[name]), first.Manifest.GetBundleHash(name));
        }
    }

    [Fact]
    public void Line_ends_of_a_checkout_do_not_change_the_hashes()
    {
        var unix = new ContentSources().Add("Json/a.json", "{\n  \"x\": 1\n}\n").Add("Templates/T.template.json", Template("T"));
        // Here a.json differs from the other set by a byte order mark and CRLF line ends, so equal
        // bundles require both to be normalised before packing.
        var windows = new ContentSources().Add("Json/a.json", "\uFEFF{\r\n  \"x\": 1\r\n}\r\n").Add("Templates/T.template.json", Template("T").ReplaceLineEndings("\r\n"));
        var a = new ContentBuilder().Build(unix);
        var b = new ContentBuilder().Build(windows);
        Assert.True(a.Succeeded && b.Succeeded);
        Assert.Equal(a.Bundles["a.json"], b.Bundles["a.json"]);
        Assert.Equal(a.Bundles["t.template"], b.Bundles["t.template"]);
        // The Android bundle holds the manifest with the hashes, so its equality covers these too.
        Assert.Equal(a.Bundles["Android"], b.Bundles["Android"]);
    }

    [Fact]
    public void The_manifest_lists_direct_and_all_dependencies_and_the_manifest_bundle_reads_back()
    {
        var result = BuildDefault();
        Assert.Equal(["testbridge.template"], result.Manifest!.GetDirectDependencies("testscene.vexel"));
        Assert.Equal(["testbridge.template"], result.Manifest.GetAllDependencies("testscene.vexel"));
        Assert.Empty(result.Manifest.GetAllDependencies("testbridge.template"));

        var manifestBundle = Bundle.Read(result.Bundles["Android"], out var error);
        Assert.Null(error);
        Assert.Equal("Android", manifestBundle!.Name);
        // Reads the manifest back out of the packed bytes, and comparing both as JSON covers the
        // whole document instead of single entries.
        var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        Assert.Equal(result.Manifest.ToJson(), manifest!.ToJson());
    }

    [Fact]
    public void Dependencies_are_worked_out_through_chains_of_template_instances()
    {
        // The chain is Top to middle.template to leaf.template. Only the first step is a direct
        // dependency of top.vexel, while the full list must follow the second step as well.
        var sources = new ContentSources()
            .Add("Templates/Leaf.template.json", Template("Leaf"))
            .Add("Templates/Middle.template.json", Template("Middle", """{ "name": "L", "template": "leaf.template" }"""))
            .Add("Scenes/Top.scene.json", """{ "format": "vexel.scene", "version": 1, "name": "Top", "roots": [ { "template": "middle.template" } ] }""");
        var result = new ContentBuilder().Build(sources);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Equal(["middle.template"], result.Manifest!.GetDirectDependencies("top.vexel"));
        Assert.Equal(["leaf.template", "middle.template"], result.Manifest.GetAllDependencies("top.vexel"));
    }

    [Fact]
    public void Files_a_document_names_are_embedded_in_its_bundle()
    {
        var result = BuildDefault();
        var bridge = Bundle.Read(result.Bundles["testbridge.template"], out _)!;
        // Inside a bundle the embedded files keep their own case, unlike the bundle name. The
        // order is ordinal, so capitals come first: Glass.material.json stands before glass.png.
        Assert.Equal(["Glass.material.json", "TestBridge.glb", "glass.png", "testbridge.template"], bridge.AssetNames);
        Assert.Equal(BundleEntryKind.Model, bridge.KindOf("TestBridge.glb"));
        Assert.Equal(BundleEntryKind.Material, bridge.KindOf("Glass.material.json"));
        Assert.Equal(BundleEntryKind.Image, bridge.KindOf("glass.png"));
    }

    /// <summary>
    /// Each row is a source path, its text and a fragment of the expected error. The path matters
    /// as much as the text: the picture and the packaged notes are refused for where they lie and
    /// what kind they are.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "Templates/A.template.json", Template("B"), "must be named as its file" },
        { "Templates/A.template.json", """{ "format": "vexel.template", "version": 1, "root": { "name": "A", "colour": 1 } }""", "unknown key \"colour\"" },
        { "Templates/A.template.json", "{ not json", "no valid JSON" },
        { "Templates/A.template.json", Template("A", """{ "name": "X", "template": "ghost.template" }"""), "ghost.template is no bundle" },
        { "Templates/A.template.json", """{ "format": "vexel.template", "version": 1, "root": { "name": "A", "model": "missing.glb" } }""", "missing.glb is neither" },
        { "Scenes/S.scene.json", """{ "format": "vexel.scene", "version": 1, "name": "Other", "roots": [] }""", "must be named as its file" },
        { "Images/picture.png", "png", "not a kind of source" },
        { "Packaged/notes.json", "{}", "only templates can be packaged" },
        { "Templates/A.template.json", Template("A", """{ "name": "M", "components": [ { "type": "MeshRenderer", "values": { "SharedMaterial": { "$asset": "Bad.material.json" } } } ] }"""), "no shader is named" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_sources_fail_the_build_with_a_reason_and_produce_nothing(string path, string text, string reason)
    {
        // Every row is built beside a good ok.json, which shows that one faulty source empties the
        // whole result. Bad.material.json names the shader Sparkle and is there for the last row,
        // whose template refers to it.
        var sources = new ContentSources().Add("Json/ok.json", "{}").Add(path, text)
            .Add("Assets/Bad.material.json", """{ "format": "vexel.material", "version": 1, "shader": "Sparkle" }""");
        var result = new ContentBuilder().Build(sources);
        Assert.False(result.Succeeded);
        // Contains lets further errors stand beside the expected one.
        Assert.Contains(result.Errors, e => e.Contains(reason));
        Assert.Empty(result.Bundles);
    }

    [Fact]
    public void Two_sources_for_one_bundle_name_are_refused()
    {
        // Config.json and config.json lie in different folders but both give the bundle name
        // config.json once lower-cased. The build must refuse them, because one would otherwise
        // replace the other.
        var result = new ContentBuilder().Build(new ContentSources().Add("Json/Config.json", "{}").Add("Other/config.json", "{}"));
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains("config.json would come from"));
    }

    [Fact]
    public void BuildTo_writes_the_bundle_folder_and_removes_files_of_earlier_builds()
    {
        // A new GUID per run keeps parallel or aborted runs from seeing each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "vexel-content-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var bundles = Path.Combine(folder, "AssetBundles", "Android");
            Directory.CreateDirectory(bundles);
            // Planted before the build, so its absence afterwards proves that the bundle folder is
            // cleared of names the build did not produce.
            File.WriteAllText(Path.Combine(bundles, "stale.json"), "old");
            var result = new ContentBuilder().BuildTo(ContentSources.Default(), folder);
            Assert.True(result.Succeeded);
            Assert.False(File.Exists(Path.Combine(bundles, "stale.json")));
            foreach (var (name, bytes) in result.Bundles)
            {
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(bundles, name)));
            }

            Assert.True(File.Exists(Path.Combine(folder, "Resources", "uiroot.template")));
            // Builds once more over the filled folder, where each file already exists.
            var again = new ContentBuilder().BuildTo(ContentSources.Default(), folder);
            Assert.Equal(result.Bundles["Android"], File.ReadAllBytes(Path.Combine(bundles, "Android")));
            // The folder must hold exactly the bundles and nothing else. EnumerateFiles promises
            // no order, so the names are sorted ordinally to match the order of the keys.
            Assert.Equal(again.Bundles.Keys, Directory.EnumerateFiles(bundles).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void The_tool_reports_problems_and_answers_a_failure_code()
    {
        var errors = new StringWriter();
        // A missing folder must come back as exit code 1 with a message on the error writer, not
        // as an exception.
        var code = ContentTool.Run(Path.GetTempPath(), "/no/such/folder", new StringWriter(), errors);
        Assert.Equal(1, code);
        Assert.Contains("does not exist", errors.ToString());
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay JSON. The
    /// children text is pasted unescaped into the array and must itself be valid JSON objects
    /// separated by commas, or empty for none.
    /// </summary>
    internal static string Template(string name, string children = "") =>
        $$"""{ "format": "vexel.template", "version": 1, "root": { "name": "{{name}}", "children": [{{children}}] } }""";
}
