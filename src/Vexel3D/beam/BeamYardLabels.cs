using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// Labels over the beam yard's parts, so a supervisor reads it without knowing the model: a board over the casting
/// beds with how many there are and how many have a girder being cast, a small numbered tag on each bed (amber while
/// a girder is cast on it, green while free), the storage area with how many girders it holds, and the gantry crane.
/// Made from the model's node names ("Bed_N" under "CastingBeds", a "Girder_" child on a bed in use, the children of
/// "Storage", "GantryCrane"); a part the model lacks gets no label. The labels are children of the model and go with
/// it. Main thread only.
/// </summary>
public static class BeamYardLabels
{
    public const string NODE_BEDS = "CastingBeds";
    public const string NODE_STORAGE = "Storage";
    public const string NODE_CRANE = "GantryCrane";
    public const string BED_PREFIX = "Bed_";
    public const string GIRDER_PREFIX = "Girder_";
    public const string BUSY = "制梁中";
    public const string FREE = "空闲";

    /// <summary>Metres one pixel of a board covers (boards read from across the yard) and of a bed's tag.</summary>
    public const float BOARD_METRES_PER_PIXEL = 0.12f;

    public const float TAG_METRES_PER_PIXEL = 0.05f;

    /// <summary>Heights above their parts: a bed's tag, the boards over the beds and the storage, the crane's board.</summary>
    public const float TAG_HEIGHT = 3f;

    public const float BOARD_HEIGHT = 9f;
    public const float CRANE_HEIGHT = 21f;

    private static readonly Vector2 BoardSize = new(170, 56);
    private static readonly Vector2 TagSize = new(44, 36);
    private static readonly Vector4 Back = new(14 / 255f, 24 / 255f, 38 / 255f, 0.86f);
    private static readonly Vector4 Busy = new(255 / 255f, 196 / 255f, 64 / 255f, 1f);
    private static readonly Vector4 Free = new(150 / 255f, 220 / 255f, 160 / 255f, 1f);
    private static readonly Vector4 Light = new(226 / 255f, 236 / 255f, 248 / 255f, 1f);

    /// <summary>One label: where it stands, its title and state lines, and whether it is a bed's small tag.</summary>
    public readonly record struct YardLabel(Vector3 Position, string Title, string State, bool Tag);

    /// <summary>The labels the model gets, in the order they are placed.</summary>
    public static List<YardLabel> Describe(SceneObject model)
    {
        var labels = new List<YardLabel>();
        if (Find(model.Transform, NODE_BEDS) is { } beds)
        {
            var busy = 0;
            var count = 0;
            var centre = Vector3.Zero;
            for (var i = 0; i < beds.ChildCount; i++)
            {
                var bed = beds.GetChild(i);
                var name = bed.SceneObject.Name;
                if (!name.StartsWith(BED_PREFIX, StringComparison.Ordinal))
                {
                    continue;
                }

                var cast = HasChildStartingWith(bed, GIRDER_PREFIX);
                busy += cast ? 1 : 0;
                count++;
                centre += bed.Position;
                labels.Add(new YardLabel(bed.Position + new Vector3(0, TAG_HEIGHT, 0), name[BED_PREFIX.Length..], cast ? BUSY : FREE, true));
            }

            if (count > 0)
            {
                var state = BUSY + " " + busy.ToString(CultureInfo.InvariantCulture) + " · " + FREE + " " + (count - busy).ToString(CultureInfo.InvariantCulture);
                labels.Add(new YardLabel((centre / count) + new Vector3(0, BOARD_HEIGHT, 0), "台座 " + count.ToString(CultureInfo.InvariantCulture) + "个", state, false));
            }
        }

        if (Find(model.Transform, NODE_STORAGE) is { } storage)
        {
            var centre = storage.Position;
            for (var i = 0; i < storage.ChildCount; i++)
            {
                centre += (storage.GetChild(i).Position - storage.Position) / storage.ChildCount;
            }

            labels.Add(new YardLabel(centre + new Vector3(0, BOARD_HEIGHT, 0), "存梁区", storage.ChildCount.ToString(CultureInfo.InvariantCulture) + "片", false));
        }

        if (Find(model.Transform, NODE_CRANE) is { } crane)
        {
            labels.Add(new YardLabel(crane.Position + new Vector3(0, CRANE_HEIGHT, 0), "龙门吊", string.Empty, false));
        }

        return labels;
    }

    /// <summary>Places the labels over the model's parts, facing the camera; answers the label objects.</summary>
    public static List<SceneObject> Place(SceneObject model)
    {
        var placed = new List<SceneObject>();
        foreach (var label in Describe(model))
        {
            placed.Add(label.Tag ? Tag(model.Transform, label) : Board(model.Transform, label));
        }

        return placed;
    }

    private static SceneObject Board(Transform parent, YardLabel label)
    {
        var root = Canvas(parent, "Label_" + label.Title, label.Position, BoardSize, BOARD_METRES_PER_PIXEL);
        var split = label.State.Length == 0 ? 0f : 0.45f;
        var title = UiControls.CreateText("Text_Title", root, label.Title, Vector2.Zero, Vector2.Zero, 22, TextAlign.MiddleCenter, Light);
        UiControls.Stretch(title.RectTransform);
        title.RectTransform.AnchorMin = new Vector2(0, split);
        if (label.State.Length > 0)
        {
            var state = UiControls.CreateText("Text_State", root, label.State, Vector2.Zero, Vector2.Zero, 17, TextAlign.MiddleCenter, Busy);
            UiControls.Stretch(state.RectTransform);
            state.RectTransform.AnchorMax = new Vector2(1, split);
        }

        return root.SceneObject;
    }

    private static SceneObject Tag(Transform parent, YardLabel label)
    {
        var root = Canvas(parent, "Tag_Bed_" + label.Title, label.Position, TagSize, TAG_METRES_PER_PIXEL);
        var number = UiControls.CreateText("Text_Title", root, label.Title, Vector2.Zero, Vector2.Zero, 24, TextAlign.MiddleCenter, label.State == FREE ? Free : Busy);
        UiControls.Stretch(number.RectTransform);
        return root.SceneObject;
    }

    private static RectTransform Canvas(Transform parent, string name, Vector3 position, Vector2 size, float metresPerPixel)
    {
        var canvas = UiControls.CreateCanvas(name, RenderMode.WorldSpace);
        var obj = canvas.SceneObject;
        obj.Transform.SetParent(parent, false);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(metresPerPixel, metresPerPixel, metresPerPixel);
        var root = canvas.RectTransform;
        root.SizeDelta = size;
        root.Pivot = new Vector2(0.5f, 0);
        obj.AddComponent<OpacityGroup>();
        var back = UiControls.CreateImage("Background", root, Vector2.Zero, Vector2.Zero, Back);
        UiControls.Stretch(back.RectTransform);
        back.RaycastTarget = false;

        // Faces the camera; fully opaque from ten metres on, so a close look still reads it.
        obj.AddComponent<BillBoard>().alphaDistanceThreshold = 100f;
        return root;
    }

    private static Transform? Find(Transform root, string name)
    {
        foreach (var node in root.DepthFirst())
        {
            if (node.SceneObject.Name == name)
            {
                return node;
            }
        }

        return null;
    }

    private static bool HasChildStartingWith(Transform node, string prefix)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i).SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
