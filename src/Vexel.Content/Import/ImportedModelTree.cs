using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Maths;

namespace Vexel.Content.Import;

/// <summary>
/// Puts a user's model into the tree the bridge view reads ("Model/Bridges/&lt;bridge&gt;/&lt;type&gt;/&lt;unit&gt;",
/// terrain under "Model/Terrains"), checks its naming against the records, and measures it. A model that already
/// has "Model/Bridges" keeps its tree; otherwise its root nodes become the bridges, and a single root that is no
/// bridge (a design tool's scene node) hands its placement down to its children, which become the bridges.
/// A model in millimetres is scaled on the "Model" node, so every position the view reads is in metres.
/// </summary>
public static class ImportedModelTree
{
    public const string MODEL = "Model";
    public const string BRIDGES = "Bridges";
    public const string TERRAINS = "Terrains";

    public const float MILLIMETRE = 0.001f;

    /// <summary>The model rearranged under one "Model" root.</summary>
    public static ModelData Arrange(ModelData source, IReadOnlySet<string> bridgeFlags, bool millimetres)
    {
        var arranged = new ModelData();
        arranged.Meshes.AddRange(source.Meshes);
        arranged.Materials.AddRange(source.Materials);

        var model = source.Roots.Count == 1 && source.Roots[0].Name == MODEL && source.Roots[0].Children.Any(c => c.Name == BRIDGES)
            ? source.Roots[0]
            : Wrap(source.Roots, bridgeFlags);
        if (millimetres)
        {
            model.Scale *= MILLIMETRE;
            model.Position *= MILLIMETRE;
        }

        arranged.Roots.Add(model);
        return arranged;
    }

    private static ModelNode Wrap(List<ModelNode> roots, IReadOnlySet<string> bridgeFlags)
    {
        var tops = roots;
        if (roots.Count == 1 && !bridgeFlags.Contains(roots[0].Name) && roots[0].Name != TERRAINS && roots[0].Children.Count > 0)
        {
            var scene = roots[0];
            tops = scene.Children.Select(child => Compose(scene, child)).ToList();
        }

        var model = new ModelNode { Name = MODEL };
        var bridges = new ModelNode { Name = BRIDGES };
        model.Children.Add(bridges);
        foreach (var node in tops)
        {
            (node.Name == TERRAINS ? model.Children : bridges.Children).Add(node);
        }

        return model;
    }

    // The child placed as it stood under its parent. Exact for the uniform scales design tools export.
    private static ModelNode Compose(ModelNode parent, ModelNode child)
    {
        child.Position = parent.Position + Vector3.Transform(child.Position * parent.Scale, parent.Rotation);
        child.Rotation = Quaternion.Normalize(parent.Rotation * child.Rotation);
        child.Scale = parent.Scale * child.Scale;
        return child;
    }

    /// <summary>Fills the report's naming part: units found, records without a unit, units without a record, unknown type nodes.</summary>
    public static void CheckNaming(ModelData arranged, IReadOnlyList<(string Flag, string Type, string Number)> records, ImportReport report)
    {
        var bridges = arranged.Roots[0].Children.FirstOrDefault(c => c.Name == BRIDGES);
        var units = new HashSet<(string, string, string)>();
        var recordBridges = records.Select(r => r.Flag).ToHashSet(StringComparer.Ordinal);
        foreach (var bridge in bridges?.Children ?? [])
        {
            foreach (var type in bridge.Children)
            {
                if (UnitTypeCodes.Special.Contains(type.Name))
                {
                    continue;
                }

                if (!UnitTypeCodes.Known.Contains(type.Name))
                {
                    report.UnknownTypeNodes.Add(bridge.Name + "/" + type.Name);
                    continue;
                }

                foreach (var unit in type.Children)
                {
                    units.Add((bridge.Name, type.Name, unit.Name));
                }
            }
        }

        var recorded = new HashSet<(string, string, string)>();
        foreach (var record in records)
        {
            if (!recorded.Add(record))
            {
                continue;
            }

            (units.Contains(record) ? report.UnitsFound : report.RecordsWithoutUnit).Add(record.Flag + "/" + record.Type + "/" + record.Number);
        }

        foreach (var unit in units.Where(u => !recorded.Contains(u)).OrderBy(u => u))
        {
            report.UnitsWithoutRecord.Add(unit.Item1 + "/" + unit.Item2 + "/" + unit.Item3);
        }

        var present = (bridges?.Children ?? []).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        report.MissingBridges.AddRange(recordBridges.Where(f => !present.Contains(f)).Order(StringComparer.Ordinal));
    }

    /// <summary>Vertices as drawn and nodes in the tree.</summary>
    public static (long Vertices, int Nodes) Measure(ModelData model)
    {
        long vertices = 0;
        var nodes = 0;
        foreach (var node in model.AllNodes())
        {
            nodes++;
            if (node.Mesh >= 0 && node.Mesh < model.Meshes.Count)
            {
                vertices += model.Meshes[node.Mesh].SubMeshes.Sum(s => (long)s.Positions.Length);
            }
        }

        return (vertices, nodes);
    }

    /// <summary>The box around everything the model draws, in the world frame.</summary>
    public static Bounds? WorldBounds(ModelData model)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        void Walk(ModelNode node, Matrix4x4 parent)
        {
            var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
            if (node.Mesh >= 0 && node.Mesh < model.Meshes.Count)
            {
                foreach (var sub in model.Meshes[node.Mesh].SubMeshes)
                {
                    foreach (var p in sub.Positions)
                    {
                        var w = Vector3.Transform(p, world);
                        min = Vector3.Min(min, w);
                        max = Vector3.Max(max, w);
                    }
                }
            }

            foreach (var child in node.Children)
            {
                Walk(child, world);
            }
        }

        foreach (var root in model.Roots)
        {
            Walk(root, Matrix4x4.Identity);
        }

        return float.IsFinite(min.X) ? new Bounds((min + max) / 2, max - min) : null;
    }
}
