using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using static Vexel.Content.Generators.PanelWidgets;

namespace Vexel.Content.Generators.Gis;

/// <summary>
/// Builds the two location templates of the GIS overview as widget trees and writes them as template documents:
/// "UI_Location", the side list (320 pixels wide, slid out to the left by its own width, with a tab that stays on
/// screen to slide it back), and "UI_Location3D", the panel that stands at each project in the world. Node names are
/// the ones the panels bind to. The documents are kept in the content sources; <c>Templates</c> writes them again.
/// Building needs a current world on the calling thread.
/// </summary>
public static class LocationPanels
{
    /// <summary>
    /// Serves both as the root node's name and as the file name under "Templates/", so changing it
    /// moves the document as well; the same holds for the 3D name below.
    /// </summary>
    public const string LocationName = "UI_Location";
    public const string Location3DName = "UI_Location3D";

    /// <summary>The image of the 3D panel that carries the module's pulse behaviour.</summary>
    public const string PulseName = "Image_Pulse";

    /// <summary>The module's pulse behaviour, named by type: the content tool does not know the module's classes.</summary>
    public const string PulseBehaviour = "ScaleAnim";

    /// <summary>Width of the side list: the distance it slides.</summary>
    public const float ListWidth = 320f;

    /// <summary>Design size of the 3D panel, in its own pixels: room for three figure lines above the button.</summary>
    public static readonly Vector2 PanelSize = new(480, 300);

    /// <summary>
    /// Length of the leader line from the project's place on the ground up to the panel's foot, in the panel's own
    /// pixels; the panel stands this far above its place (more when it is stacked above a nearer one).
    /// </summary>
    public const float LeaderPixels = 90f;

    /// <summary>
    /// How many world units one pixel of the 3D panel takes before the panel's own scale of one half: large enough
    /// that the names read from a few kilometres away over the demo region.
    /// </summary>
    public const float PanelPixelScale = 4f;

    /// <summary>
    /// Alpha 228 of 255 lets a little of the scene show through the list's background.
    /// </summary>
    private static readonly Vector4 Night = UiColor.FromBytes(14, 24, 38, 228);
    private static readonly Vector4 Band = UiColor.FromBytes(26, 62, 112);
    private static readonly Vector4 Row = UiColor.FromBytes(30, 44, 64);
    private static readonly Vector4 RowSelected = UiColor.FromBytes(36, 118, 214);
    private static readonly Vector4 Light = UiColor.FromBytes(226, 236, 248);
    private static readonly Vector4 Soft = UiColor.FromBytes(196, 216, 240);
    private static readonly Vector4 Go = UiColor.FromBytes(30, 168, 108);

    /// <summary>The two template documents as text, by source path.</summary>
    public static IReadOnlyList<(string Path, string Json)> Templates()
    {
        // Maps each texture to its icon file, compared by reference so that the lookup depends on
        // the instance alone. It also serves as the list of textures to destroy at the end.
        var textures = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        Texture2D Icon(string file)
        {
            // Each call decodes a new texture, and an icon that fails to decode stops the run
            // rather than leaving a blank image in the template.
            var texture = Texture2D.FromImage(LocationIcons.Draw(file), file) ?? throw new InvalidOperationException("Icon " + file + " does not decode.");
            textures[texture] = file;
            return texture;
        }

        // Lets the capture write a texture as its file name; an asset that was not made by Icon
        // gets null.
        string? AssetName(EngineObject asset) => textures.TryGetValue(asset, out var name) ? name : null;

        // A temporary parent for the list only. Capture starts at the list's own root, so this
        // canvas does not reach the document; the 3D panel brings its own canvas as its root.
        var canvas = UiControls.CreateCanvas("Build Canvas");
        try
        {
            var list = BuildList(canvas.Transform, Icon);
            var panel = BuildPanel(Icon);
            try
            {
                // Both documents become strings here, before the finally blocks take the widgets
                // and textures away.
                return
                [
                    ("Templates/" + LocationName + ".template.json", TemplateWriter.Capture(list.SceneObject, AssetName).ToJson() + "\n"),
                    ("Templates/" + Location3DName + ".template.json", WithPulse(TemplateWriter.Capture(panel.SceneObject, AssetName)).ToJson() + "\n"),
                ];
            }
            finally
            {
                EngineObject.DestroyImmediate(panel.SceneObject);
            }
        }
        finally
        {
            // Runs even when building or capturing throws. The widgets go before the textures they
            // show.
            EngineObject.DestroyImmediate(canvas.SceneObject);
            foreach (var texture in textures.Keys)
            {
                EngineObject.DestroyImmediate(texture);
            }
        }
    }

    /// <summary>
    /// Changes the captured document in place and returns the same instance. The entry is added
    /// after capture because the widget tree cannot hold a component whose class is not known here.
    /// A missing node throws, so renaming the image cannot silently drop the pulse.
    /// </summary>
    private static TemplateDocument WithPulse(TemplateDocument document)
    {
        var node = Find(document.Root, PulseName) ?? throw new InvalidOperationException("The 3D panel has no " + PulseName + ".");
        node.Components.Add(new TemplateComponentEntry(PulseBehaviour));
        return document;
    }

    /// <summary>
    /// Depth first, the node itself before its children, so the first match in tree order wins;
    /// null when no name matches exactly.
    /// </summary>
    private static TemplateNode? Find(TemplateNode node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Builds the list in its open position: anchored to the parent's left edge and as tall as the
    /// parent, since the anchors span the height and the size delta there is 0.
    /// </summary>
    private static RectTransform BuildList(Transform parent, Func<string, Texture2D> icon)
    {
        var root = UiControls.CreateImage(LocationName, parent, Vector2.Zero, new Vector2(ListWidth, 0), Night);
        var rect = root.RectTransform;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(ListWidth, 0);
        rect.AnchoredPosition = Vector2.Zero;

        var header = UiControls.CreateImage("Header", rect, Vector2.Zero, Vector2.Zero, Band);
        TopBand(header.RectTransform, 0, 64);
        var tips = UiControls.CreateImage("Image_Tips", header.Transform, new Vector2(28, 0), new Vector2(30, 30), UiColor.White);
        tips.Texture = icon(LocationIcons.Pin);
        tips.RaycastTarget = false;
        LeftMiddle(tips.RectTransform, 28);
        var title = UiControls.CreateText("Text_Title", header.Transform, "项目位置", Vector2.Zero, Vector2.Zero, 26, TextAlign.MiddleLeft, UiColor.White);
        UiControls.Stretch(title.RectTransform);
        // The pin is 30 wide around 28 and ends at 43, so the title starts at 54. On the right, 84
        // clears the hide button's 70 plus its margin of 12.
        title.RectTransform.OffsetMin = new Vector2(54, 0);
        title.RectTransform.OffsetMax = new Vector2(-84, 0);

        var hide = Button("Button_Hide", header.Transform, "收起", new Vector2(70, 40), 18);
        var hideRect = hide.RectTransform;
        hideRect.AnchorMin = hideRect.AnchorMax = new Vector2(1, 0.5f);
        hideRect.Pivot = new Vector2(1, 0.5f);
        hideRect.AnchoredPosition = new Vector2(-12, 0);

        var dropdown = UiControls.CreateDropdown("Dropdown_Title", rect, ["全部标段"], Vector2.Zero, new Vector2(0, 44));
        TopBand(dropdown.RectTransform, 76, 44);
        // Only the sides are inset. The Y offsets are read back as TopBand left them, so this has
        // to follow that call.
        dropdown.RectTransform.OffsetMin = new Vector2(12, dropdown.RectTransform.OffsetMin.Y);
        dropdown.RectTransform.OffsetMax = new Vector2(-12, dropdown.RectTransform.OffsetMax.Y);
        StyleDropdown(dropdown);
        // The option given at creation is removed again, so the template carries no section
        // entries of its own.
        dropdown.ClearOptions();

        var scroll = UiControls.CreateScrollView("ScrollView_Location", rect, Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
        var scrollRect = scroll.RectTransform;
        UiControls.Stretch(scrollRect);
        scrollRect.OffsetMin = new Vector2(12, 12);
        // The dropdown band starts at 76 and is 44 high, so 132 leaves a gap of 12 below it.
        scrollRect.OffsetMax = new Vector2(-12, -132);
        scroll.GetComponent<Image>()!.Color = UiColor.FromBytes(8, 14, 24, 150);
        var viewport = scroll.Viewport!;
        viewport.GetComponent<Image>()!.Color = UiColor.Clear;
        var bar = scroll.VerticalScrollbar!;
        bar.SceneObject.Name = "Scrollbar";
        bar.GetComponent<Image>()!.Color = UiColor.FromBytes(28, 38, 54);
        bar.HandleRect!.GetComponent<Image>()!.Color = UiColor.FromBytes(92, 120, 160);

        var content = scroll.Content!;
        content.SceneObject.Name = "LayoutGourp_Content";
        // Pinned to the top edge and as wide as the viewport, so the content grows downwards. The
        // size fitter takes its height from the layout group: three rows of 52 with spacing 6 and
        // padding 4 make 4 + 156 + 12 + 4 = 176.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAlign.UpperLeft;
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        var group = content.SceneObject.AddComponent<ToggleGroup>();
        // Lets the user clear the selection, so no row has to be on.
        group.AllowSwitchOff = true;

        BuildItem(content, icon);

        var show = Button("Button_Show", rect, "展开", new Vector2(64, 44), 18);
        var showRect = show.RectTransform;
        // Hangs outside the list, its left edge on the list's right edge. With the list slid 320
        // to the left, the button sits at the screen's left edge. It starts inactive because the
        // list starts open.
        showRect.AnchorMin = showRect.AnchorMax = new Vector2(1, 1);
        showRect.Pivot = new Vector2(0, 1);
        showRect.AnchoredPosition = new Vector2(0, -10);
        show.SceneObject.SetActive(false);
        // Comes last, when the whole tree exists.
        SetLayers(root.SceneObject, Layers.UI);
        return rect;
    }

    /// <summary>
    /// Builds the one sample row. The highlight is created before the name, so it is drawn behind
    /// the text.
    /// </summary>
    private static void BuildItem(RectTransform content, Func<string, Texture2D> icon)
    {
        var background = UiControls.CreateImage("Toggle_Loaction", content, Vector2.Zero, new Vector2(0, 52), Row);
        var element = background.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 52;
        element.MinHeight = 52;
        var selected = UiControls.CreateImage("Image_Selected", background.Transform, Vector2.Zero, Vector2.Zero, RowSelected);
        UiControls.Stretch(selected.RectTransform);
        selected.RaycastTarget = false;
        var name = UiControls.CreateText("Text_Name", background.Transform, "项目名称", Vector2.Zero, Vector2.Zero, 21, TextAlign.MiddleLeft, Light);
        UiControls.Stretch(name.RectTransform);
        name.RectTransform.OffsetMin = new Vector2(16, 0);
        // The 52 kept free on the right holds the BIM mark, which hangs from the name's right
        // edge: a gap of 12, the mark's 28 and another 12.
        name.RectTransform.OffsetMax = new Vector2(-52, 0);
        var bim = UiControls.CreateImage("Image_BIM", name.Transform, Vector2.Zero, new Vector2(28, 28), UiColor.White);
        bim.Texture = icon(LocationIcons.Bim);
        bim.RaycastTarget = false;
        var bimRect = bim.RectTransform;
        bimRect.AnchorMin = bimRect.AnchorMax = new Vector2(1, 0.5f);
        bimRect.Pivot = new Vector2(0, 0.5f);
        bimRect.AnchoredPosition = new Vector2(12, 0);
        bim.SceneObject.SetActive(false);

        var toggle = background.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = selected;
        // Starts the row unselected without raising a change event; the highlight is then faded to
        // nothing so that the captured look matches.
        toggle.SetIsOnWithoutNotify(false);
        selected.CrossFadeAlpha(0);
    }

    private static RectTransform BuildPanel(Func<string, Texture2D> icon)
    {
        var canvas = UiControls.CreateCanvas(Location3DName, RenderMode.WorldSpace);
        var root = canvas.RectTransform;
        root.SizeDelta = new Vector2(PanelSize.X, PanelSize.Y + LeaderPixels) * PanelPixelScale;
        root.Pivot = new Vector2(0.5f, 0);
        canvas.SceneObject.AddComponent<OpacityGroup>();

        // First, so they are drawn behind the panel: a beacon pulsing on the project's place, and the leader line that
        // pins the panel to it. The root's foot is the place; the panel is drawn at its design size and scaled up as
        // one piece, standing on the leader's top.
        var pulse = UiControls.CreateImage(PulseName, root, Vector2.Zero, new Vector2(20, 20), UiColor.White);
        pulse.Texture = icon(LocationIcons.Pulse);
        pulse.RaycastTarget = false;
        pulse.RectTransform.AnchorMin = pulse.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        pulse.RectTransform.AnchoredPosition = Vector2.Zero;

        // The pulse sets its own size (20 pixels, then swelling); its scale makes it carry from afar.
        pulse.RectTransform.LocalScale = new Vector3(3 * PanelPixelScale, 3 * PanelPixelScale, 1);

        var leader = UiControls.CreateImage("Image_Leader", root, Vector2.Zero, new Vector2(4, LeaderPixels) * PanelPixelScale, UiColor.FromBytes(236, 244, 255, 230));
        leader.RectTransform.AnchorMin = leader.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        leader.RectTransform.Pivot = new Vector2(0.5f, 0);
        leader.RectTransform.AnchoredPosition = Vector2.Zero;
        leader.RaycastTarget = false;

        var frame = UiControls.CreateRect("Panel", root, Vector2.Zero, PanelSize);
        frame.AnchorMin = frame.AnchorMax = new Vector2(0.5f, 0);
        frame.Pivot = new Vector2(0.5f, 0);
        frame.AnchoredPosition = new Vector2(0, LeaderPixels * PanelPixelScale);
        frame.LocalScale = new Vector3(PanelPixelScale, PanelPixelScale, 1);

        // The panel's own opacity, apart from the root's fade with distance: a panel crowded out by a nearer one fades.
        frame.SceneObject.AddComponent<OpacityGroup>();

        var background = UiControls.CreateImage("Background", frame, Vector2.Zero, Vector2.Zero, UiColor.FromBytes(12, 26, 46, 230));
        UiControls.Stretch(background.RectTransform);
        background.RaycastTarget = false;

        var title = UiControls.CreateImage("Title", frame, Vector2.Zero, Vector2.Zero, UiColor.FromBytes(28, 96, 186));
        TopBand(title.RectTransform, 0, 76);
        title.RaycastTarget = false;
        var text = UiControls.CreateText("Text_Title", title.Transform, "项目名称", Vector2.Zero, Vector2.Zero, 42, TextAlign.MiddleLeft, UiColor.White);
        UiControls.Stretch(text.RectTransform);
        text.RectTransform.OffsetMin = new Vector2(80, 0);
        text.RectTransform.OffsetMax = new Vector2(-16, 0);
        foreach (var (file, typeName) in LocationIcons.All)
        {
            if (typeName.Length == 0)
            {
                continue;
            }

            var image = UiControls.CreateImage("Image_" + typeName, text.Transform, Vector2.Zero, new Vector2(52, 52), UiColor.White);
            image.Texture = icon(file);
            image.RaycastTarget = false;
            LeftMiddle(image.RectTransform, -40);
            image.SceneObject.SetActive(false);
        }

        var content = UiControls.CreateRect("Content", frame, Vector2.Zero, Vector2.Zero);
        UiControls.Stretch(content);
        content.OffsetMin = new Vector2(24, 78);
        content.OffsetMax = new Vector2(-24, -86);
        var lines = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        lines.Spacing = 2;
        lines.ChildControlWidth = true;
        lines.ChildControlHeight = false;
        lines.ChildForceExpandWidth = true;
        lines.ChildForceExpandHeight = false;
        lines.ChildAlignment = TextAlign.UpperLeft;
        UiControls.CreateText("Text_Content", content, "起始桩号：", Vector2.Zero, new Vector2(0, 40), 32, TextAlign.MiddleLeft, Soft);

        var enter = Button("Button_ChangeScene", frame, "进入模型", new Vector2(210, 54), 28);
        var enterRect = enter.RectTransform;
        enterRect.AnchorMin = enterRect.AnchorMax = new Vector2(0.5f, 0);
        enterRect.Pivot = new Vector2(0.5f, 0);
        enterRect.AnchoredPosition = new Vector2(0, 16);
        enter.GetComponent<Image>()!.Color = Go;
        enter.SceneObject.SetActive(false);
        return root;
    }

    private static void StyleDropdown(Dropdown dropdown)
    {
        dropdown.GetComponent<Image>()!.Color = UiColor.FromBytes(34, 52, 80);
        // Inactive nodes are included so that the popup's parts are styled even while it is
        // hidden.
        foreach (var text in dropdown.SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            text.Color = Light;
            text.FontSize = 21;
        }

        foreach (var image in dropdown.SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            // Parts are recognised by node name, and an image with another name keeps its colour,
            // including the dropdown's own, set above.
            image.Color = image.SceneObject.Name switch
            {
                "Template" => UiColor.FromBytes(22, 34, 52, 245),
                "Item Background" => Row,
                "Item Checkmark" => UiColor.FromBytes(80, 170, 255),
                _ => image.Color,
            };
        }

        var template = dropdown.Template!;
        template.SizeDelta = new Vector2(0, 240);
        // Row and content are both 44 high, and -22 is half a row. The popup's 240 shows five full
        // rows and part of a sixth. A path that is not found is skipped without an error.
        if (template.Find("Viewport/Content/Item") is RectTransform item)
        {
            item.SizeDelta = new Vector2(0, 44);
            item.AnchoredPosition = new Vector2(0, -22);
        }

        if (template.Find("Viewport/Content") is RectTransform listContent)
        {
            listContent.SizeDelta = new Vector2(0, 44);
        }
    }

    // Centred vertically at a distance from the parent's left edge.
    private static void LeftMiddle(RectTransform rect, float fromLeft)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        // The centred pivot makes the distance run to the middle of the rect: 28 puts a 30 wide
        // image at 13 to 43. A negative distance places it left of the parent.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(fromLeft, 0);
    }
}
