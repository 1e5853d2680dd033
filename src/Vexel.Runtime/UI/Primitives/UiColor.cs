using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>Colours of the UI: System.Numerics vectors with red, green, blue and alpha in 0..1.</summary>
public static class UiColor
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Interpolation in 8-bit channels, as 32-bit colours blend: each channel is interpolated and rounded down
    /// to a byte. <paramref name="t"/> is limited to 0..1.
    /// </summary>
    public static Vector4 Lerp32(Vector4 a, Vector4 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static float Channel(float x, float y, float t)
        {
            var bx = ToByte(x);
            var by = ToByte(y);
            return (byte)(bx + ((by - bx) * t)) / 255f;
        }

        return new Vector4(Channel(a.X, b.X, t), Channel(a.Y, b.Y, t), Channel(a.Z, b.Z, t), Channel(a.W, b.W, t));
    }

    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public static Vector4 WithAlpha(Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);
}
