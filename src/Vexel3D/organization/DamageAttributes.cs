namespace Vexel3D;

/// <summary>What dragging a <see cref="DragChange"/> does to its value.</summary>
public enum DamageAttributes
{
    /// <summary>An angle in degrees, kept in (0, 360].</summary>
    Rot = 0,

    /// <summary>A scale, kept above 0 (0.015 at least).</summary>
    Sca = 1,

    /// <summary>The value does not change.</summary>
    Forbidden = 2,
}
