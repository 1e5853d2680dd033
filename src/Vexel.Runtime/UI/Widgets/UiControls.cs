/*
 * Assembles UI hierarchies by creating scene objects, parenting them and adding components whose
 * references are then wired to the child nodes. CreateRect is the base for parented nodes:
 * CreateImage and CreateText add a graphic to its result, and the widget methods combine those.
 * The composite widgets build their visual children first and add the controlling component
 * afterwards, so it is handed nodes that already exist. Stretch overwrites anchors and offsets,
 * which is why many nodes are created with zero position and size. Apart from the shared palette,
 * nothing is kept between calls.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// Builds the standard widget trees in code (the shapes templates use): a canvas with its scaler and ray
/// caster, an event system, and each widget with its child nodes. Positions are anchored positions at the
/// parent's centre unless said otherwise.
/// </summary>
public static class UiControls
{
    public static readonly Vector4 Panel = UiColor.FromBytes(40, 44, 52, 230);
    public static readonly Vector4 Face = UiColor.FromBytes(236, 239, 244);
    public static readonly Vector4 Accent = UiColor.FromBytes(64, 140, 230);
    public static readonly Vector4 Ink = UiColor.FromBytes(30, 30, 36);

    /// <summary>A root canvas with a scaler (reference resolution, match) and a pointer ray caster.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay, Vector2? referenceResolution = null, float match = 0.5f)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        var scaler = obj.AddComponent<CanvasScaler>();
        // Without a given resolution the layout is designed against 1280 by 720; the default match
        // of 0.5 sits midway between following the width and following the height.
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        obj.AddComponent<GraphicHitTester>();
        return canvas;
    }

    public static EventSystem CreateEventSystem(IUiPointerSource? source = null)
    {
        var obj = new SceneObject("EventSystem");
        var system = obj.AddComponent<EventSystem>();
        system.PointerSource = source;
        return system;
    }

    /// <summary>An empty UI node under a parent.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        // Position and size follow the parenting because they are measured relative to the parent.
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Stretches a node over its parent, less an inset on every side.</summary>
    public static RectTransform Stretch(RectTransform rect, float inset = 0)
    {
        // With the anchors on the parent's opposite corners, the offsets become distances from
        // those corners, so the upper one must be negative to point inwards. An inset of 4 in a
        // 200 by 100 parent gives 192 by 92. Returning the same rect lets callers wrap a
        // CreateRect call.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        return rect;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 position, Vector2 size, Vector4 color)
    {
        var image = CreateRect(name, parent, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string value, Vector2 position, Vector2 size, int fontSize = 18, TextAlign alignment = TextAlign.MiddleCenter, Vector4? color = null)
    {
        var text = CreateRect(name, parent, position, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? Ink;
        // Text lets pointer hits through to the graphic behind it, such as a button's face; a
        // caller that wants a clickable text must turn this back on, as CreateToggle does.
        text.RaycastTarget = false;
        return text;
    }

    public static Button CreateButton(string name, Transform parent, string label, Vector2 position, Vector2 size)
    {
        var image = CreateImage(name, parent, position, size, Face);
        var button = image.SceneObject.AddComponent<Button>();
        // The zero size is a placeholder, since Stretch makes the label follow the button's face
        // whatever its size.
        var text = CreateText("Text", image.Transform, label, Vector2.Zero, Vector2.Zero, 18);
        Stretch(text.RectTransform);
        return button;
    }

    public static Toggle CreateToggle(string name, Transform parent, string label, Vector2 position, ToggleGroup? group = null, bool isOn = false)
    {
        // The numbers below fit this fixed 200 by 28 root, which spans -100 to 100 across: the box
        // centred at -86 covers -98 to -74, and the label centred at 16 covers -66 to 98, leaving
        // a gap of 8. Change one and the others must follow.
        var root = CreateRect(name, parent, position, new Vector2(200, 28));
        var background = CreateImage("Background", root, new Vector2(-86, 0), new Vector2(24, 24), Face);
        var check = CreateImage("Checkmark", background.Transform, Vector2.Zero, new Vector2(14, 14), Accent);
        check.RaycastTarget = false;
        var text = CreateText("Label", root, label, new Vector2(16, 0), new Vector2(164, 28), 18, TextAlign.MiddleLeft, UiColor.White);
        // Undoes the setting made by CreateText, so that the label can be hit as well as the box;
        // the root carries no graphic of its own.
        text.RaycastTarget = true;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        // The starting state is set without callbacks and before the group is assigned, so a group
        // is joined with the state already final.
        toggle.SetIsOnWithoutNotify(isOn);
        // Brings the mark's alpha in line with the starting state: 1 when on, 0 when off.
        check.CrossFadeAlpha(isOn ? 1 : 0);
        toggle.Group = group;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var root = CreateRect(name, parent, position, size);
        var background = CreateImage("Background", root, Vector2.Zero, Vector2.Zero, UiColor.FromBytes(90, 96, 110));
        Stretch(background.RectTransform);
        // Trims 35 percent of the height from the bottom and the top, leaving a bar across the
        // middle 30 percent. A slider 20 high loses 7 on each side and shows a bar of 6.
        background.RectTransform.OffsetMin = new Vector2(0, size.Y * 0.35f);
        background.RectTransform.OffsetMax = new Vector2(0, -size.Y * 0.35f);
        var fillArea = Stretch(CreateRect("Fill Area", root, Vector2.Zero, Vector2.Zero));
        var fill = CreateImage("Fill", fillArea, Vector2.Zero, Vector2.Zero, Accent);
        // The vertical anchors 0.35 and 0.65 cover the same band as the background. Both
        // horizontal anchors are 0 and SizeDelta is zero, so the fill starts with no width.
        fill.RectTransform.AnchorMin = new Vector2(0, 0.35f);
        fill.RectTransform.AnchorMax = new Vector2(0, 0.65f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var handleArea = Stretch(CreateRect("Handle Slide Area", root, Vector2.Zero, Vector2.Zero));
        var handle = CreateImage("Handle", handleArea, Vector2.Zero, new Vector2(size.Y, 0), Face);
        // The anchors span the full height and the size adds nothing to it, while the width is
        // size.Y, so the handle starts square: 20 by 20 on a slider 20 high.
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    public static Scrollbar CreateScrollbar(string name, Transform parent, ScrollbarDirection direction, Vector2 position, Vector2 size)
    {
        var track = CreateImage(name, parent, position, size, UiColor.FromBytes(70, 74, 84));
        // The inset of 2 keeps the handle off the track's edges: a track 18 wide leaves 14 for it.
        var area = Stretch(CreateRect("Sliding Area", track.Transform, Vector2.Zero, Vector2.Zero), 2);
        var handle = CreateImage("Handle", area, Vector2.Zero, Vector2.Zero, Face);
        Stretch(handle.RectTransform);
        var scrollbar = track.SceneObject.AddComponent<Scrollbar>();
        scrollbar.TargetGraphic = handle;
        scrollbar.Direction = direction;
        scrollbar.HandleRect = handle.RectTransform;
        return scrollbar;
    }

    /// <summary>A scroll view: a panel, a clipping viewport and a content rect anchored to the viewport's top left.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 position, Vector2 size, Vector2 contentSize, bool horizontal = false, bool vertical = true)
    {
        var panel = CreateImage(name, parent, position, size, Panel);
        var viewport = CreateImage("Viewport", panel.Transform, Vector2.Zero, Vector2.Zero, UiColor.FromBytes(255, 255, 255, 8));
        Stretch(viewport.RectTransform, 4);
        // Replaces the even inset of 4 to make room for the bars. The vertical bar covers 2 to 20
        // from the right edge, so the viewport stops at 22; the bottom edge is treated alike for a
        // horizontal bar. A 300 by 200 view with just the vertical bar gets a viewport of 274 by
        // 192.
        viewport.RectTransform.OffsetMax = new Vector2(vertical ? -22 : -4, horizontal ? -4 : -4);
        viewport.RectTransform.OffsetMin = new Vector2(4, horizontal ? 22 : 4);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport.Transform, Vector2.Zero, contentSize);
        // Both anchors share one point, so SizeDelta stays the content's real size and does not
        // grow with the viewport. The top left pivot makes the content extend right and down from
        // that corner.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = panel.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.MovementType = ScrollMovementType.Clamped;
        if (vertical)
        {
            // The bar is a child of the panel, not of the viewport, whose mask would clip it.
            var bar = CreateScrollbar("Scrollbar Vertical", panel.Transform, ScrollbarDirection.BottomToTop, Vector2.Zero, new Vector2(18, 0));
            bar.RectTransform.AnchorMin = new Vector2(1, 0);
            bar.RectTransform.AnchorMax = new Vector2(1, 1);
            bar.RectTransform.Pivot = new Vector2(1, 0.5f);
            bar.RectTransform.AnchoredPosition = new Vector2(-2, 0);
            // The height is stretched between the anchors, so -4 means the panel's height less 4,
            // which the centred pivot splits into 2 at each end.
            bar.RectTransform.SizeDelta = new Vector2(18, -4);
            scroll.VerticalScrollbar = bar;
        }

        if (horizontal)
        {
            var bar = CreateScrollbar("Scrollbar Horizontal", panel.Transform, ScrollbarDirection.LeftToRight, Vector2.Zero, new Vector2(0, 18));
            bar.RectTransform.AnchorMin = new Vector2(0, 0);
            bar.RectTransform.AnchorMax = new Vector2(1, 0);
            // The bottom pivot with y at 2 puts the bar 2 above the panel's lower edge; being 18
            // high it ends at 20, below the viewport's edge at 22.
            bar.RectTransform.Pivot = new Vector2(0.5f, 0);
            bar.RectTransform.AnchoredPosition = new Vector2(0, 2);
            bar.RectTransform.SizeDelta = new Vector2(vertical ? -24 : -4, 18);
            scroll.HorizontalScrollbar = bar;
        }

        return scroll;
    }

    /// <summary>A drop-down with a caption, an arrow and an inactive list template of toggles.</summary>
    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, Vector2 position, Vector2 size)
    {
        var face = CreateImage(name, parent, position, size, Face);
        var caption = CreateText("Label", face.Transform, string.Empty, Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleLeft);
        Stretch(caption.RectTransform);
        // The wider right margin of 30 keeps the caption clear of the arrow, which covers 25 to 5
        // from the right edge. On a face 200 wide the arrow is centred at 85 and the caption ends
        // at 70.
        caption.RectTransform.OffsetMin = new Vector2(10, 2);
        caption.RectTransform.OffsetMax = new Vector2(-30, -2);
        var arrow = CreateText("Arrow", face.Transform, "▼", new Vector2((size.X * 0.5f) - 15, 0), new Vector2(20, size.Y), 14);
        // The arrow is decoration that the dropdown is given no reference to; the discard has no
        // effect at run time.
        _ = arrow;

        var template = CreateImage("Template", face.Transform, Vector2.Zero, Vector2.Zero, Face);
        var templateRect = template.RectTransform;
        // Anchored along the face's bottom edge with its pivot at the top, the list hangs below
        // the face, as wide as it, from 2 to 152 units down.
        templateRect.AnchorMin = new Vector2(0, 0);
        templateRect.AnchorMax = new Vector2(1, 0);
        templateRect.Pivot = new Vector2(0.5f, 1);
        templateRect.AnchoredPosition = new Vector2(0, -2);
        templateRect.SizeDelta = new Vector2(0, 150);
        var viewport = Stretch(CreateRect("Viewport", templateRect, Vector2.Zero, Vector2.Zero));
        viewport.SceneObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport, Vector2.Zero, new Vector2(0, size.Y));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var item = CreateRect("Item", content, Vector2.Zero, new Vector2(0, size.Y));
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        // Moves the row's centre down by half its height so that its top meets the content's top:
        // a row 30 high is centred at -15.
        item.AnchoredPosition = new Vector2(0, -size.Y * 0.5f);
        var itemBackground = CreateImage("Item Background", item, Vector2.Zero, Vector2.Zero, Face);
        Stretch(itemBackground.RectTransform);
        var check = CreateImage("Item Checkmark", item, Vector2.Zero, new Vector2(10, 10), Accent);
        check.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        check.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // The mark is 10 wide and centred 12 from the left, covering 7 to 17, so the label's left
        // offset of 26 clears it.
        check.RectTransform.AnchoredPosition = new Vector2(12, 0);
        check.RaycastTarget = false;
        var label = CreateText("Item Label", item, "Option", Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleLeft);
        Stretch(label.RectTransform);
        label.RectTransform.OffsetMin = new Vector2(26, 1);
        label.RectTransform.OffsetMax = new Vector2(-10, -1);
        var itemToggle = item.SceneObject.AddComponent<Toggle>();
        itemToggle.TargetGraphic = itemBackground;
        itemToggle.Graphic = check;
        var scroll = template.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        // The template is a pattern for the list, not the list itself; left active, it would show
        // below the closed dropdown.
        template.SceneObject.SetActive(false);

        var dropdown = face.SceneObject.AddComponent<Dropdown>();
        // The template and caption are set before the options are added, so the options reach a
        // dropdown that already has both.
        dropdown.Template = templateRect;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField CreateInputField(string name, Transform parent, string placeholder, Vector2 position, Vector2 size)
    {
        var face = CreateImage(name, parent, position, size, Face);
        var text = CreateText("Text", face.Transform, string.Empty, Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleLeft);
        Stretch(text.RectTransform, 6);
        // A long entry runs on in one line instead of wrapping, and ClipToRect cuts it at the
        // inset rect; without the clip it could be drawn beyond the face.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ClipToRect = true;
        var hint = CreateText("Placeholder", face.Transform, placeholder, Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleLeft, UiColor.FromBytes(130, 130, 140));
        // The same inset as the text's makes the placeholder line up with what is typed.
        Stretch(hint.RectTransform, 6);
        var input = face.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = hint;
        return input;
    }
}
