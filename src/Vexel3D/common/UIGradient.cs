using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// Colours a UI element with a two-colour gradient along x or y: the target colour at the smallest coordinate,
/// the source colour at the largest, blended in 8-bit channels. A mesh whose vertices share one coordinate has
/// no gradient to draw and takes the source colour.
/// </summary>
public class UIGradient : BaseMeshModifier
{
    public Vector4 m_SourceColor = UiColor.White;
    public Vector4 m_TargetColor = UiColor.Black;
    public GradientType m_GradientType = GradientType.Horizontal;

    private readonly List<UiVertex> m_ListVertex = new();

    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh.CurrentVertCount == 0)
        {
            return;
        }

        m_ListVertex.Clear();
        mesh.GetVertexStream(m_ListVertex);
        var smallest = float.MaxValue;
        var largest = float.MinValue;
        foreach (var vertex in m_ListVertex)
        {
            var coordinate = Coordinate(vertex);
            smallest = MathF.Min(smallest, coordinate);
            largest = MathF.Max(largest, coordinate);
        }

        var range = largest - smallest;
        var vertexOut = default(UiVertex);
        for (var i = 0; i < mesh.CurrentVertCount; i++)
        {
            mesh.PopulateUIVertex(ref vertexOut, i);
            var t = range > 0 ? (Coordinate(vertexOut) - smallest) / range : 1f;
            vertexOut.Color = UiColor.Lerp32(m_TargetColor, m_SourceColor, t);
            mesh.SetUIVertex(vertexOut, i);
        }
    }

    private float Coordinate(UiVertex vertex) =>
        m_GradientType == GradientType.Horizontal ? vertex.Position.X : vertex.Position.Y;
}
