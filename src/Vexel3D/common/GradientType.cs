namespace Vexel3D;

/// <summary>The axis a <see cref="UIGradient"/> runs along.</summary>
public enum GradientType
{
    Horizontal = 0,
    Vertical = 1,
}
