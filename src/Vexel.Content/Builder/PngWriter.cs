using StbImageWriteSharp;

namespace Vexel.Content.Builder;

/// <summary>
/// Writes RGBA images as compressed PNG. The encoder is managed code with its own deflate, independent of the
/// platform's compression library, so the same pixels give the same bytes on every machine and runtime, which the
/// bundles' content hashes need.
/// </summary>
public static class PngWriter
{
    public static byte[] Write(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var rgba = new byte[width * height * 4];
        var at = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                rgba[at++] = r;
                rgba[at++] = g;
                rgba[at++] = b;
                rgba[at++] = a;
            }
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
