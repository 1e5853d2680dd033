using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// Keeps the main texture's tiling in step with the object's scale (z along the texture's u, x along its v), so a
/// stretched piece of a model shows its texture at one density whatever its length.
/// </summary>
public class TilingUpdate : Behaviour
{
    /// <summary>The renderer's own material instance.</summary>
    public Material? material;

    /// <summary>The tiling applied last.</summary>
    public Vector2 size;

    protected override void Start() => material = GetComponent<Renderer>()?.Material;

    protected override void Update()
    {
        if (material is null)
        {
            return;
        }

        var scale = Transform.LocalScale;
        size = new Vector2(scale.Z, scale.X);
        material.SetTextureScale(Material.MainTextureProperty, size);
    }
}
