/*
 * Encodes a generated RGBA picture as PNG or JPEG, with both formats sharing the pixel loop and
 * differing in the writer call passed to Encode.
 */
using StbImageWriteSharp;

namespace Vexel.Runtime.Tests.Net;

/// <summary>Small images made in memory for the texture downloads: red at the top left, then a gradient.</summary>
internal static class TestImages
{
    public static byte[] Png(int width, int height) => Encode(width, height, (writer, pixels, stream) => writer.WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream));

    public static byte[] Jpeg(int width, int height) => Encode(width, height, (writer, pixels, stream) => writer.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream, 90));

    private static byte[] Encode(int width, int height, Action<ImageWriter, byte[], Stream> write)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Pixel 0 is pure red. After it red rises and green falls by 20 per pixel: pixel 5 is
            // (100, 155, 0). From pixel 13 on the byte wraps, 260 becoming 4.
            pixels[(i * 4) + 0] = i == 0 ? (byte)255 : (byte)(i * 20);
            pixels[(i * 4) + 1] = i == 0 ? (byte)0 : (byte)(255 - (i * 20));
            pixels[(i * 4) + 2] = 0;
            pixels[(i * 4) + 3] = 255;
        }

        using var stream = new MemoryStream();
        write(new ImageWriter(), pixels, stream);
        return stream.ToArray();
    }
}
