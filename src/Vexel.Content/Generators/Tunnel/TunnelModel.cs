using System.Numerics;
using System.Text.Json.Nodes;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators.Tunnel;

/// <summary>
/// The tunnel model: not a tunnel as built but the pieces one is laid out from. "Tunnel" holds one piece per
/// construction part, each one unit long along z and centred, its local scale x the length in metres over which its
/// texture repeats once (its mesh is narrowed by that scale, so that piece and scale together have the true width);
/// "Rock" holds the faces of the upper and lower rock (first and second) and the upper
/// ("STJ") and lower ("XTJ") rock pieces; "TunnelInfo" carries the 3D ruler's nodes with world-space texts, 16
/// metres above the axis; "TunnelProgressPivot" holds two empty pivots. The cross-section: springline at y 0,
/// primary support of radius 6.3 over walls 2.6 high, invert below, secondary lining inside.
/// </summary>
public static class TunnelModel
{
    public const string Name = "TunnelModel";
    public const string FileName = Name + ".glb";
    public const string TemplatePath = "Models/" + Name + ".template.json";

    /// <summary>The split marker of the 3D ruler, a separate small model so that its panel does not carry the tunnel.</summary>
    public const string SplitFileName = "TunnelSplit.glb";

    public const float OuterRadius = 6.3f;
    public const float WallHeight = 2.6f;
    public const float InfoHeight = 16f;

    /// <summary>Every part code with the metres over which its texture repeats.</summary>
    public static readonly (string Code, float Repeat)[] Parts =
    [
        ("CZS", 2f), ("CZX", 2f), ("YG", 6f), ("EC", 9f), ("ECGJ", 1f), ("YGGJ", 1f),
        ("YGHT", 6f), ("ZDLG", 4f), ("YDLG", 4f), ("ZPC", 6f), ("PSG", 4f),
    ];

    public static void AddTo(ContentSources sources)
    {
        sources.Add("Assets/" + FileName, GlbWriter.Write(Build()));
        sources.Add("Assets/" + SplitFileName, GlbWriter.Write(BuildSplit()));
        sources.Add(TemplatePath, Template());
    }

    public static ModelData Build()
    {
        var model = new ModelData();
        var shotcrete = Material(model, "Shotcrete", Texture(150, 150, 140, ring: 2, (70, 70, 74)));
        var lining = Material(model, "Lining", Texture(214, 214, 208, ring: 2, (150, 150, 146)));
        var invert = Material(model, "Invert", Texture(120, 122, 126, ring: 1, (90, 90, 96)));
        var rebar = Material(model, "Rebar", Grid(196, 98, 40));
        var fill = Material(model, "Fill", Texture(158, 132, 96, ring: 0, (0, 0, 0)));
        var fittings = Material(model, "Fittings", Texture(110, 120, 132, ring: 1, (70, 80, 92)));
        var rock = Material(model, "Rock", Strata());
        var face = Material(model, "RockFace", Texture(96, 70, 50, ring: 0, (0, 0, 0)));
        var ground = Material(model, "Ground", Texture(104, 124, 92, ring: 0, (0, 0, 0)));

        const float r = OuterRadius;
        const float h = WallHeight;
        var shapes = new Dictionary<string, ModelSubMesh>
        {
            ["CZS"] = ProfileShapes.ArcBand(Vector2.Zero, 5.9f, r, 0, 180, 32, shotcrete),
            ["CZX"] = ProfileShapes.Join(shotcrete, Wall(-r, -5.9f, -h, 0), Wall(5.9f, r, -h, 0)),
            ["YG"] = ProfileShapes.Rectangle(new Vector2(-r, -h - 0.6f), new Vector2(r, -h), invert),
            ["EC"] = ProfileShapes.Join(lining, ProfileShapes.ArcBand(Vector2.Zero, 5.45f, 5.85f, 0, 180, 32, lining), Wall(-5.85f, -5.45f, -h, 0), Wall(5.45f, 5.85f, -h, 0)),
            ["ECGJ"] = ProfileShapes.ArcBand(Vector2.Zero, 5.85f, 5.9f, 0, 180, 32, rebar),
            ["YGGJ"] = ProfileShapes.Rectangle(new Vector2(-5.9f, -h), new Vector2(5.9f, -h + 0.06f), rebar),
            ["YGHT"] = ProfileShapes.Rectangle(new Vector2(-5.45f, -h + 0.06f), new Vector2(5.45f, -1.9f), fill),
            ["ZDLG"] = ProfileShapes.Rectangle(new Vector2(-5.45f, -1.9f), new Vector2(-4.6f, -1.3f), fittings),
            ["YDLG"] = ProfileShapes.Rectangle(new Vector2(4.6f, -1.9f), new Vector2(5.45f, -1.3f), fittings),
            ["ZPC"] = ProfileShapes.Rectangle(new Vector2(-4.6f, -1.9f), new Vector2(4.6f, -1.6f), fittings),
            ["PSG"] = ProfileShapes.Rectangle(new Vector2(-0.5f, -2.3f), new Vector2(0.5f, -1.9f), fittings),
        };

        var tunnel = new ModelNode { Name = "Tunnel" };
        foreach (var (code, repeat) in Parts)
        {
            tunnel.Children.Add(new ModelNode { Name = code + "_1", Mesh = AddMesh(model, code, Narrow(shapes[code], repeat)), Scale = new Vector3(repeat, 1, 1) });
        }

        // A face is a slab at the start of a rock range, a little thicker than nothing so that it closes the rock.
        var rockNode = new ModelNode { Name = "Rock" };
        rockNode.Children.Add(new ModelNode { Name = "Face_S", Mesh = AddMesh(model, "Face_S", ProfileShapes.HalfDisc(Vector2.Zero, r, 32, face)), Scale = new Vector3(1, 1, 0.6f) });
        rockNode.Children.Add(new ModelNode { Name = "Face_X", Mesh = AddMesh(model, "Face_X", ProfileShapes.Rectangle(new Vector2(-r, -h - 0.6f), new Vector2(r, 0), face)), Scale = new Vector3(1, 1, 0.6f) });
        rockNode.Children.Add(new ModelNode { Name = "STJ_1", Mesh = AddMesh(model, "STJ", ProfileShapes.HalfDisc(Vector2.Zero, r, 32, rock)), Scale = new Vector3(12, 1, 1) });
        rockNode.Children.Add(new ModelNode { Name = "XTJ_1", Mesh = AddMesh(model, "XTJ", ProfileShapes.Rectangle(new Vector2(-r, -h - 0.6f), new Vector2(r, 0), rock)), Scale = new Vector3(12, 1, 1) });

        var groundNode = new ModelNode
        {
            Name = "Ground",
            Position = new Vector3(0, -h - 0.65f, 0),
            Mesh = AddMesh(model, "Ground", MeshShapes.Box(Vector3.Zero, new Vector3(360, 0.1f, 2600), ground)),
        };

        var pivot = new ModelNode { Name = "TunnelProgressPivot" };
        pivot.Children.Add(new ModelNode { Name = "RockLevelRoot" });
        pivot.Children.Add(new ModelNode { Name = "3DUIPivotPoint", Position = new Vector3(0, InfoHeight, 0) });

        model.Roots.Add(tunnel);
        model.Roots.Add(rockNode);
        model.Roots.Add(groundNode);
        model.Roots.Add(pivot);
        return model;
    }

    /// <summary>A post from the axis up to the ruler with a disc at its head.</summary>
    public static ModelData BuildSplit()
    {
        var model = new ModelData();
        var paint = Material(model, "Marker", null, new Vector4(0.95f, 0.75f, 0.2f, 1));
        var post = MeshShapes.Box(new Vector3(0, -InfoHeight / 2 + 1, 0), new Vector3(0.8f, InfoHeight - 2, 0.8f), paint);
        var head = MeshShapes.Box(new Vector3(0, 0, 0), new Vector3(6, 2, 6), paint);
        model.Roots.Add(new ModelNode { Name = "SplitMarker", Mesh = AddMesh(model, "SplitMarker", ProfileShapes.Join(paint, post, head)) });
        return model;
    }

    /// <summary>The template: the model's nodes and the ruler's world-space texts under "TunnelInfo".</summary>
    public static string Template()
    {
        var info = new JsonObject
        {
            ["name"] = "TunnelInfo",
            ["transform"] = new JsonObject { ["values"] = new JsonObject { ["LocalPosition"] = Numbers(0, InfoHeight, 0) } },
            ["children"] = new JsonArray(
                Label("StartPile", "StartTextPile", "起点", "#FFFFFFFF"),
                Label("EndPlie", "EndTextPile", "终点", "#FFFFFFFF"),
                Label("MiddlePlie", "MiddleTextPile", "掌子面", "#FFD24AFF"),
                new JsonObject { ["name"] = "TunnelPileSplit" },
                Label("Complete", "Text_Complete", "开挖", "#7CE08AFF"),
                Label("UnComplete", "Text_UnComplete", "剩余", "#F2A46BFF")),
        };
        var root = new JsonObject
        {
            ["name"] = Name,
            ["model"] = FileName,
            ["children"] = new JsonArray(info),
        };
        var document = new JsonObject { ["format"] = "vexel.template", ["version"] = 1, ["root"] = root };
        return document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>
    /// A world-space canvas that turns to the camera, with one text. The ruler node sits a little above the axis
    /// line of its span so that the texts of one place stack: piles above, lengths below.
    /// </summary>
    private static JsonObject Label(string node, string text, string value, string color)
    {
        var lengths = node is "Complete" or "UnComplete";
        return new JsonObject
        {
            ["name"] = node,
            ["transform"] = new JsonObject
            {
                ["type"] = "RectTransform",
                ["values"] = new JsonObject
                {
                    ["LocalPosition"] = Numbers(0, lengths ? -6 : 10, 0),
                    ["LocalScale"] = Numbers(0.4f, 0.4f, 0.4f),
                    ["SizeDelta"] = Numbers(640, 120),
                },
            },
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Canvas", ["values"] = new JsonObject { ["_renderMode"] = "WorldSpace" } },
                new JsonObject { ["type"] = "OpacityGroup" },
                new JsonObject { ["type"] = "BillBoard", ["values"] = new JsonObject { ["alphaDistanceThreshold"] = 900 } }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = text,
                ["transform"] = new JsonObject
                {
                    ["type"] = "RectTransform",
                    ["values"] = new JsonObject
                    {
                        ["AnchorMin"] = Numbers(0, 0),
                        ["AnchorMax"] = Numbers(1, 1),
                        ["SizeDelta"] = Numbers(0, 0),
                    },
                },
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Text",
                    ["values"] = new JsonObject
                    {
                        ["_text"] = value,
                        ["_fontSize"] = 64,
                        ["_alignment"] = "MiddleCenter",
                        ["_color"] = Numbers(Channel(color, 1), Channel(color, 3), Channel(color, 5), Channel(color, 7)),
                        ["_raycastTarget"] = false,
                        ["_horizontalOverflow"] = "Overflow",
                    },
                }),
            }),
        };
    }

    /// <summary>One channel (0 to 1) of a "#RRGGBBAA" colour, from the two hex digits at <paramref name="at"/>.</summary>
    private static float Channel(string color, int at) => Convert.ToInt32(color.Substring(at, 2), 16) / 255f;

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)).ToArray());

    /// <summary>
    /// The cross-section narrowed by the piece's scale x: the laid-out tunnel's part nodes are copies of the pieces and
    /// keep that scale, so a piece stretched under its part node shows at its true width again.
    /// </summary>
    private static ModelSubMesh Narrow(ModelSubMesh sub, float scaleX) => new()
    {
        Positions = sub.Positions.Select(p => new Vector3(p.X / scaleX, p.Y, p.Z)).ToArray(),
        Normals = sub.Normals.Select(n => Vector3.Normalize(new Vector3(n.X * scaleX, n.Y, n.Z))).ToArray(),
        Uvs = sub.Uvs,
        Indices = sub.Indices,
        Material = sub.Material,
    };

    private static ModelSubMesh Wall(float x0, float x1, float y0, float y1) => ProfileShapes.Rectangle(new Vector2(x0, y0), new Vector2(x1, y1), 0);

    private static int Material(ModelData model, string name, byte[]? image, Vector4? color = null)
    {
        model.Materials.Add(new ModelMaterial { Name = name, BaseColor = color ?? Vector4.One, BaseColorImage = image });
        return model.Materials.Count - 1;
    }

    private static int AddMesh(ModelData model, string name, ModelSubMesh sub)
    {
        var mesh = new ModelMesh { Name = name };
        mesh.SubMeshes.Add(sub);
        model.Meshes.Add(mesh);
        return model.Meshes.Count - 1;
    }

    /// <summary>A deterministic speckle in [−1, 1] per pixel, so textures are the same on every build.</summary>
    private static float Noise(int x, int y)
    {
        var n = (uint)(x * 374761393 + y * 668265263);
        n = (n ^ (n >> 13)) * 1274126177u;
        return ((n ^ (n >> 16)) & 0xFFFF) / 32767.5f - 1f;
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>A speckled surface with a darker joint of <paramref name="ring"/> rows at the start of each repeat.</summary>
    private static byte[] Texture(byte r, byte g, byte b, int ring, (byte R, byte G, byte B) joint) =>
        PngWriter.Write(32, 32, (x, y) =>
        {
            if (y < ring)
            {
                return (joint.R, joint.G, joint.B, (byte)255);
            }

            var n = Noise(x, y) * 10;
            return (Clamp(r + n), Clamp(g + n), Clamp(b + n), (byte)255);
        });

    private static byte[] Grid(byte r, byte g, byte b) =>
        PngWriter.Write(16, 16, (x, y) => x % 8 < 2 || y % 8 < 2 ? (r, g, b, (byte)255) : ((byte)90, (byte)80, (byte)70, (byte)255));

    /// <summary>Brown rock in bands along the piece, with speckle.</summary>
    private static byte[] Strata() =>
        PngWriter.Write(32, 32, (x, y) =>
        {
            var band = MathF.Sin(y * MathF.PI / 8f + Noise(x / 8, y / 8)) * 14;
            var n = Noise(x, y) * 12 + band;
            return (Clamp(132 + n), Clamp(102 + n), Clamp(74 + n), (byte)255);
        });
}
