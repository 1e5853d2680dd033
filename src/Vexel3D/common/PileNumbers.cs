using System.Globalization;
using System.Numerics;
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// Pile numbers and positions along marker rows, shared by <see cref="GlobalUtility"/> and
/// <see cref="CommonUtility"/> so that both answer exactly alike. A pile string is kilometres and metres joined by
/// "+" ("12+345"); its value is kilometres × 1000 + metres. Failures are logged and answered with a fallback
/// (−1, 0 or the zero vector); nothing is thrown.
/// </summary>
internal static class PileNumbers
{
    public const string FLAG_CONNECT = "+";
    public const string NUMBER_ZERO = "0";

    /// <summary>"12+345" → 12345; "3+" → 3000; "K12+345" → 0 silently; no or two "+" → −1 with an error.</summary>
    public static float PileStr2Num(string? pile)
    {
        if (string.IsNullOrEmpty(pile))
        {
            Log.Error("Pile string is null!");
            return -1;
        }

        var parts = pile.Split(FLAG_CONNECT);
        if (parts.Length != 2)
        {
            Log.Error("Piles Error! " + pile);
            return -1;
        }

        if (!TryParse(parts[0], out var kilometres))
        {
            return 0;
        }

        var result = kilometres * 1000f;
        if (TryParse(parts[1], out var metres))
        {
            result += metres;
        }

        return result;
    }

    /// <summary>12345 with prefix "K" → "K12+345"; 7 → "0+007"; the metre part is padded to three digits.</summary>
    public static string Number2PileStr(string? preName, int number)
    {
        var text = new StringBuilder(preName ?? string.Empty);
        text.Append((number / 1000).ToString(CultureInfo.InvariantCulture));
        text.Append(FLAG_CONNECT);
        var remainder = (number % 1000).ToString(CultureInfo.InvariantCulture);
        for (var i = remainder.Length; i < 3; i++)
        {
            text.Append(NUMBER_ZERO);
        }

        return text.Append(remainder).ToString();
    }

    /// <summary>
    /// The world position of <paramref name="pile"/> along the children of <paramref name="parent"/>, markers spaced
    /// <paramref name="interval"/> metres apart with the first at <paramref name="startPile"/>; linear between markers.
    /// The marker index truncates toward zero, so a pile less than one interval before the start extrapolates
    /// backwards from the first two markers.
    /// </summary>
    public static Vector3 GetPilePosition(Transform? parent, float pile, float interval, float startPile)
    {
        if (interval == 0)
        {
            Log.Error("Interval can not be 0.");
            return Vector3.Zero;
        }

        var offset = pile - startPile;
        var index = (int)(offset / interval);
        var count = parent?.ChildCount ?? 0;
        if (index < 0 || index >= count)
        {
            Log.Error("Pile out of range.");
            return Vector3.Zero;
        }

        var here = parent!.GetChild(index).Position;
        if (index == count - 1)
        {
            return here;
        }

        var next = parent.GetChild(index + 1).Position;
        return here + (next - here) * ((offset - index * interval) / interval);
    }

    /// <summary>Rounds to <paramref name="precision"/> decimals in single precision, halves to the even neighbour.</summary>
    public static float Round(float value, int precision)
    {
        var scale = MathF.Pow(10f, precision);
        return MathF.Round(value * scale, MidpointRounding.ToEven) / scale;
    }

    /// <summary>The rounded value of the parsed text, or 0 when it is not a number.</summary>
    public static float Round(string? valueStr, int precision) =>
        TryParse(valueStr, out var value) ? Round(value, precision) : 0;

    /// <summary>Re-parents <paramref name="source"/> under <paramref name="parent"/> and resets its local placement.</summary>
    public static void AttachToNode(Transform source, Transform? parent)
    {
        source.SetParent(parent, false);
        source.LocalPosition = Vector3.Zero;
        source.LocalRotation = Quaternion.Identity;
        source.LocalScale = Vector3.One;
    }

    /// <summary>The standard float parse: optional sign, decimal point, surrounding blanks; an empty text fails.</summary>
    private static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
