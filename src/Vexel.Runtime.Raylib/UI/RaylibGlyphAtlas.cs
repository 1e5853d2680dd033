using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.UI;

/// <summary>
/// Glyph atlases per UI font and size class, made by raylib from the font file for the characters laid out so
/// far (plus printable ASCII) and made again when new characters appear. Small text gets an atlas near its own
/// pixel size, so it is not a blurred copy of large glyphs; world-space text takes the class of the size it
/// appears at on screen (<see cref="WorldGlyphScale"/>).
/// </summary>
internal sealed class RaylibGlyphAtlas : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 72];
    private readonly Dictionary<(UiFont Font, int Size), (Font Font, int Version)> _atlases = new();
    private readonly Dictionary<UiFont, byte[]?> _files = new();

    /// <summary>The atlas class for text drawn at a pixel size.</summary>
    public static int SizeClass(float pixels)
    {
        foreach (var size in Sizes)
        {
            if (pixels <= size * 1.1f)
            {
                return size;
            }
        }

        return Sizes[^1];
    }

    public bool TryGet(UiFont font, int sizeClass, out Font atlas)
    {
        atlas = default;
        if (!font.HasOutlines || font.Path is null)
        {
            return false;
        }

        var key = (font, sizeClass);
        if (_atlases.TryGetValue(key, out var entry) && entry.Version == font.UsedVersion)
        {
            atlas = entry.Font;
            return true;
        }

        if (!_files.TryGetValue(font, out var bytes))
        {
            try
            {
                bytes = File.ReadAllBytes(font.Path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Warning($"Font {font.Path} cannot be read for drawing: {ex.Message}; its text is not drawn.");
                bytes = null;
            }

            _files[font] = bytes;
        }

        if (bytes is null)
        {
            return false;
        }

        var codepoints = new SortedSet<int>(font.UsedCodepoints);
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        var array = codepoints.ToArray();
        var loaded = RL.LoadFontFromMemory(".ttf", bytes, sizeClass, array, array.Length);
        if (!RL.IsFontValid(loaded) || loaded.Texture.Id == 0)
        {
            Logging.Log.Warning($"Font {font.Path} gave no glyphs; its text is not drawn.");
            _files[font] = null;
            return false;
        }

        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        if (_atlases.TryGetValue(key, out var old))
        {
            RL.UnloadFont(old.Font);
        }

        _atlases[key] = (loaded, font.UsedVersion);
        atlas = loaded;
        return true;
    }

    public void Dispose()
    {
        foreach (var (font, _) in _atlases.Values)
        {
            RL.UnloadFont(font);
        }

        _atlases.Clear();
        _files.Clear();
    }
}
