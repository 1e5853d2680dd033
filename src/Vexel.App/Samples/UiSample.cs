/*
 * Fills a scene with a gallery of UI widgets through one entry point, Build. BuildScene runs first
 * because it creates the camera that BuildWorldPanel later looks up through Camera.Main. The
 * overlay canvas comes next, and its RectTransform is handed as parent to the helpers for the
 * loading bar, widget column, scroll view and chart, which place their panels with Anchor.
 * BuildWidgetColumn returns its drop-down so that Build can give it to an OpenLater component,
 * which opens it some frames later. Gradient and Checker supply the loading bar's colours and the
 * raw image's texture.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;

namespace Vexel.App.Samples;

/// <summary>
/// The UI gallery: a screen canvas with every widget (button, toggles in a group, slider, scroll bar, text
/// input, an open drop-down), the Chinese texts "正在加载 : GIS" and "全部标段", a loading bar with a gradient,
/// a Bezier connector between two chart nodes, a grid, a raw image, a scroll view whose list is clipped at the
/// viewport's edges, and a world-space panel standing in a small 3D scene.
/// </summary>
public static class UiSample
{
    /// <summary>
    /// Alpha 235 of 255 lets about 8% of the 3D scene show through the panels that use this colour.
    /// </summary>
    private static readonly Vector4 Sky = UiColor.FromBytes(24, 32, 46, 235);
    private static readonly Vector4 Teal = UiColor.FromBytes(40, 180, 170);

    public static void Build(World world, RenderPipeline pipeline)
    {
        BuildScene();

        var canvas = UiControls.CreateCanvas("Canvas", RenderMode.ScreenSpaceOverlay, new Vector2(1280, 720), 0.5f);
        UiControls.CreateEventSystem();
        var root = canvas.RectTransform;

        BuildLoadingBar(root);
        var dropdown = BuildWidgetColumn(root);
        BuildScrollView(root);
        BuildChart(root);
        BuildWorldPanel();

        // Open the drop-down once everything has been laid out, so its list shows in a screenshot.
        new SceneObject("Open Drop-down").AddComponent<OpenLater>().Target = dropdown;
    }

    private static void BuildScene()
    {
        // The tag is what lets BuildWorldPanel find this camera through Camera.Main; without it
        // the panel has nothing to turn toward.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.12f, 0.15f, 0.2f);
        cameraObject.Transform.Position = new Vector3(0f, 2.2f, -6f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        var floor = Primitives.CreateObject(PrimitiveShape.Plane, "Floor");
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = "Floor", Color = new Color(0.35f, 0.42f, 0.38f) };

        var pier = Primitives.CreateObject(PrimitiveShape.Cube, "Pier");
        // Each of the three cubes has its y position at half its y scale (0.4 for 0.8, 0.5 for 1,
        // 0.19 for 0.38), so a unit cube centred on its origin rests on the floor at y = 0. Change
        // both numbers together.
        pier.Transform.Position = new Vector3(1.5f, 0.4f, -1.2f);
        pier.Transform.LocalScale = new Vector3(0.4f, 0.8f, 0.4f);

        // A block in front of the panel's lower corner: the panel is drawn with the scene's depth, so it hides it.
        var block = Primitives.CreateObject(PrimitiveShape.Cube, "Block");
        block.Transform.Position = new Vector3(-0.2f, 0.5f, -3.6f);
        block.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        block.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = "Block", Color = new Color(0.55f, 0.6f, 0.75f) };

        // A post the world-space panel stands on.
        var post = Primitives.CreateObject(PrimitiveShape.Cube, "Post");
        post.Transform.Position = new Vector3(0.35f, 0.19f, -2.75f);
        post.Transform.LocalScale = new Vector3(0.06f, 0.38f, 0.06f);
        // This colours the pier made above, not the post; the post keeps the material that
        // CreateObject gave it.
        pier.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = "Pier", Color = new Color(0.8f, 0.55f, 0.3f) };
    }

    private static void BuildLoadingBar(RectTransform root)
    {
        var panel = UiControls.CreateImage("Loading", root, Vector2.Zero, new Vector2(560, 74), Sky);
        // Anchor and pivot are both the top centre, so the panel's top edge hangs 12 units below
        // the canvas's top edge at whatever size the canvas has.
        Anchor(panel.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -12));
        var title = UiControls.CreateText("Text_Loading", panel.Transform, "正在加载 : GIS", new Vector2(0, 14), new Vector2(520, 34), 26, TextAlign.MiddleCenter, UiColor.White);
        _ = title;
        var track = UiControls.CreateImage("Track", panel.Transform, new Vector2(0, -20), new Vector2(520, 14), UiColor.FromBytes(60, 66, 80));
        var fill = UiControls.CreateImage("Fill", track.Transform, Vector2.Zero, Vector2.Zero, UiColor.White);
        // The fill is sized by its anchors alone: it spans 0 to 0.72 of the track, and a zero
        // SizeDelta adds nothing to that. On the 520-unit track this is 374.4 units; to show other
        // progress, change AnchorMax.X.
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0.72f, 1);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var gradient = fill.SceneObject.AddComponent<Gradient>();
        gradient.From = UiColor.FromBytes(40, 90, 220);
        gradient.To = UiColor.FromBytes(80, 230, 200);
    }

    private static Dropdown BuildWidgetColumn(RectTransform root)
    {
        var column = UiControls.CreateImage("Widgets", root, Vector2.Zero, new Vector2(320, 560), Sky);
        Anchor(column.RectTransform, new Vector2(0, 0.5f), new Vector2(16, -40));
        // The layout group places the children in the order they are created below, so the zero
        // positions passed to them carry no meaning and reordering the calls reorders the column.
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(14, 14, 12, 12);
        layout.Spacing = 10;
        // With height expansion and height control both off, each child keeps the height passed at
        // its creation (34 for the title, 40 for the button) and spare room stays empty at the
        // end.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;

        UiControls.CreateText("Text_Title", column.Transform, "全部标段", Vector2.Zero, new Vector2(0, 34), 24, TextAlign.MiddleLeft, UiColor.White);
        var button = UiControls.CreateButton("Button_Show", column.Transform, "按钮 Button", Vector2.Zero, new Vector2(0, 40));
        // The listener captures this local, so the count lives as long as the button's listener
        // does. It is raised before it is printed: the first click shows (1).
        var clicks = 0;
        var label = button.GetComponentInChildren<Text>()!;
        button.OnClick.AddListener(() => label.Value = $"按钮 Button ({++clicks})");

        // One group is shared by the three toggles, which ties them into a single choice; the loop
        // starts with only index 1, the second, switched on.
        var group = column.SceneObject.AddComponent<ToggleGroup>();
        string[] names = ["第一标段", "第二标段", "第三标段"];
        for (var i = 0; i < names.Length; i++)
        {
            UiControls.CreateToggle($"Toggle_{i}", column.Transform, names[i], Vector2.Zero, group, isOn: i == 1);
        }

        var slider = UiControls.CreateSlider("Slider", column.Transform, Vector2.Zero, new Vector2(0, 22));
        slider.Value = 0.35f;
        var scrollbar = UiControls.CreateScrollbar("Scrollbar", column.Transform, ScrollbarDirection.LeftToRight, Vector2.Zero, new Vector2(0, 18));
        scrollbar.Size = 0.3f;
        scrollbar.Value = 0.6f;
        var input = UiControls.CreateInputField("InputField", column.Transform, "输入名称…", Vector2.Zero, new Vector2(0, 40));
        input.Value = "GIS 项目 12";
        return UiControls.CreateDropdown("Dropdown_Title", column.Transform, ["全部标段", "第一标段", "第二标段", "第三标段"], Vector2.Zero, new Vector2(0, 36));
    }

    private static void BuildScrollView(RectTransform root)
    {
        // The content height allows 36 units for each of 14 rows: a height of 32 plus the spacing
        // of 4. The loop below repeats the 14, so a new row count has to be changed in both
        // places.
        var scroll = UiControls.CreateScrollView("ScrollView_Location", root, Vector2.Zero, new Vector2(300, 250), new Vector2(274, 14 * 36));
        Anchor(scroll.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-90, 60));
        var content = scroll.Content!;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(4, 4, 4, 4);
        list.Spacing = 4;
        list.ChildForceExpandHeight = false;
        list.ChildControlHeight = false;
        for (var i = 0; i < 14; i++)
        {
            // The width of 0 is left to the layout group, while the height of 32 stands because
            // height control is off.
            var row = UiControls.CreateImage($"Item {i}", content, Vector2.Zero, new Vector2(0, 32), i % 2 == 0 ? UiColor.FromBytes(70, 110, 170) : UiColor.FromBytes(60, 90, 140));
            UiControls.Stretch(UiControls.CreateText("Text", row.Transform, $"第 {i + 1} 项  Item {i + 1}", Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleLeft, UiColor.White).RectTransform, 8);
        }

        // Part-way down, so rows are cut at both the upper and the lower edge of the viewport.
        scroll.Content!.AnchoredPosition = new Vector2(0, 165);
    }

    private static void BuildChart(RectTransform root)
    {
        var chart = UiControls.CreateImage("Chart", root, Vector2.Zero, new Vector2(380, 300), Sky);
        Anchor(chart.RectTransform, new Vector2(1, 0.5f), new Vector2(-16, 60));
        var parentNode = UiControls.CreateImage("Node_Parent", chart.Transform, new Vector2(0, 100), new Vector2(150, 44), Teal);
        UiControls.Stretch(UiControls.CreateText("Text_Name", parentNode.Transform, "建设单位", Vector2.Zero, Vector2.Zero, 20, TextAlign.MiddleCenter, UiColor.White).RectTransform);
        var childNode = UiControls.CreateImage("Node_Child", chart.Transform, new Vector2(-100, 0), new Vector2(150, 44), UiColor.FromBytes(230, 140, 60));
        UiControls.Stretch(UiControls.CreateText("Text_Name", childNode.Transform, "监理 Supervisor", Vector2.Zero, Vector2.Zero, 18, TextAlign.MiddleCenter, UiColor.White).RectTransform);

        // The connector leaves the child's top and ends under the parent, smoothed into one Bezier curve.
        var lineObject = UiControls.CreateRect("LineRenderer_Line", childNode.Transform, new Vector2(0, 22), new Vector2(1, 1));
        var line = lineObject.SceneObject.AddComponent<UiLineRenderer>();
        line.Color = UiColor.FromBytes(240, 240, 240);
        line.LineWidth = 3;
        // These are measured from the two nodes: x is the distance between their centres (0 minus
        // -100), y the parent's lower edge (100 - 22) and h the child's upper edge. Moving or
        // resizing a node means working them out again.
        var x = 100f;
        var y = 78f;
        var h = 22f;
        // The points come to (0, 0), (25, 28), (75, 28) and (100, 56). The last lies at (0, 78) in
        // the chart, the middle of the parent's lower edge, and the two inner points share the
        // half height, so the curve is symmetric about its middle.
        line.Points = [Vector2.Zero, new Vector2(0.25f * x, 0.5f * (y - h)), new Vector2(0.75f * x, 0.5f * (y - h)), new Vector2(x, y - h)];
        line.BezierMode = BezierType.Basic;

        // The size fits the cells exactly: three columns of 70 with two gaps of 10 make 230, and
        // two rows of 40 with one gap make 90.
        var grid = UiControls.CreateRect("Grid", chart.Transform, new Vector2(-60, -95), new Vector2(230, 90));
        var cells = grid.SceneObject.AddComponent<GridLayoutGroup>();
        cells.CellSize = new Vector2(70, 40);
        cells.Spacing = new Vector2(10, 10);
        cells.Constraint = GridConstraint.FixedColumnCount;
        cells.ConstraintCount = 3;
        for (var i = 0; i < 6; i++)
        {
            // The size of one is only a placeholder, since the grid applies CellSize. Red runs
            // from 60 to 210 and blue from 220 to 95; from i = 7 the red sum would be 270 and no
            // longer fit a byte.
            UiControls.CreateImage($"Cell {i}", grid, Vector2.Zero, Vector2.One, UiColor.FromBytes((byte)(60 + (i * 30)), 120, (byte)(220 - (i * 25))));
        }

        var raw = UiControls.CreateRect("RawImage_Minimap", chart.Transform, new Vector2(125, -95), new Vector2(90, 90)).SceneObject.AddComponent<RawImage>();
        raw.Texture = Checker(64, 8);
        raw.UvRect = new UiRect(0.25f, 0.25f, 0.5f, 0.5f);
    }

    private static void BuildWorldPanel()
    {
        var canvas = UiControls.CreateCanvas("UI_Location3D", RenderMode.WorldSpace);
        var rect = canvas.RectTransform;
        rect.SizeDelta = new Vector2(300, 170);
        // Scales canvas units to world units: 300 by 170 becomes 1.5 by 0.85. Centred at y = 0.8,
        // the panel's lower edge is then near 0.375, about where the post's top ends at 0.38.
        rect.LocalScale = new Vector3(0.005f, 0.005f, 0.005f);
        rect.Position = new Vector3(0.35f, 0.8f, -2.8f);
        var camera = Camera.Main!;
        // The target lies behind the panel as seen from the camera, so the panel's forward axis
        // points away from the viewer and its text reads the right way round. Position has to be
        // set before this, as both terms use it.
        rect.LookAt(rect.Position + (rect.Position - camera.Transform.Position));

        var background = UiControls.CreateImage("Title", rect, Vector2.Zero, Vector2.Zero, UiColor.FromBytes(20, 30, 50, 220));
        UiControls.Stretch(background.RectTransform);
        UiControls.CreateText("Text_Title", rect, "全部标段 · 桥梁", new Vector2(0, 52), new Vector2(280, 40), 28, TextAlign.MiddleCenter, UiColor.White);
        UiControls.CreateText("Text_Content", rect, "起始桩号：K12+300\n终止桩号：K13+050", new Vector2(0, -4), new Vector2(280, 60), 20, TextAlign.MiddleCenter, UiColor.FromBytes(200, 220, 255));
        var enter = UiControls.CreateButton("Button_ChangeScene", rect, "进入模型", new Vector2(0, -58), new Vector2(150, 34));
        var label = enter.GetComponentInChildren<Text>()!;
        enter.OnClick.AddListener(() => label.Value = "已进入 Entered");
    }

    /// <summary>
    /// Pins a rectangle to one point of its parent. Using the same value for both anchors and the
    /// pivot makes position an inset from that point: (1, 0.5) with (-16, 60) puts the right edge
    /// 16 units inside the parent's right edge. Equal anchors also leave the size to SizeDelta
    /// alone.
    /// </summary>
    private static void Anchor(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// Cell width comes from integer division, so cells must not exceed size, or the width becomes
    /// 0 and the division in the loop throws. A size that is no multiple of cells gives a cut-off
    /// extra cell at the far edges.
    /// </summary>
    private static Texture2D Checker(int size, int cells)
    {
        var texture = new Texture2D(size, size) { Name = "Checker" };
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The parity of column plus row picks the colour. With 8-pixel cells, pixel (9, 0)
                // gives 1 + 0, which is odd, and takes the green.
                texture.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? new Color(0.9f, 0.9f, 0.85f) : new Color(0.2f, 0.5f, 0.45f));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A two-colour gradient along x over the graphic's vertices.</summary>
    private sealed class Gradient : BaseMeshModifier
    {
        /// <summary>
        /// Kept between calls so that rebuilding the mesh does not allocate a new list each time.
        /// </summary>
        private readonly List<UiVertex> _stream = new();

        public Vector4 From { get; set; } = UiColor.Black;

        public Vector4 To { get; set; } = UiColor.White;

        public override void ModifyMesh(UiMeshBuilder mesh)
        {
            mesh.GetVertexStream(_stream);
            // Min and Max throw on an empty sequence, so a graphic without vertices has to leave
            // here.
            if (_stream.Count == 0)
            {
                return;
            }

            var min = _stream.Min(v => v.Position.X);
            var max = _stream.Max(v => v.Position.X);
            for (var i = 0; i < _stream.Count; i++)
            {
                var v = _stream[i];
                // Replaces the vertex colour instead of tinting it, so the graphic's own colour is
                // lost. A vertex halfway between min and max gets an even mix; when all share one
                // x, the guard avoids dividing by zero and they take To.
                v.Color = UiColor.Lerp32(From, To, max > min ? (v.Position.X - min) / (max - min) : 1);
                _stream[i] = v;
            }

            mesh.SetVertexStream(_stream);
        }
    }

    /// <summary>Opens a drop-down on the third frame.</summary>
    private sealed class OpenLater : Behaviour
    {
        private int _frames;

        public Dropdown? Target { get; set; }

        protected override void Update()
        {
            // Counting goes on only while the component is enabled. Enabling it again later would
            // continue at 4, so the drop-down opens once.
            if (++_frames == 3)
            {
                Target?.Show();
                // Stops further updates, even when Target was null and nothing was opened.
                Enabled = false;
            }
        }
    }
}
