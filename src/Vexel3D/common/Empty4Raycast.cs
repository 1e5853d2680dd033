using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>A UI graphic that draws nothing but still takes pointer ray casts, so an area of a template receives touches.</summary>
public class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(UiMeshBuilder mesh) => mesh.Clear();
}
