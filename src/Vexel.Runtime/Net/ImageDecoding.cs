using StbImageSharp;

namespace Vexel.Runtime.Net;

/// <summary>Decodes PNG and JPEG data (and the other formats the decoder knows) into <see cref="DecodedImage"/>s. Safe on any thread.</summary>
public static class ImageDecoding
{
    /// <summary>Decodes an image; answers null with the reason in <paramref name="error"/> when the data is no image.</summary>
    public static DecodedImage? TryDecode(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.IsEmpty)
        {
            error = "Image data is empty";
            return null;
        }

        try
        {
            var image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null)
            {
                error = "Image data could not be decoded";
                return null;
            }

            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception ex)
        {
            error = $"Image data could not be decoded: {ex.Message}";
            return null;
        }
    }
}
