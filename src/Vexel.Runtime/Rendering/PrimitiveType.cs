namespace Vexel.Runtime.Rendering;

/// <summary>Shapes <see cref="Primitives.CreatePrimitive"/> can make.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Plane,
    Quad,
}
