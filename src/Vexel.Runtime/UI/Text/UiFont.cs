using Vexel.Runtime.Logging;

namespace Vexel.Runtime.UI;

/// <summary>
/// A TrueType font for UI text. Sizes are pixel heights of the span from the font's ascent to its descent
/// (the size the window backend rasterises at), so measuring headless and drawing agree. The font remembers
/// the characters laid out with it, so the backend can build glyphs for exactly those as they appear.
/// </summary>
public sealed class UiFont
{
    private static readonly string[] SearchFolders = ["/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts")];
    private static readonly object DefaultGate = new();
    private static FontChain? _default;

    private readonly TrueTypeFace? _face;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, float> _advanceCache = new();
    private readonly HashSet<int> _used = new();
    private readonly float _height;

    private UiFont(string name, string? path, TrueTypeFace? face)
    {
        Name = name;
        Path = path;
        _face = face;
        if (face is not null)
        {
            _height = face.Ascender - face.Descender;
            Ascent = face.Ascender / _height;
            Descent = -face.Descender / _height;
            LineGap = face.LineGap / _height;
        }
        else
        {
            Ascent = 0.8f;
            Descent = 0.2f;
            LineGap = 0.1f;
        }
    }

    public string Name { get; }

    /// <summary>The file the font came from; null for the built-in fallback, which has no glyphs to draw.</summary>
    public string? Path { get; }

    /// <summary>Whether this is a real font file (the fallback only measures).</summary>
    public bool HasOutlines => _face is not null;

    /// <summary>Ascent as a fraction of the size.</summary>
    public float Ascent { get; }

    /// <summary>Descent (positive, below the baseline) as a fraction of the size.</summary>
    public float Descent { get; }

    /// <summary>Extra gap between lines as a fraction of the size.</summary>
    public float LineGap { get; }

    /// <summary>The characters laid out with this font so far (a copy).</summary>
    public IReadOnlyCollection<int> UsedCodepoints
    {
        get
        {
            lock (_used)
            {
                return _used.ToArray();
            }
        }
    }

    /// <summary>Grows each time a character is used for the first time.</summary>
    public int UsedVersion { get; private set; }

    /// <summary>A font with no file: fixed advances (half an em for Latin, a full em for wide scripts), nothing to draw.</summary>
    public static UiFont Fallback { get; } = new("Fallback", null, null);

    /// <summary>
    /// The fonts texts use when they name none: the file in VEXEL_UI_FONT, else LXGW WenKai (Latin and Chinese
    /// in one file), else DejaVu Sans followed by Droid Sans Fallback, else the measuring-only fallback with a
    /// logged warning.
    /// </summary>
    public static FontChain Default
    {
        get
        {
            lock (DefaultGate)
            {
                return _default ??= FindDefault();
            }
        }

        set
        {
            lock (DefaultGate)
            {
                _default = value;
            }
        }
    }

    /// <summary>Loads a font file, or logs an error and answers null.</summary>
    public static UiFont? Load(string path)
    {
        try
        {
            var face = TrueTypeFace.Read(File.ReadAllBytes(path));
            return new UiFont(System.IO.Path.GetFileNameWithoutExtension(path), path, face);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Font {path} cannot be loaded: {ex.Message}");
            return null;
        }
    }

    /// <summary>Finds a font file by file name (for example "LXGWWenKai-Regular.ttf") in the system's font folders; null when there is none.</summary>
    public static UiFont? FromSystem(string fileName)
    {
        var path = FindSystemFile(fileName);
        return path is null ? null : Load(path);
    }

    internal static string? FindSystemFile(string fileName)
    {
        foreach (var folder in SearchFolders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, fileName, SearchOption.AllDirectories))
                {
                    return file;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is no reason to stop looking elsewhere.
            }
        }

        return null;
    }

    public bool HasGlyph(int codepoint) => _face is null ? false : _face.GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a character as a fraction of the size.</summary>
    public float Advance(int codepoint)
    {
        if (_advanceCache.TryGetValue(codepoint, out var cached))
        {
            return cached;
        }

        float advance;
        if (_face is null)
        {
            advance = IsWide(codepoint) ? 1f : 0.5f;
        }
        else
        {
            advance = _face.AdvanceOf(_face.GlyphIndex(codepoint)) / _height;
        }

        _advanceCache[codepoint] = advance;
        return advance;
    }

    internal void MarkUsed(int codepoint)
    {
        lock (_used)
        {
            if (_used.Add(codepoint))
            {
                UsedVersion++;
            }
        }
    }

    /// <summary>East Asian wide characters (CJK ideographs, kana, hangul, full-width forms), which break anywhere.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>The folder beside the executable where a packaged app carries its font.</summary>
    public static string PackagedFontFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "fonts");

    // A packaged app brings its own font (Windows and macOS have none of these); a machine's own comes next.
    private static FontChain FindDefault() => FindDefault(Environment.GetEnvironmentVariable("VEXEL_UI_FONT"), FromPackagedOrSystem);

    private static UiFont? FromPackagedOrSystem(string fileName)
    {
        var packaged = System.IO.Path.Combine(PackagedFontFolder, fileName);
        return File.Exists(packaged) ? Load(packaged) : FromSystem(fileName);
    }

    /// <summary>The default chain from a configured file and a way of finding system fonts by file name.</summary>
    internal static FontChain FindDefault(string? configured, Func<string, UiFont?> fromSystem)
    {
        if (!string.IsNullOrEmpty(configured) && Load(configured) is { } font)
        {
            return new FontChain(font);
        }

        if (fromSystem("LXGWWenKai-Regular.ttf") is { } wenkai)
        {
            return new FontChain(wenkai);
        }

        var fonts = new List<UiFont>();
        foreach (var name in new[] { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf" })
        {
            if (fromSystem(name) is { } found)
            {
                fonts.Add(found);
            }
        }

        if (fonts.Count > 0)
        {
            return new FontChain(fonts.ToArray());
        }

        Log.Warning("No TrueType font was found (install fonts-lxgw-wenkai or set VEXEL_UI_FONT); text is measured with fixed advances and not drawn.");
        return new FontChain(Fallback);
    }

    public override string ToString() => Name;
}
