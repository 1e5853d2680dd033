/*
 * Makes UI templates by building live widget trees, capturing them as JSON and tearing them down
 * again. Templates drives the run: it opens a temporary canvas, calls the five Build methods,
 * captures each root they return, and destroys the objects and textures whether or not the capture
 * succeeded. The Build methods hand back only a root RectTransform; the two that show images
 * receive a loader, which records which file a texture came from so the capture can write a file
 * name in its place. Sample texts in the trees are saved with them.
 */
using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using static Vexel.Content.Generators.PanelWidgets;

namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// Builds the bridge scene's panel templates as widget trees and writes them as template documents:
/// "UI_BridgeInfo" (the record of a tapped unit, anchored at its lower left corner so it can stand at a screen
/// point), "UI_Inspection3D" (a world-space mark with a safety and a quality icon, each over a pulse),
/// "UI_InspectionList" (the list behind a mark), "UI_BIMBridge" (the back button) and "UI_Minimap" (the overview
/// map in a horizontally scrolling area with its scroll bar, the marker and its halo). Node names are the ones the
/// panels bind to. The documents are kept in the content sources; <see cref="Templates"/> writes them again.
/// Building needs a current world on the calling thread.
/// </summary>
public static class BridgePanels
{
    /// <summary>
    /// Each of these names serves twice: as the name of the template's root node and as its file
    /// name, so UI_BridgeInfo is written to Templates/UI_BridgeInfo.template.json. Changing one
    /// moves the document as well as renaming the node.
    /// </summary>
    public const string BridgeInfoName = "UI_BridgeInfo";
    public const string Inspection3DName = "UI_Inspection3D";
    public const string InspectionListName = "UI_InspectionList";
    public const string BIMBridgeName = "UI_BIMBridge";
    public const string MinimapName = "UI_Minimap";

    /// <summary>Size of the information panel.</summary>
    public static readonly Vector2 InfoSize = new(300, 236);

    /// <summary>Design size of a mark's icon, in its own pixels.</summary>
    public const float IconPixels = 64f;

    /// <summary>World units per pixel of a mark: an icon stands about 8 metres tall over the deck.</summary>
    public const float MarkPixelScale = 0.125f;

    /// <summary>The minimap's visible area; the map inside scrolls across it.</summary>
    public static readonly Vector2 MinimapView = new(240, 300);

    /// <summary>
    /// Alpha 224 of 255 lets about 12 percent of what lies behind a panel show through.
    /// </summary>
    private static readonly Vector4 Night = UiColor.FromBytes(14, 24, 38, 224);
    private static readonly Vector4 Band = UiColor.FromBytes(26, 62, 112);
    private static readonly Vector4 Row = UiColor.FromBytes(30, 44, 64);
    private static readonly Vector4 RowSelected = UiColor.FromBytes(36, 118, 214);
    private static readonly Vector4 Light = UiColor.FromBytes(226, 236, 248);
    private static readonly Vector4 Soft = UiColor.FromBytes(170, 190, 214);
    private static readonly Vector4 Marker = UiColor.FromBytes(255, 72, 56);

    /// <summary>
    /// Returns path and JSON text pairs in the order of the roots array. The result holds strings
    /// only, so it stays usable after the scene objects behind it are destroyed.
    /// </summary>
    public static IReadOnlyList<(string Path, string Json)> Templates()
    {
        // Keyed by object identity because one file can be loaded several times: the pulse image
        // is drawn twice for the mark and twice for the minimap, giving four textures with the
        // same file name. Each keeps its own entry, and so each is destroyed at the end.
        var textures = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        Texture2D Image(string file)
        {
            // The image is drawn in memory from BridgeImages, not read from disk. A file name Draw
            // does not know throws there; bytes that do not decode throw here, so no template is
            // written with a missing picture.
            var texture = Texture2D.FromImage(BridgeImages.Draw(file), file) ?? throw new InvalidOperationException("Image " + file + " does not decode.");
            textures[texture] = file;
            return texture;
        }

        // Tells the capture which file name stands for a texture. Null is the answer for an asset
        // that did not come through Image.
        string? AssetName(EngineObject asset) => textures.TryGetValue(asset, out var name) ? name : null;

        // A temporary parent for the four screen panels; the mark brings its own canvas. It is not
        // captured itself, since the capture starts at each panel's root.
        var canvas = UiControls.CreateCanvas("Build Canvas");
        var built = new List<SceneObject>();
        try
        {
            var roots = new (string Name, RectTransform Root)[]
            {
                (BridgeInfoName, BuildInfo(canvas.Transform)),
                (Inspection3DName, BuildMark(Image)),
                (InspectionListName, BuildList(canvas.Transform)),
                (BIMBridgeName, BuildBack(canvas.Transform)),
                (MinimapName, BuildMinimap(canvas.Transform, Image)),
            };
            built.AddRange(roots.Select(r => r.Root.SceneObject));
            // ToList has to stay: Select runs only when its result is read, and without it the
            // capture would happen after the finally block had destroyed the objects.
            return roots.Select(r => ("Templates/" + r.Name + ".template.json", TemplateWriter.Capture(r.Root.SceneObject, AssetName).ToJson() + "\n")).ToList();
        }
        finally
        {
            // Panels go first, then their canvas, then the textures their images point to. The
            // mark is not a child of the canvas, so destroying the canvas alone would leave it in
            // the world.
            foreach (var obj in built)
            {
                EngineObject.DestroyImmediate(obj);
            }

            EngineObject.DestroyImmediate(canvas.SceneObject);
            foreach (var texture in textures.Keys)
            {
                EngineObject.DestroyImmediate(texture);
            }
        }
    }

    /// <summary>
    /// Builds the 300 by 236 record panel: a title band with two buttons over a column of text
    /// lines, of which one sample line is saved.
    /// </summary>
    private static RectTransform BuildInfo(Transform parent)
    {
        var root = UiControls.CreateImage(BridgeInfoName, parent, Vector2.Zero, InfoSize, Night);
        var rect = root.RectTransform;
        // With anchors and pivot at zero, AnchoredPosition is the panel's lower left corner
        // measured from that of its parent: at (200, 100) the panel covers 200 to 500 across and
        // 100 to 336 up.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        // Background and title let the pointer through, so only widgets that take it, such as the
        // buttons, stop a tap on the panel.
        root.RaycastTarget = false;

        var title = UiControls.CreateImage("Title", rect, Vector2.Zero, Vector2.Zero, Band);
        TopBand(title.RectTransform, 0, 36);
        title.RaycastTarget = false;
        var caption = UiControls.CreateText("Text_Title", title.Transform, "构件信息", Vector2.Zero, Vector2.Zero, 19, TextAlign.MiddleLeft, UiColor.White);
        UiControls.Stretch(caption.RectTransform);
        caption.RectTransform.OffsetMin = new Vector2(14, 0);

        var content = UiControls.CreateRect("LayoutGroup_Content", rect, Vector2.Zero, Vector2.Zero);
        UiControls.Stretch(content);
        // The insets are set after Stretch because they count from the stretched anchors. They
        // leave 276 by 186 for the lines, and the top inset of 42 clears the 36 high title band by
        // 6.
        content.OffsetMin = new Vector2(14, 8);
        content.OffsetMax = new Vector2(-10, -42);
        var lines = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        lines.Spacing = 2;
        lines.ChildControlWidth = true;
        lines.ChildControlHeight = false;
        lines.ChildForceExpandWidth = true;
        lines.ChildForceExpandHeight = false;
        lines.ChildAlignment = TextAlign.UpperLeft;
        // The width of 0 is filled in by the layout group, which controls widths; the height of 25
        // counts, because the group leaves heights alone. With the spacing of 2, lines follow each
        // other every 27 units.
        UiControls.CreateText("Text_Content", content, "构件类型：", Vector2.Zero, new Vector2(0, 25), 17, TextAlign.MiddleLeft, Light);

        var check = Button("Button_Check", rect, "查看", new Vector2(72, 30), 16);
        var checkRect = check.RectTransform;
        checkRect.AnchorMin = checkRect.AnchorMax = new Vector2(1, 1);
        checkRect.Pivot = new Vector2(1, 1);
        // Measured from the right edge, this button covers 40 to 112 and the close button 4 to 34,
        // which leaves a gap of 6. Both are 30 high and start 3 down, so they sit centred in the
        // 36 high band. Changing one width means moving the other button.
        checkRect.AnchoredPosition = new Vector2(-40, -3);

        // The panel stays until another tap; this lets the user put it away without tapping empty ground.
        var close = Button("Button_Close", rect, "×", new Vector2(30, 30), 20);
        var closeRect = close.RectTransform;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 1);
        closeRect.Pivot = new Vector2(1, 1);
        closeRect.AnchoredPosition = new Vector2(-4, -3);
        SetLayers(root.SceneObject, Layers.UI);
        return rect;
    }

    /// <summary>
    /// Builds the mark as a canvas of its own in world space, so it takes no parent. The root is
    /// measured in world units, while everything under Rect_Icon is measured in icon pixels.
    /// </summary>
    private static RectTransform BuildMark(Func<string, Texture2D> image)
    {
        var canvas = UiControls.CreateCanvas(Inspection3DName, RenderMode.WorldSpace);
        var root = canvas.RectTransform;
        // 64 pixels at 0.125 make a root 8 units wide and high. The pivot at the middle of the
        // bottom edge makes the root's position the point the mark stands on.
        root.SizeDelta = new Vector2(IconPixels, IconPixels) * MarkPixelScale;
        root.Pivot = new Vector2(0.5f, 0);
        canvas.SceneObject.AddComponent<OpacityGroup>();

        // The icon stands on the pile point at its bottom edge, drawn at its design size and scaled as one piece.
        var icon = UiControls.CreateRect("Rect_Icon", root, Vector2.Zero, new Vector2(IconPixels, IconPixels));
        icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 0);
        icon.Pivot = new Vector2(0.5f, 0);
        icon.AnchoredPosition = Vector2.Zero;
        // Scaling here, and not in each child, keeps the children's sizes in pixels: the 20 pixel
        // pulse comes out 2.5 units wide. The scaled icon is 8 units, the same as the root, so
        // both constants must change together.
        icon.LocalScale = new Vector3(MarkPixelScale, MarkPixelScale, 1);
        foreach (var (name, file) in new[] { ("Button_Safety", BridgeImages.Safety), ("Button_Quality", BridgeImages.Quality) })
        {
            var face = UiControls.CreateImage(name, icon, Vector2.Zero, new Vector2(IconPixels, IconPixels), UiColor.White);
            face.Texture = image(file);
            UiControls.Stretch(face.RectTransform);
            var pulse = UiControls.CreateImage("Image_Pulse", face.Transform, Vector2.Zero, new Vector2(20, 20), UiColor.White);
            pulse.Texture = image(BridgeImages.Pulse);
            pulse.RaycastTarget = false;
            pulse.RectTransform.SetAsFirstSibling();
            var button = face.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            // Both faces fill the same rectangle and are saved switched off, so a new mark shows
            // nothing until a face is activated.
            face.SceneObject.SetActive(false);
        }

        return root;
    }

    /// <summary>
    /// Builds a full-screen root with a centred 420 by 360 panel. Its scroll area holds one sample
    /// row under a grid layout, and the content's height follows the number of rows.
    /// </summary>
    private static RectTransform BuildList(Transform parent)
    {
        var root = UiControls.CreateRect(InspectionListName, parent, Vector2.Zero, Vector2.Zero);
        UiControls.Stretch(root);

        var panel = UiControls.CreateImage("Inspection", root, Vector2.Zero, new Vector2(420, 360), Night);
        var panelRect = panel.RectTransform;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0.5f);

        var header = UiControls.CreateImage("Dropdown_Title", panelRect, Vector2.Zero, Vector2.Zero, Band);
        TopBand(header.RectTransform, 0, 50);
        var label = UiControls.CreateText("Label", header.Transform, "巡检", Vector2.Zero, Vector2.Zero, 22, TextAlign.MiddleLeft, UiColor.White);
        UiControls.Stretch(label.RectTransform);
        label.RectTransform.OffsetMin = new Vector2(16, 0);
        var close = Button("Button_Close", header.Transform, "关闭", new Vector2(70, 36), 17);
        var closeRect = close.RectTransform;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 0.5f);
        closeRect.Pivot = new Vector2(1, 0.5f);
        closeRect.AnchoredPosition = new Vector2(-8, 0);

        var scroll = UiControls.CreateScrollView("ScrollView_Location", panelRect, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var scrollRect = scroll.RectTransform;
        UiControls.Stretch(scrollRect);
        scrollRect.OffsetMin = new Vector2(10, 10);
        // The top inset of 58 clears the 50 high header by 8; the scroll area is left 400 by 292.
        scrollRect.OffsetMax = new Vector2(-10, -58);
        // The null-forgiving marks here and below rely on CreateScrollView making the viewport,
        // scroll bar and handle, each with an Image. If one were missing, the build would stop
        // with a null reference.
        scroll.GetComponent<Image>()!.Color = UiColor.FromBytes(8, 14, 24, 150);
        scroll.Viewport!.GetComponent<Image>()!.Color = UiColor.Clear;
        var bar = scroll.VerticalScrollbar!;
        bar.GetComponent<Image>()!.Color = UiColor.FromBytes(28, 38, 54);
        bar.HandleRect!.GetComponent<Image>()!.Color = UiColor.FromBytes(92, 120, 160);

        var content = scroll.Content!;
        // Panels find nodes by name, so this spelling, like that of Toggle_Loaction below, must
        // stay the same on both sides.
        content.SceneObject.Name = "LayoutGourp_Content";
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the top, the content keeps its upper edge in place and grows
        // downward as rows are added.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(360, 56);
        grid.Spacing = new Vector2(0, 6);
        grid.Padding = new RectOffset(4, 4, 4, 4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        // Sets the content's height from the grid: 8 of padding, 56 for each row and 6 between
        // rows. Four rows need 250 and fit the 292 high area; five need 312 and have to scroll.
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        content.SceneObject.AddComponent<ToggleGroup>().AllowSwitchOff = true;

        var row = UiControls.CreateImage("Toggle_Loaction", content, Vector2.Zero, new Vector2(360, 56), Row);
        var selected = UiControls.CreateImage("Image_Selected", row.Transform, Vector2.Zero, Vector2.Zero, RowSelected);
        UiControls.Stretch(selected.RectTransform);
        selected.RaycastTarget = false;
        var topic = UiControls.CreateText("Text_Title", row.Transform, "巡检内容", Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleLeft, Light);
        UiControls.Stretch(topic.RectTransform);
        // Topic and date share the 56 high row without overlapping: the topic takes the upper part
        // from 24 to 54, the date the lower part from 2 to 24.
        topic.RectTransform.OffsetMin = new Vector2(14, 24);
        topic.RectTransform.OffsetMax = new Vector2(-10, -2);
        var date = UiControls.CreateText("Text_Time", row.Transform, "2026-01-01", Vector2.Zero, Vector2.Zero, 15, TextAlign.MiddleLeft, Soft);
        UiControls.Stretch(date.RectTransform);
        date.RectTransform.OffsetMin = new Vector2(14, 2);
        date.RectTransform.OffsetMax = new Vector2(-10, -32);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = row;
        toggle.Graphic = selected;
        // The group was added to the content above; it has to exist before the row can join it.
        toggle.Group = content.SceneObject.GetComponent<ToggleGroup>();
        // The row is saved unselected: the toggle is set off without raising its change event, and
        // the highlight is faded out to match.
        toggle.SetIsOnWithoutNotify(false);
        selected.CrossFadeAlpha(0);
        SetLayers(root.SceneObject, Layers.UI);
        return root;
    }

    /// <summary>
    /// The stretched root covers its parent but draws nothing itself; only the button, 16 in from
    /// the top left corner, is visible.
    /// </summary>
    private static RectTransform BuildBack(Transform parent)
    {
        var root = UiControls.CreateRect(BIMBridgeName, parent, Vector2.Zero, Vector2.Zero);
        UiControls.Stretch(root);
        var back = Button("Button_Back", root, "返回", new Vector2(96, 44), 20);
        var rect = back.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -16);
        SetLayers(root.SceneObject, Layers.UI);
        return root;
    }

    /// <summary>
    /// Builds a 252 by 360 frame in the top right corner. One unit inside the scrolled map equals
    /// one pixel of the map image, so a result of BridgeImages.MapPixel can be used directly as a
    /// marker's position.
    /// </summary>
    private static RectTransform BuildMinimap(Transform parent, Func<string, Texture2D> image)
    {
        var frame = UiControls.CreateImage(MinimapName, parent, Vector2.Zero, MinimapView + new Vector2(12, 60), Night);
        var rect = frame.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);

        // Below the band a host may keep across the top of the screen.
        rect.AnchoredPosition = new Vector2(-12, -56);

        var caption = UiControls.CreateText("Text_Title", rect, "项目位置", Vector2.Zero, Vector2.Zero, 17, TextAlign.MiddleLeft, Light);
        TopBand(caption.RectTransform, 0, 30);
        // Only the left inset changes; the vertical offset is read back from what TopBand has just
        // set, so this line must follow it.
        caption.RectTransform.OffsetMin = new Vector2(10, caption.RectTransform.OffsetMin.Y);

        var mapSize = new Vector2(BridgeImages.MapWidth, BridgeImages.MapHeight);
        var scroll = UiControls.CreateScrollView("ScrollView_Minimap", rect, Vector2.Zero, Vector2.Zero, mapSize, horizontal: true, vertical: false);
        var scrollRect = scroll.RectTransform;
        UiControls.Stretch(scrollRect);
        // The insets leave 240 by 324 inside the frame: the width of MinimapView, and 24 more than
        // its height.
        scrollRect.OffsetMin = new Vector2(6, 6);
        scrollRect.OffsetMax = new Vector2(-6, -30);
        scroll.GetComponent<Image>()!.Color = UiColor.FromBytes(8, 14, 24, 200);
        scroll.Viewport!.GetComponent<Image>()!.Color = UiColor.Clear;
        var bar = scroll.HorizontalScrollbar!;
        bar.SceneObject.Name = "Scrollbar_Minimap";
        bar.GetComponent<Image>()!.Color = UiColor.FromBytes(28, 38, 54);
        bar.HandleRect!.GetComponent<Image>()!.Color = UiColor.FromBytes(92, 120, 160);

        var content = scroll.Content!;
        var map = content.SceneObject.AddComponent<RawImage>();
        map.Texture = image(BridgeImages.Minimap);
        // The map takes the pointer and the markers do not, so a drag that starts on a marker
        // still reaches the map.
        map.RaycastTarget = true;
        content.SceneObject.Name = "RawImage_Minimap";

        // The pulse image is white, so the tint given here colours the halo, as Marker colours the
        // point. At 16 pixels against 12, the halo shows 2 pixels beyond the point on each side.
        var halo = UiControls.CreateImage("Image_PointAnim", content, Vector2.Zero, new Vector2(16, 16), UiColor.FromBytes(255, 96, 72, 220));
        halo.Texture = image(BridgeImages.Pulse);
        halo.RaycastTarget = false;
        var point = UiControls.CreateImage("Image_Point", content, Vector2.Zero, new Vector2(12, 12), Marker);
        point.Texture = image(BridgeImages.Pulse);
        point.RaycastTarget = false;
        foreach (var marker in new[] { halo.RectTransform, point.RectTransform })
        {
            // Positions count in map pixels from the map's lower left corner.
            marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
            marker.Pivot = new Vector2(0.5f, 0.5f);
        }

        // The halo follows the marker wherever the panel puts it.
        halo.Transform.SetParent(point.Transform, false);
        // The loop above anchored the halo to the lower left corner of its parent. Under the
        // point, that corner lies 6 pixels left of and below the centre, so the anchors move to
        // the middle to make both concentric.
        halo.RectTransform.AnchorMin = halo.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        halo.RectTransform.AnchoredPosition = Vector2.Zero;
        halo.RectTransform.SetAsFirstSibling();
        SetLayers(frame.SceneObject, Layers.UI);
        return rect;
    }
}
