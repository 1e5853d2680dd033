using System.Globalization;
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Maths;

namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// The model of a bridge project: "Model/Bridges/&lt;flag&gt;" per bridge with its "ObservedPoint" (where the camera
/// goes to look at it), its "PilePoint" markers "P0".."Pn" from the start pile to the end pile, and one node per
/// unit kind holding the units by number, each a box mesh with a named material; "Model/Terrains" holds the ground
/// and the river. Meshes of the same size and material are shared.
/// </summary>
public static class BridgeModel
{
    /// <summary>Where the camera looks at a bridge from: beside it and above, at this share of its length.</summary>
    public static readonly Vector3 ObservedOffset = new(-60, 40, 0);

    /// <summary>The share of the bridge's length at which the camera stands: about where the works stand in the demo.</summary>
    public const float ObservedAlong = 0.35f;

    /// <summary>Pitch and yaw of that view, in degrees: down onto the bridge and ahead along it.</summary>
    public static readonly Vector3 ObservedAngles = new(22, 40, 0);

    public static string FileName(BridgeProject project) => project.TemplateName + ".glb";

    public static ModelData Build(BridgeProject project) => Build(project, bridge => BridgeUnits.Layout(bridge));

    /// <summary>The model with the units a layout function gives for each bridge.</summary>
    public static ModelData Build(BridgeProject project, Func<BridgeLayout, IReadOnlyList<BridgeUnit>> layout)
    {
        var model = new ModelData();
        foreach (var (name, colour) in BridgeMaterials.All)
        {
            model.Materials.Add(new ModelMaterial { Name = name, BaseColor = colour });
        }

        var meshes = new Dictionary<(Vector3, string), int>();
        int MeshOf(Vector3 size, string material)
        {
            if (!meshes.TryGetValue((size, material), out var index))
            {
                var mesh = new ModelMesh { Name = "Box_" + meshes.Count.ToString(CultureInfo.InvariantCulture) };
                mesh.SubMeshes.Add(MeshShapes.Box(Vector3.Zero, size, BridgeMaterials.IndexOf(material)));
                model.Meshes.Add(mesh);
                index = model.Meshes.Count - 1;
                meshes.Add((size, material), index);
            }

            return index;
        }

        var root = new ModelNode { Name = "Model" };
        var bridges = new ModelNode { Name = "Bridges" };
        root.Children.Add(bridges);
        var longest = 0f;
        foreach (var bridge in project.Bridges)
        {
            longest = Math.Max(longest, bridge.EndPile - bridge.StartPile);
            bridges.Children.Add(BuildBridge(bridge, layout(bridge), MeshOf));
        }

        root.Children.Add(BuildTerrain(project, longest, MeshOf));
        model.Roots.Add(root);
        return model;
    }

    private static ModelNode BuildBridge(BridgeLayout bridge, IReadOnlyList<BridgeUnit> units, Func<Vector3, string, int> meshOf)
    {
        var node = new ModelNode { Name = bridge.Flag, Position = new Vector3(bridge.OffsetX, 0, 0) };
        node.Children.Add(new ModelNode
        {
            Name = "ObservedPoint",
            Position = ObservedOffset + new Vector3(0, 0, (bridge.EndPile - bridge.StartPile) * ObservedAlong),
            Rotation = Rotations.Euler(ObservedAngles),
        });

        var piles = new ModelNode { Name = "PilePoint" };
        for (var i = 0; i < bridge.PilePoints; i++)
        {
            piles.Children.Add(new ModelNode { Name = "P" + i.ToString(CultureInfo.InvariantCulture), Position = new Vector3(0, BridgeUnits.MarkHeight, i * bridge.SpanLength) });
        }

        node.Children.Add(piles);
        foreach (var kind in BridgeUnitKind.Built)
        {
            var typeNode = new ModelNode { Name = kind.Code };
            foreach (var unit in units)
            {
                if (unit.Kind == kind)
                {
                    typeNode.Children.Add(new ModelNode { Name = unit.Number, Position = unit.Center, Mesh = meshOf(unit.Size, unit.Material) });
                }
            }

            if (typeNode.Children.Count > 0)
            {
                node.Children.Add(typeNode);
            }
        }

        return node;
    }

    private static ModelNode BuildTerrain(BridgeProject project, float length, Func<Vector3, string, int> meshOf)
    {
        var width = 0f;
        foreach (var bridge in project.Bridges)
        {
            width = Math.Max(width, Math.Abs(bridge.OffsetX));
        }

        var ground = new Vector3((2 * width) + 600, 1, length + 600);
        var river = new Vector3(ground.X, 0.2f, length * 0.3f);
        var terrains = new ModelNode { Name = "Terrains" };
        terrains.Children.Add(new ModelNode { Name = "Ground", Position = new Vector3(0, -0.5f, length / 2), Mesh = meshOf(ground, BridgeMaterials.Ground) });
        terrains.Children.Add(new ModelNode { Name = "River", Position = new Vector3(0, 0.05f, length * 0.5f), Mesh = meshOf(river, BridgeMaterials.Water) });
        return terrains;
    }

    /// <summary>The object template of the model: the model's tree with mesh colliders, so every unit can be tapped.</summary>
    public static string Template(BridgeProject project) =>
        "{\n  \"format\": \"vexel.template\",\n  \"version\": 1,\n  \"root\": { \"name\": \"" + project.TemplateName + "\", \"model\": \"" +
        FileName(project) + "\", \"meshColliders\": true }\n}\n";

    /// <summary>Adds each demo project's model and template to the sources.</summary>
    public static void AddTo(ContentSources sources)
    {
        foreach (var project in DemoBridges.All)
        {
            sources.Add("Assets/" + FileName(project), GlbWriter.Write(Build(project)));
            sources.Add("Models/Bridge/" + project.TemplateName + ".template.json", Template(project));
        }
    }
}
