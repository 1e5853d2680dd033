using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>One vertex of a UI mesh: position in the node's space, colour (0..1 channels) and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public Vector3 Position;
    public Vector4 Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Vector4 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
