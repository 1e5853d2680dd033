using StbImageSharp;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// An RGBA image with 8 bits per channel, kept in memory and copied to the device by the backend. Rows are
/// stored bottom row first, so pixel (0, 0) is the bottom-left corner and UV (0, 0) samples it. Pixel changes
/// reach the device after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : GraphicsAsset, ICloneableAsset
{
    private byte[] _pixels;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    private FilterMode _filterMode = FilterMode.Trilinear;

    /// <summary>A texture of the given size, transparent black; a side below 1 is logged and taken as 1.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"A texture needs a positive width and height, not {width} x {height}; making it at least 1 x 1.");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }

        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Name = "Texture";
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode != value)
            {
                _wrapMode = value;
                MarkChanged();
            }
        }
    }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode != value)
            {
                _filterMode = value;
                MarkChanged();
            }
        }
    }

    /// <summary>The RGBA bytes, bottom row first, for the backend. Do not keep the span across frames.</summary>
    public ReadOnlySpan<byte> PixelBytes => _pixels;

    /// <summary>A 1x1 white texture: what a material without a texture samples.</summary>
    public static Texture2D White { get; } = MakeSolid(Color.White, "White");

    /// <summary>
    /// Decodes a PNG or JPEG image. Answers null (and logs) when the bytes are no image it can read.
    /// </summary>
    public static Texture2D? FromImage(ReadOnlySpan<byte> data, string name = "Texture")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>
    /// A texture of a downloaded image, the right way up: the image's top row (its first) becomes the texture's
    /// top row (its last), so UV (0, 0) samples the image's bottom-left corner. Main thread only.
    /// </summary>
    public static Texture2D FromDecoded(Net.DecodedImage image, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = new Texture2D(Math.Max(1, image.Width), Math.Max(1, image.Height)) { Name = name };
        var row = image.Width * 4;
        if (image.Width > 0 && image.Height > 0 && image.Rgba.Length >= row * image.Height)
        {
            for (var y = 0; y < image.Height; y++)
            {
                Array.Copy(image.Rgba, (image.Height - 1 - y) * row, texture._pixels, y * row, row);
            }

            texture.MarkChanged();
        }

        return texture;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image. Answers false and keeps the texture as it was
    /// when the bytes cannot be decoded.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            Log.Warning($"Texture {Name}: the image could not be decoded ({ex.Message}).");
            return false;
        }

        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null)
        {
            Log.Warning($"Texture {Name}: the image could not be decoded.");
            return false;
        }

        Width = image.Width;
        Height = image.Height;
        _pixels = new byte[Width * Height * 4];
        var row = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            // Decoded rows run top to bottom; ours run bottom to top.
            Array.Copy(image.Data, (Height - 1 - y) * row, _pixels, y * row, row);
        }

        MarkChanged();
        return true;
    }

    /// <summary>
    /// Replaces the pixels with raw RGBA bytes, bottom row first (width x height x 4 bytes). A wrong length is
    /// refused with an error and changes nothing.
    /// </summary>
    public bool SetPixelData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            Log.Error($"Texture {Name}: expected {_pixels.Length} bytes for {Width} x {Height} RGBA, got {rgba.Length}.");
            return false;
        }

        rgba.CopyTo(_pixels);
        MarkChanged();
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets one pixel; the device sees it after <see cref="Apply"/>. Pixels outside are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        _pixels[i] = color.ByteOf(0);
        _pixels[i + 1] = color.ByteOf(1);
        _pixels[i + 2] = color.ByteOf(2);
        _pixels[i + 3] = color.ByteOf(3);
    }

    /// <summary>Sets every pixel from a bottom-row-first array of width x height colours; a wrong length is refused with an error.</summary>
    public bool SetPixels(Color[] colors)
    {
        if (colors is null || colors.Length != Width * Height)
        {
            Log.Error($"Texture {Name}: expected {Width * Height} colours, got {colors?.Length ?? 0}.");
            return false;
        }

        for (var i = 0; i < colors.Length; i++)
        {
            SetPixel(i % Width, i / Width, colors[i]);
        }

        return true;
    }

    /// <summary>Sends pixel changes to the device on its next use.</summary>
    public void Apply() => MarkChanged();

    public EngineObject CloneAsset()
    {
        var copy = new Texture2D(Width, Height) { Name = Name + "(Clone)", _wrapMode = _wrapMode, _filterMode = _filterMode };
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }

    private static Texture2D MakeSolid(Color color, string name)
    {
        var texture = new Texture2D(1, 1) { Name = name, FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, color);
        return texture;
    }
}
