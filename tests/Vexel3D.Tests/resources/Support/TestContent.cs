using Vexel.Content.Builder;

namespace Vexel3D.Tests.Resources.Support;

/// <summary>
/// Small content for the loader tests, built by the content builder: templates (one instancing another, so the
/// manifest gives it a dependency), a JSON text, a script and a scene.
/// </summary>
public static class TestContent
{
    public const string Panel = "UI_Panel";
    public const string PanelBundle = "ui_panel.template";
    public const string Part = "Part";
    public const string PartBundle = "part.template";
    public const string Assembly = "Assembly";
    public const string AssemblyBundle = "assembly.template";
    public const string Config = "Config_Test";
    public const string ConfigBundle = "config_test.json";
    public const string ConfigText = """{"name":"test","value":42}""";
    public const string Script = "Boot";
    public const string ScriptBundle = "boot.lua.txt";
    public const string ScriptText = "print('boot')\n";
    public const string Scene = "Yard";
    public const string SceneBundle = "yard.vexel";

    /// <summary>The sources, with <paramref name="extraTemplates"/> more plain templates named "Block_0", "Block_1", ...</summary>
    public static ContentSources Sources(int extraTemplates = 0)
    {
        var sources = new ContentSources()
            .Add("Templates/" + Panel + ".template.json", Template(Panel, """{ "name": "Text_Title" }, { "name": "Button_Close" }"""))
            .Add("Models/" + Part + ".template.json", Template(Part, string.Empty))
            .Add("Models/" + Assembly + ".template.json", Template(Assembly, """{ "name": "Inner", "template": "part.template" }"""))
            .Add("Json/" + Config + ".json", ConfigText)
            .Add("Lua/" + Script + ".lua.txt", ScriptText)
            .Add("Scenes/" + Scene + ".scene.json", """{ "format": "vexel.scene", "version": 1, "name": "Yard", "roots": [ { "name": "Ground" }, { "name": "Crane" } ] }""");
        for (var i = 0; i < extraTemplates; i++)
        {
            sources.Add($"Blocks/Block_{i}.template.json", Template($"Block_{i}", """{ "name": "Mesh" }"""));
        }

        return sources;
    }

    /// <summary>Builds the sources into "AssetBundles/Android" under a fresh temporary folder and answers that folder.</summary>
    public static string BuildToTemporaryFolder(ContentSources sources)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel-resources-tests", Guid.NewGuid().ToString("N"));
        var result = new ContentBuilder().BuildTo(sources, folder);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("The test content did not build: " + string.Join("; ", result.Errors));
        }

        return folder;
    }

    private static string Template(string name, string children) =>
        $$"""{ "format": "vexel.template", "version": 1, "root": { "name": "{{name}}", "children": [ {{children}} ] } }""";
}
