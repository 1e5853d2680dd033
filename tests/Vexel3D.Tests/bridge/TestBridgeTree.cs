/*
 * Builds a scene tree and matching progress records in memory, so the bridge tests need no model
 * asset. Build puts the tree together from Child for plain nodes and Unit for nodes that can be
 * drawn and hit, while Entry and Response make the records. The two halves meet by name: a
 * response's flag must equal a bridge node's name, and its type and number must equal the path
 * below it, such as "ZJ/1-1".
 */
using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel3D.Tests.Bridge;

/// <summary>
/// A small bridge model built in code with the node names of the real ones: "Model/Bridges" with bridge "B1"
/// (observed point, five pile points 10 apart, units ZJ 1-1 and 1-2 in "Concrete", DZ 1 in "Concrete" and "Steel",
/// deck units QM 1 and 2 in "Pavement") and bridge "B2" (one pile point, ZJ 1-1), and "Model/Terrains".
/// </summary>
public static class TestBridgeTree
{
    public static readonly Vector3 ObservedPosition = new(10, 20, -30);

    public static readonly Vector3 ObservedAngles = new(20, 45, 0);

    /// <summary>
    /// Materials that the tree creates are added to the dictionary, so a caller who passes one can
    /// reach them by name afterwards.
    /// </summary>
    public static SceneObject Build(Dictionary<string, Material>? materials = null)
    {
        materials ??= new Dictionary<string, Material>();
        // Each name yields one Material instance, so "Concrete" on units of B1 and B2 is the same
        // object. An entry the caller has already put in is used as it is.
        Material Named(string name) => materials.TryGetValue(name, out var m) ? m : materials[name] = new Material(Shader.Diffuse) { Name = name, Color = new Color(0.5f, 0.6f, 0.7f, 1f) };

        var root = new SceneObject("TestBridgeModel");
        var model = Child(root.Transform, "Model");
        var bridges = Child(model, "Bridges");
        var b1 = Child(bridges, "B1");
        var observed = Child(b1, "ObservedPoint");
        observed.Position = ObservedPosition;
        observed.EulerAngles = ObservedAngles;
        var piles = Child(b1, "PilePoint");
        // The points P0 to P4 stand at Z 0, 10, 20, 30 and 40.
        for (var i = 0; i < 5; i++)
        {
            Child(piles, "P" + i).Position = new Vector3(0, 15, i * 10);
        }

        var zj = Child(b1, "ZJ");
        Unit(zj, "1-1", new Vector3(0, 0, 10), Named("Concrete"));
        Unit(zj, "1-2", new Vector3(3, 0, 10), Named("Concrete"));
        var dz = Child(b1, "DZ");
        Unit(dz, "1", new Vector3(0, 5, 10), Named("Concrete"), Named("Steel"));
        var qm = Child(b1, "QM");
        // The deck units stand at Z 5 and 15, midway between P0 and P1 and between P1 and P2.
        Unit(qm, "1", new Vector3(0, 12, 5), Named("Pavement"));
        Unit(qm, "2", new Vector3(0, 12, 15), Named("Pavement"));

        // B2 has no "ObservedPoint", and the test of a camera switch that only logs depends on
        // that.
        var b2 = Child(bridges, "B2");
        Child(Child(b2, "PilePoint"), "P0").Position = new Vector3(50, 15, 0);
        Unit(Child(b2, "ZJ"), "1-1", new Vector3(50, 0, 0), Named("Concrete"));

        Child(Child(model, "Terrains"), "Ground");
        return root;
    }

    /// <summary>
    /// Attaching with false keeps the local pose, so a new node starts at its parent's place.
    /// </summary>
    public static Transform Child(Transform parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.Transform;
    }

    /// <summary>
    /// The position is set after attaching, so it holds in world space whatever the parent's pose.
    /// The collider is what the tapping tests put into their hits, and several materials on one
    /// unit fill the renderer's slots in the given order.
    /// </summary>
    public static Transform Unit(Transform parent, string name, Vector3 position, params Material[] materials)
    {
        var unit = Child(parent, name);
        unit.Position = position;
        unit.SceneObject.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        unit.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = materials;
        unit.SceneObject.AddComponent<BoxCollider>();
        return unit;
    }

    /// <summary>
    /// Returns the names in slot order, with a repeated material listed as often as it is used.
    /// </summary>
    public static string[] MaterialNames(Transform unit) =>
        unit.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name).ToArray();

    /// <summary>
    /// Only a finished unit gets a log time, persons and a construction time; for an unfinished one
    /// these texts are blank, not null.
    /// </summary>
    public static QueryBridgeBuildData Entry(BridgeUnitType type, string number, bool done) => new()
    {
        bridge_detail_type = type,
        bridge_detail_number = number,
        bridge_detail_unit = "12.5",
        is_done = done,
        log_time = done ? "2026-03-02 17:30:00" : string.Empty,
        bo_construct_person = done ? "张建国" : string.Empty,
        bo_construct_time = done ? "2026-03-01" : string.Empty,
        bo_supervise_person = done ? "李明" : string.Empty,
    };

    /// <summary>
    /// The id is what a camera search names, and the flag ties the result to a bridge node. Bridges
    /// keep the order in which they are passed.
    /// </summary>
    public static QueryBridgeBuildResponse Response(params (int Id, string Flag, QueryBridgeBuildData[] Units)[] bridges) => new()
    {
        result = bridges.Select(b => new QueryBridgeBuildResult { bridge_id = b.Id, vexel_flag = b.Flag, extra = b.Units }).ToArray(),
    };
}
