using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>Something that rewrites a graphic's mesh each time the graphic rebuilds it (a gradient, an outline, an effect).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMeshBuilder mesh);
}
