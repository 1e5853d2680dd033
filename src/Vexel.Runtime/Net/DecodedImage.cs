namespace Vexel.Runtime.Net;

/// <summary>
/// A downloaded image decoded to 8-bit RGBA pixels, rows from the top of the image down, four bytes per pixel.
/// The renderer turns it into a texture.
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
