/*
 * Holds a colour as four floats and does the arithmetic on it: tinting, scaling, blending, and
 * conversion to and from bytes and vectors. Operations return a new value and leave their operands
 * unchanged. Results are not clamped to 0..1, so products can exceed 1 until ByteOf limits them.
 */
using System.Globalization;
using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>A linear RGBA colour with components in 0..1 (values outside are kept, drawing clamps them).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha defaults to opaque only through this constructor; default(Color) is all zeros and
    /// equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0);

    public static Color Green => new(0, 1, 0);

    public static Color Blue => new(0, 0, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f);

    public static Color Cyan => new(0, 1, 1);

    public static Color Magenta => new(1, 0, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>The colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Components as a vector (x = r, y = g, z = b, w = a).</summary>
    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>A colour from 0..255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The component (0..3) rounded to 0..255.</summary>
    public readonly byte ByteOf(int component)
    {
        // Any index other than 0, 1 or 2 selects alpha instead of throwing.
        var value = component switch
        {
            0 => R,
            1 => G,
            2 => B,
            _ => A,
        };
        // Clamping comes before the byte cast because the cast alone would wrap: 1.2 gives 306,
        // which is held at 255 rather than becoming 50. Ties round to even, so 0.5 gives 127.5 and
        // then 128.
        return (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t, not the components, so the blend never runs past either end colour.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent, so use WithAlpha to restore opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    /// <summary>
    /// Exact comparison without tolerance, so colours that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
