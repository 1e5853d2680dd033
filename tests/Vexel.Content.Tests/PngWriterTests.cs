using StbImageSharp;
using Vexel.Content.Builder;

namespace Vexel.Content.Tests;

public sealed class PngWriterTests
{
    private static (byte R, byte G, byte B, byte A) Terrain(int x, int y) =>
        ((byte)(x / 8), (byte)(y / 8), (byte)((x ^ y) & 0x0F), 255);

    [Fact]
    public void A_large_map_is_stored_compressed_instead_of_at_its_raw_size()
    {
        const int size = 2048;

        var png = PngWriter.Write(size, size, Terrain);

        // Raw, this map is 16 MiB; smooth images of its kind compress to a small part of that.
        Assert.True(png.Length < size * size * 4 / 8, "the map takes " + png.Length + " bytes");
    }

    [Fact]
    public void The_image_reads_back_pixel_for_pixel_with_its_transparency()
    {
        var png = PngWriter.Write(37, 19, (x, y) => ((byte)(x * 7), (byte)(y * 13), (byte)(x + y), (byte)(x == y ? 255 : 64)));

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((37, 19), (image.Width, image.Height));
        for (var y = 0; y < 19; y++)
        {
            for (var x = 0; x < 37; x++)
            {
                var at = ((y * 37) + x) * 4;
                Assert.Equal(new[] { (byte)(x * 7), (byte)(y * 13), (byte)(x + y), (byte)(x == y ? 255 : 64) }, image.Data[at..(at + 4)]);
            }
        }
    }

    [Fact]
    public void Writing_the_same_image_twice_gives_the_same_bytes()
    {
        Assert.Equal(PngWriter.Write(256, 256, Terrain), PngWriter.Write(256, 256, Terrain));
    }

    [Fact]
    public void The_encoder_gives_the_bytes_it_gave_when_the_bundles_were_first_hashed()
    {
        // Bundle hashes are what devices cache by: an encoder that wrote other bytes for the same pixels would make
        // every device download every bundle again. Should this change, it must be on purpose.
        var png = PngWriter.Write(16, 16, (x, y) => ((byte)(x * 16), (byte)(y * 16), 128, (byte)(255 - x)));

        Assert.Equal(PINNED_SHA256, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png)));
    }

    private const string PINNED_SHA256 = "092715EBB955D6F21DF79C3D49F952F3BD935B83433C5C54AB846B47540DBC0E";
}
