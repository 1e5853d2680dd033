using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>Pile numbers, rounding and vector helpers; the pile operations answer exactly as <see cref="GlobalUtility"/>'s.</summary>
public static partial class CommonUtility
{
    public static float PileStr2Num(string? pile) => PileNumbers.PileStr2Num(pile);

    public static Vector3 GetPilePosition(Transform? parent, float pile, float interval, float startPile) =>
        PileNumbers.GetPilePosition(parent, pile, interval, startPile);

    public static float Round(float value, int precision) => PileNumbers.Round(value, precision);

    public static float Round(string? valueStr, int precision) => PileNumbers.Round(valueStr, precision);

    public static void AttachToNode(Transform source, Transform? parent) => PileNumbers.AttachToNode(source, parent);

    /// <summary>(1, 1, 1) when <paramref name="source"/> is (about) zero; otherwise the component-wise quotient.</summary>
    public static Vector3 DivisionVec3(Vector3 source, Vector3 target) =>
        Vectors.Approximately(source, Vector3.Zero) ? Vector3.One : source / target;

    /// <summary>(1, 1, 1) when <paramref name="source"/> is (about) zero; otherwise the component-wise product.</summary>
    public static Vector3 MultiplyVec3(Vector3 source, Vector3 target) =>
        Vectors.Approximately(source, Vector3.Zero) ? Vector3.One : source * target;
}
