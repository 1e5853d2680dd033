/*
 * Runs bundle loading end to end in memory: BundleTestKit writes a bundle to bytes, Load has the
 * world's BundleSystem read them, and the test asks the bundle for assets or scenes. The test
 * runner builds a new instance of the class for each test, so each gets its own World, and Dispose
 * ends it. Asynchronous loads do not finish inside the call that starts them; they move on when
 * the test calls _world.Step(), so the asserts before and after a step are the point of many
 * tests.
 */
using System.Collections;
using System.Text;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Assets;

public sealed class BundleLoadTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor body asks for its bundle system and before a test creates
    /// a SceneObject, since those are created without naming a world and still turn up in this one.
    /// </summary>
    private readonly World _world = new(new SteppingClock());
    private readonly BundleSystem _system;

    /// <summary>
    /// Templates name their component types as text, and a type that is not registered is logged
    /// and left out, so registration has to come before a template is instantiated. It runs again
    /// for each test and must therefore tolerate repeats.
    /// </summary>
    public BundleLoadTests()
    {
        ProbeTypes.Register();
        _system = BundleSystem.Of(_world);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read answers null with a reason when the bytes are no good. Throwing that reason here stops
    /// a test at its broken set-up instead of at a later null.
    /// </summary>
    private Bundle Load(byte[] bytes) => _system.Read(bytes, out var error) ?? throw new InvalidOperationException(error);

    [Fact]
    public void An_asset_load_completes_in_a_later_frame_and_a_task_can_wait_for_it()
    {
        var bundle = Load(BundleTestKit.TemplateBundle("ui_panel.template", BundleTestKit.Template("UI_Panel")));
        var load = bundle.LoadAssetAsync<ObjectTemplate>("ui_panel.template");
        // The bytes are already in memory, yet the load must still report itself unfinished until
        // a frame has run.
        Assert.False(load.IsDone);
        Assert.Equal(0f, load.Progress);

        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        // The load is still pending at this point, so the task really has to wait. A load that was
        // already done would prove nothing about resuming.
        waiter.StartTask(waiter.WaitFor(load));
        _world.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        var template = Assert.IsType<ObjectTemplate>(load.Asset);
        Assert.Equal("UI_Panel", template.Name);
        // The first step finishes the load; this second one gives the waiting task a frame in
        // which to carry on past its yield.
        _world.Step();
        Assert.True(waiter.Resumed);
        Assert.Equal("UI_Panel(Clone)", template.Instantiate()!.Name);
    }

    [Fact]
    public void Loading_a_missing_asset_or_the_wrong_kind_ends_with_no_asset_and_a_reason()
    {
        var bundle = Load(BundleTestKit.TextBundle("config.json", "{}"));
        using var capture = LogCapture.Begin();
        var missing = bundle.LoadAssetAsync<TextAsset>("other.json");
        // TextBundle gives the entry the bundle's own name, so this request does find config.json,
        // but as text and not as a template. The request above fails earlier, on the name.
        var wrongKind = bundle.LoadAssetAsync<ObjectTemplate>("config.json");
        _world.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Contains("holds no asset other.json", missing.Error);
        Assert.True(wrongKind.IsDone);
        Assert.Null(wrongKind.Asset);
        Assert.NotNull(wrongKind.Error);
    }

    [Fact]
    public void The_same_asset_decodes_once_and_is_shared()
    {
        var bundle = Load(BundleTestKit.TextBundle("config.json", "{}"));
        // Compares references, so two equal but separately decoded assets would fail.
        Assert.Same(bundle.LoadAsset<TextAsset>("config.json"), bundle.LoadAsset<TextAsset>("config.json"));
    }

    [Fact]
    public void A_template_uses_assets_of_its_own_bundle_and_the_main_asset_of_a_loaded_dependency()
    {
        // The returned bundle is dropped on purpose: reading it is enough to make it known to the
        // system. The nested node below finds item.template there because the entry bears the same
        // name as its bundle. It must be loaded before the list is instantiated.
        Load(BundleTestKit.TemplateBundle("item.template", BundleTestKit.Template("Item", """{ "type": "TemplateMarker", "values": { "Label": "from dependency" } }""")));
        var bundle = Load(BundleTestKit.TemplateBundle("list.template",
            BundleTestKit.Template("List", """{ "type": "TemplateProbe", "values": { "Notes": { "$asset": "notes.txt" } } }""", """{ "name": "Entry", "template": "item.template" }"""),
            new BundleEntry("notes.txt", BundleEntryKind.Text, Encoding.UTF8.GetBytes("embedded"))));

        var list = bundle.LoadAsset<ObjectTemplate>("list.template")!.Instantiate()!;
        Assert.Equal("embedded", list.GetComponent<TemplateProbe>()!.Notes!.Text);
        Assert.Equal("from dependency", list.Transform.Find("Entry")!.SceneObject.GetComponent<TemplateMarker>()!.Label);
    }

    [Fact]
    public void Loading_a_scene_in_place_destroys_non_persistent_roots_and_keeps_persistent_ones()
    {
        var keeper = new SceneObject("Framework");
        // Without this mark the object would be a root of the current scene like the one below,
        // and would go when the new scene replaces it.
        EngineObject.MarkPersistent(keeper);
        var old = new SceneObject("Old content");
        var bundle = Load(BundleTestKit.SceneBundle("gis.vexel", """
            { "format": "vexel.scene", "version": 1, "name": "GIS", "roots": [
                { "name": "Main Camera", "tag": "MainCamera" },
                { "name": "Terrain", "children": [ { "name": "Block" } ], "components": [ { "type": "TemplateProbe", "values": { "Target": { "$ref": "Block" } } } ] } ] }
            """));

        // The scene is asked for as GIS while its entry is gis.vexel, which matches the
        // AssetNames.Scene rule of lower-casing and adding the suffix.
        var load = bundle.LoadSceneAsync("GIS", additive: false);
        Assert.False(load.IsDone);
        _world.Step();
        Assert.True(load.IsDone);
        Assert.Equal(string.Empty, load.Error);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("GIS", _world.ActiveScene.Name);
        // The exact list proves two things: roots keep the order of the document, and the
        // surviving persistent object is not among the roots of the new active scene.
        Assert.Equal(["Main Camera", "Terrain"], _world.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal("MainCamera", SceneObject.FindWithTag("MainCamera")!.Tag);
        var terrain = SceneObject.Find("Terrain")!;
        // The reference path "Block" is relative to the object that carries the component, so it
        // means Terrain's child and not a root of that name.
        Assert.Same(terrain.Transform.Find("Block")!.SceneObject, terrain.GetComponent<TemplateProbe>()!.Target);
        Assert.Equal(1, terrain.GetComponent<TemplateProbe>()!.AwakeCount);
    }

    [Fact]
    public void Additive_scene_loading_keeps_the_current_roots()
    {
        var existing = new SceneObject("Existing");
        var bundle = Load(BundleTestKit.SceneBundle("extra.vexel", """{ "format": "vexel.scene", "version": 1, "name": "Extra", "roots": [ { "name": "Added" } ] }"""));
        var load = bundle.LoadSceneAsync("extra", additive: true);
        _world.Step();
        Assert.Equal(string.Empty, load.Error);
        Assert.False(existing.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Added"));
        // The number is more than the scene in use plus the added one, so it also changes if a
        // world sets up a different number of scenes for itself.
        Assert.Equal(3, _world.Scenes.Count);
    }

    [Fact]
    public void A_scene_the_bundle_does_not_hold_reports_an_error_text_and_changes_nothing()
    {
        var existing = new SceneObject("Existing");
        var bundle = Load(BundleTestKit.SceneBundle("gis.vexel", """{ "format": "vexel.scene", "version": 1, "name": "GIS", "roots": [] }"""));
        var load = bundle.LoadSceneAsync("Tunnel", additive: false);
        _world.Step();
        Assert.True(load.IsDone);
        Assert.Contains("holds no scene Tunnel", load.Error);
        // The load was not additive, so a found scene would have destroyed this root. A failed
        // lookup must therefore show before old content is torn down.
        Assert.False(existing.IsDestroyed);
    }

    [Fact]
    public void Unloading_with_assets_destroys_every_asset_loaded_from_the_bundle_and_fails_pending_loads()
    {
        var bundle = Load(BundleTestKit.TemplateBundle("panel.template", BundleTestKit.Template("Panel"), new BundleEntry("notes.txt", BundleEntryKind.Text, "n"u8.ToArray())));
        var template = bundle.LoadAsset<ObjectTemplate>("panel.template")!;
        var notes = bundle.LoadAsset<TextAsset>("notes.txt")!;
        // Asks for notes.txt although it is already decoded. The request is still pending when the
        // bundle goes, so it must end with an error and not hand out the destroyed asset.
        var pending = bundle.LoadAssetAsync<TextAsset>("notes.txt");
        bundle.Unload(true);
        _world.Step();

        Assert.True(template.IsDestroyed);
        Assert.True(notes.IsDestroyed);
        Assert.False(bundle.IsLoaded);
        Assert.Null(_system.GetLoaded("panel.template"));
        Assert.True(pending.IsDone);
        Assert.Null(pending.Asset);
        Assert.Contains("unloaded", pending.Error);
        // A destroyed template answers null here and does not throw.
        Assert.Null(template.Instantiate());
    }

    [Fact]
    public void Releasing_unused_assets_keeps_what_the_scene_references_and_destroys_the_rest()
    {
        var bundle = Load(BundleTestKit.TemplateBundle("panel.template", BundleTestKit.Template("Panel"),
            new BundleEntry("kept.txt", BundleEntryKind.Text, "k"u8.ToArray()),
            new BundleEntry("dropped.txt", BundleEntryKind.Text, "d"u8.ToArray())));
        var kept = bundle.LoadAsset<TextAsset>("kept.txt")!;
        var dropped = bundle.LoadAsset<TextAsset>("dropped.txt")!;
        // This component field is what keeps the asset. The local variables do not count as use:
        // dropped is held by one as well and is still destroyed.
        new SceneObject("User").AddComponent<TemplateProbe>().Notes = kept;

        var orphanBundle = Load(BundleTestKit.TextBundle("orphan.json", "o"));
        var orphan = orphanBundle.LoadAsset<TextAsset>("orphan.json")!;
        // With false the bundle goes but its loaded asset stays alive, which leaves an asset
        // without a bundle for the release below to find.
        orphanBundle.Unload(false);
        Assert.False(orphan.IsDestroyed);

        var release = Bundles.UnloadUnusedAssetsAsync();
        Assert.False(release.IsDone);
        _world.Step();
        Assert.True(release.IsDone);
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.True(orphan.IsDestroyed);
        // Counts dropped and orphan. The kept asset is in use, and panel.template was never
        // loaded, so there is nothing of it to release.
        Assert.Equal(2, release.ReleasedCount);
        // The bundle itself is still loaded, so the name can be decoded again. A destroyed asset
        // must not be answered from the cache.
        Assert.NotSame(dropped, bundle.LoadAsset<TextAsset>("dropped.txt"));
    }

    [Fact]
    public void Packaged_resources_load_by_name_from_a_packaged_folder_without_any_bundle_system()
    {
        var folder = BundleTestKit.TempFolder();
        try
        {
            // PackagedResources is static and the added folder is not taken back, so eight random
            // hex digits keep the name from meeting one of another test.
            var name = "UIRoot" + Guid.NewGuid().ToString("N")[..8];
            var file = AssetNames.Template(name);
            File.WriteAllBytes(Path.Combine(folder, file), BundleTestKit.TemplateBundle(file, BundleTestKit.Template(name, children: """{ "name": "Bg" }, { "name": "UICamera" }""")));
            PackagedResources.AddFolder(folder);

            var template = PackagedResources.Load<ObjectTemplate>(name);
            Assert.NotNull(template);
            Assert.Same(template, PackagedResources.Load<ObjectTemplate>(name));
            var root = template!.Instantiate()!;
            Assert.NotNull(root.Transform.Find("UICamera"));
            // The template came from a bundle file, but that bundle must not appear among those of
            // the world's system.
            Assert.Empty(_system.LoadedBundles);

            using var capture = LogCapture.Begin();
            Assert.Null(PackagedResources.Load<ObjectTemplate>("NoSuchRoot"));
        }
        finally
        {
            // Runs when an assert fails too, so no folder is left behind in the temp directory.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Digits, underscores and hyphens pass through unchanged. Files and bundle entries are looked
    /// up by these names, so a change to the rule breaks names already written.
    /// </summary>
    [Fact]
    public void The_asset_name_rule_lower_cases_letters_only_and_adds_the_suffix_of_the_kind()
    {
        Assert.Equal("ui_loading.template", AssetNames.Template("UI_Loading"));
        Assert.Equal("config_bridge-2.json", AssetNames.Json("Config_Bridge-2"));
        Assert.Equal("bimbridge.vexel", AssetNames.Scene("BIMBridge"));
        Assert.Equal("main.lua.txt", AssetNames.Lua("Main"));
    }

    public sealed class Waiter : Behaviour
    {
        public bool Resumed;

        /// <summary>
        /// An iterator: nothing in it runs until the task runner advances it. The yield hands over
        /// the load, and Resumed is set only when the runner comes back after it.
        /// </summary>
        public IEnumerator WaitFor(BundleAssetLoad load)
        {
            yield return load;
            Resumed = true;
        }
    }
}
