/*
 * Compares the bridge panel templates in the sources with their generator's output and checks that
 * they can be instantiated. The first test matches the text, or rewrites the files when the
 * environment variable is set. The others parse the stored documents, look up the nodes each panel
 * needs, and check that referenced images exist. The minimap test also ties the marker's anchor
 * and the map's width to the pixel mapping in BridgeImages.
 */
using Vexel.Content.Builder;
using Vexel.Content.Generators.Bridge;
using Vexel.Content.Tests.Support;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.Content.Tests.Bridge;

/// <summary>
/// The bridge panel templates are kept in the sources as documents written by their generator. Set
/// VEXEL_WRITE_SOURCES=1 to write them again after changing the generator.
/// </summary>
public sealed class BridgePanelTemplateTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_bridge_panel_templates_in_the_sources_are_the_ones_their_generator_writes()
    {
        var sources = ContentSources.Default();
        foreach (var (path, json) in BridgePanels.Templates())
        {
            // Write mode skips the comparison, as the sources loaded above still hold the text
            // from before the write.
            if (Environment.GetEnvironmentVariable("VEXEL_WRITE_SOURCES") == "1")
            {
                File.WriteAllText(Path.Combine(SourceTree.ContentSources(), path), json);
                continue;
            }

            Assert.True(sources.Files.ContainsKey(path), path + " is missing from the sources.");
            Assert.Equal(json, System.Text.Encoding.UTF8.GetString(sources.Files[path]));
        }
    }

    /// <summary>
    /// Names are compared as exact text, odd spellings such as LayoutGourp_Content included, so a
    /// name changed here must change in the template too.
    /// </summary>
    public static TheoryData<string, string[]> Nodes => new()
    {
        { "UI_BridgeInfo", ["LayoutGroup_Content", "Text_Content", "Button_Check", "Button_Close"] },
        { "UI_Inspection3D", ["Rect_Icon", "Button_Safety", "Button_Quality", "Image_Pulse"] },
        { "UI_InspectionList", ["Button_Close", "Inspection", "Dropdown_Title", "Label", "ScrollView_Location", "Viewport", "LayoutGourp_Content", "Toggle_Loaction", "Text_Title", "Text_Time"] },
        { "UI_BIMBridge", ["Button_Back"] },
        { "UI_Minimap", ["RawImage_Minimap", "Image_Point", "Image_PointAnim", "Scrollbar_Minimap"] },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public void Each_template_has_every_node_its_panel_binds_and_its_images_exist(string name, string[] nodes)
    {
        var files = ContentSources.Default().Files;
        var document = TemplateDocument.Parse(System.Text.Encoding.UTF8.GetString(files["Templates/" + name + ".template.json"]), out var error);
        Assert.True(document is not null, error);
        var names = SourceTree.Names(document!.Root);
        // Presence is checked by name alone; where in the tree a node hangs is not.
        Assert.All(nodes, n => Assert.Contains(n, names));
        Assert.All(document.ReferencedAssets(), a => Assert.True(files.ContainsKey("Assets/" + a), a));
        Assert.NotNull(new ObjectTemplate(document).Instantiate());
    }

    [Fact]
    public void The_minimap_marker_counts_from_the_map_corner_and_the_demo_projects_lie_on_the_map()
    {
        var files = ContentSources.Default().Files;
        var document = TemplateDocument.Parse(System.Text.Encoding.UTF8.GetString(files["Templates/UI_Minimap.template.json"]), out _)!;
        var made = new ObjectTemplate(document).Instantiate()!;
        var point = (RectTransform)made.Transform.DepthFirst().Single(t => t.Name == "Image_Point");
        Assert.Equal(System.Numerics.Vector2.Zero, point.AnchorMin);
        var map = (RectTransform)made.Transform.DepthFirst().Single(t => t.Name == "RawImage_Minimap");
        Assert.Equal(BridgeImages.MapWidth, map.SizeDelta.X);

        // The positions the bridge configurations carry are the tags' places on this map.
        Assert.Equal(new System.Numerics.Vector2(245.68f, 104.74f), BridgeImages.MapPixel(913.6f, 94.8f), new Vector2Comparer());
        // Both pairs fit a scale of 0.05 pixel per unit with offsets of 200 and 100: 1290 * 0.05 +
        // 200 = 264.5 and 3200 * 0.05 + 100 = 260.
        Assert.Equal(new System.Numerics.Vector2(264.5f, 260f), BridgeImages.MapPixel(1290f, 3200f), new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<System.Numerics.Vector2>
    {
        public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector2 v) => 0;
    }
}
