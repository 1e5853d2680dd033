/*
 * Holds the stored location templates to their generator, LocationPanels, and to the node names
 * and assets the panels rely on. One test compares each stored document with freshly generated
 * text, or rewrites it when the environment variable is set. The other parses the stored
 * documents, checks names and icons, and instantiates the list to look at its components and
 * starting state.
 */
using System.Text.Json;
using Vexel.Content.Builder;
using Vexel.Content.Generators.Gis;
using Vexel.Content.Tests.Support;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Content.Tests;

/// <summary>
/// The location templates are kept in the sources as documents written by their generator. Set
/// VEXEL_WRITE_SOURCES=1 to write them again after changing the generator.
/// </summary>
public sealed class LocationPanelTemplateTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_location_templates_in_the_sources_are_the_ones_their_generator_writes()
    {
        // Loaded before the loop, so files written in this run are compared only in the next one.
        var sources = ContentSources.Default();
        foreach (var (path, json) in LocationPanels.Templates())
        {
            if (Environment.GetEnvironmentVariable("VEXEL_WRITE_SOURCES") == "1")
            {
                File.WriteAllText(Path.Combine(SourceTree.ContentSources(), path), json);
                // In writing mode nothing is compared and the test passes, so it must be run again
                // without the variable to check anything.
                continue;
            }

            Assert.True(sources.Files.ContainsKey(path), path + " is missing from the sources.");
            // An exact text comparison: a changed space or line end in the stored file fails as
            // much as a changed value.
            Assert.Equal(json, System.Text.Encoding.UTF8.GetString(sources.Files[path]));
        }
    }

    [Fact]
    public void The_templates_have_every_node_the_panels_bind_and_their_icons_exist()
    {
        var files = ContentSources.Default().Files;
        var list = Parse(files["Templates/UI_Location.template.json"]);
        var panel = Parse(files["Templates/UI_Location3D.template.json"]);
        // The names are matched letter for letter against the documents, unusual spellings
        // included. Correcting one here alone breaks the test.
        string[] listNodes = ["Dropdown_Title", "Button_Hide", "Button_Show", "ScrollView_Location", "Viewport", "LayoutGourp_Content",
            "Toggle_Loaction", "Text_Title", "Image_Tips", "Scrollbar", "Image_Selected"];
        string[] panelNodes = ["Title", "Text_Title", "Content", "Text_Content", "Button_ChangeScene",
            "Image_Gis", "Image_BIMTunnel", "Image_BIMBridge", "Image_BIMBeam", "Image_Pulse"];
        Assert.All(listNodes, n => Assert.Contains(n, SourceTree.Names(list.Root)));
        Assert.All(panelNodes, n => Assert.Contains(n, SourceTree.Names(panel.Root)));
        // Documents name assets without a folder, while the sources keep them under Assets/. The
        // asset name is the failure message.
        Assert.All(list.ReferencedAssets().Concat(panel.ReferencedAssets()), a => Assert.True(files.ContainsKey("Assets/" + a), a));

        // Names alone do not show the structure, so the list is instantiated and its nodes are
        // reached by path from the root.
        var made = new ObjectTemplate(list).Instantiate()!;
        var content = made.Transform.Find("ScrollView_Location/Viewport/LayoutGourp_Content")!;
        Assert.NotNull(content.SceneObject.GetComponent<ToggleGroup>());
        Assert.NotNull(content.Find("Toggle_Loaction")!.SceneObject.GetComponent<Toggle>());
        Assert.Equal(LocationPanels.ListWidth, ((RectTransform)made.Transform).SizeDelta.X);
        // The list starts open, with its show button inactive.
        Assert.False(made.Transform.Find("Button_Show")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Turns a null result into an exception carrying the parser's error, so a broken document
    /// fails with its reason.
    /// </summary>
    private static TemplateDocument Parse(byte[] bytes) =>
        TemplateDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes), out var error) ?? throw new InvalidOperationException(error);
}
