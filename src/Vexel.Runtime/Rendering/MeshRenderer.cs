using Vexel.Runtime.Maths;

namespace Vexel.Runtime.Rendering;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>: slot i draws sub-mesh i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the shared mesh of the object's filter, if any.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }

            var mesh = _filter?.SharedMesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
