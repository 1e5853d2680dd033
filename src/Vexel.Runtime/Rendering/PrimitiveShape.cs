namespace Vexel.Runtime.Rendering;

/// <summary>Shapes <see cref="Primitives.CreateObject"/> can make.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Plane,
    Quad,
}
