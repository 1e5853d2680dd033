using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>One segment of one tunnel part: built (from the server) or not built (filled in by the view).</summary>
public class UnitData
{
    /// <summary>The part code ("CZS").</summary>
    public string typeName = string.Empty;

    /// <summary>The part node of the laid-out tunnel that receives the segment's piece; none when the tunnel lacks it.</summary>
    public Transform? parent;

    /// <summary>Display name of the construction step; built segments only.</summary>
    public string part_proj = string.Empty;

    public float startPile;

    public float endPile;

    /// <summary><see cref="endPile"/> − <see cref="startPile"/>: negative in a tunnel whose piles decrease.</summary>
    public float length;

    /// <summary>The start pile string as received; built segments only.</summary>
    public string PileStartString = string.Empty;

    /// <summary>The end pile string as received; built segments only.</summary>
    public string PileEndString = string.Empty;

    /// <summary>1 built, 0 not built.</summary>
    public int state;

    /// <summary>Not used.</summary>
    public int kind;
}
