/*
 * Maps code points to glyph indexes and advances straight from a font file's big-endian bytes.
 * Read checks the signature, then the constructor locates the tables, copies metrics and advances,
 * and settles on one character map. Format 12 groups are copied into arrays, while format 4
 * segments are read from _data at each lookup. A caller passes a code point to GlyphIndex and the
 * result to AdvanceOf; UiFont then divides by ascender minus descender to get fractions of the
 * font size.
 */
using System.Buffers.Binary;

namespace Vexel.Runtime.UI;

/// <summary>
/// The metrics of a TrueType or OpenType file, read without any graphics: the character map (formats 4 and 12),
/// horizontal advances and the vertical metrics. Enough to measure and lay out text headless; the window
/// backend rasterises the glyphs itself.
/// </summary>
internal sealed class TrueTypeFace
{
    /// <summary>
    /// Held by reference and read again by format 4 lookups, so the array must not be altered after
    /// Read.
    /// </summary>
    private readonly byte[] _data;
    private readonly ushort[] _advances;
    private readonly int _numberOfHMetrics;
    private readonly int _numGlyphs;

    // Format 12 groups (start, end, first glyph) or format 4 segments (start, end, delta, range offset position).
    private readonly uint[] _groupStart = [];
    private readonly uint[] _groupEnd = [];
    private readonly uint[] _groupGlyph = [];
    /// <summary>
    /// Stays -1 when the format 12 map was chosen.
    /// </summary>
    private readonly int _format4Offset = -1;
    private readonly int _format4SegCount;

    private TrueTypeFace(byte[] data)
    {
        _data = data;
        var tables = ReadTables(data);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx)
            || !tables.TryGetValue("maxp", out var maxp) || !tables.TryGetValue("cmap", out var cmap))
        {
            throw new InvalidDataException("a table the font needs (head, hhea, hmtx, maxp or cmap) is missing");
        }

        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        // UiFont divides by ascender minus descender, and AdvanceOf needs at least one entry, so
        // zero is refused here. The descender is normally negative: 800 and -200 give 1000.
        if (UnitsPerEm == 0 || _numberOfHMetrics == 0 || Ascender - Descender <= 0)
        {
            throw new InvalidDataException("the font's metrics are empty");
        }

        // Each four-byte entry starts with the advance; the side bearing after it is skipped. The
        // table may hold fewer entries than there are glyphs, in which case AdvanceOf uses the
        // last one for the rest.
        _advances = new ushort[_numberOfHMetrics];
        for (var i = 0; i < _numberOfHMetrics; i++)
        {
            _advances[i] = U16(hmtx + (i * 4));
        }

        // Prefer a full Unicode map (format 12), then the basic plane (format 4).
        var subtables = U16(cmap + 2);
        var best12 = -1;
        var best4 = -1;
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(record);
            var encoding = U16(record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap + (int)U32(record + 4);
            // Platform 0 is Unicode; platform 3 is Windows, with encoding 1 for the basic plane
            // and 10 for the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 4 > data.Length)
            {
                continue;
            }

            var format = U16(offset);
            // The first usable subtable of each format wins.
            if (format == 12 && best12 < 0)
            {
                best12 = offset;
            }
            else if (format == 4 && best4 < 0)
            {
                best4 = offset;
            }
        }

        if (best12 >= 0)
        {
            var count = (int)U32(best12 + 12);
            _groupStart = new uint[count];
            _groupEnd = new uint[count];
            _groupGlyph = new uint[count];
            for (var i = 0; i < count; i++)
            {
                var g = best12 + 16 + (i * 12);
                _groupStart[i] = U32(g);
                _groupEnd[i] = U32(g + 4);
                _groupGlyph[i] = U32(g + 8);
            }
        }
        else if (best4 >= 0)
        {
            _format4Offset = best4;
            // The file stores twice the segment count.
            _format4SegCount = U16(best4 + 6) / 2;
        }
        else
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> for what is no single TrueType/OpenType font.</summary>
    public static TrueTypeFace Read(byte[] data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException("the file is too short to be a font");
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366)
        {
            throw new InvalidDataException("font collections (.ttc) are not supported; use a single .ttf file");
        }

        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            throw new InvalidDataException("the file is not a TrueType or OpenType font");
        }

        // Reads past the end surface as range exceptions; turning them into InvalidDataException
        // lets UiFont.Load log the failure and return null.
        try
        {
            return new TrueTypeFace(data);
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException("the font's tables are cut short");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font's tables are cut short");
        }
    }

    /// <summary>The glyph index of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        if (_groupStart.Length > 0)
        {
            var cp = (uint)codepoint;
            // The binary search relies on the groups being sorted by code point without overlap,
            // as the format requires; the order is not checked on loading.
            int lo = 0, hi = _groupStart.Length - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                if (cp < _groupStart[mid])
                {
                    hi = mid - 1;
                }
                else if (cp > _groupEnd[mid])
                {
                    lo = mid + 1;
                }
                else
                {
                    // Glyphs run consecutively within a group: one starting at code point 65 with
                    // glyph 36 maps 67 to 38. An index beyond the font's glyph count becomes the
                    // missing glyph.
                    var glyph = _groupGlyph[mid] + (cp - _groupStart[mid]);
                    return glyph < _numGlyphs ? (int)glyph : 0;
                }
            }

            return 0;
        }

        // Format 4 holds 16-bit codes only, so characters above the basic plane have no glyph in
        // it.
        if (_format4Offset < 0 || codepoint > 0xFFFF)
        {
            return 0;
        }

        var segCount = _format4SegCount;
        // Four parallel arrays of two-byte values follow the 14-byte header, with two padding
        // bytes after the end codes. Three segments put them at 14, 22, 28 and 34 from the
        // subtable's start.
        var endCodes = _format4Offset + 14;
        var startCodes = endCodes + (segCount * 2) + 2;
        var deltas = startCodes + (segCount * 2);
        var rangeOffsets = deltas + (segCount * 2);
        int l = 0, h = segCount - 1;
        while (l <= h)
        {
            var m = (l + h) >> 1;
            var end = U16(endCodes + (m * 2));
            var start = U16(startCodes + (m * 2));
            if (codepoint > end)
            {
                l = m + 1;
            }
            else if (codepoint < start)
            {
                h = m - 1;
            }
            else
            {
                var delta = S16(deltas + (m * 2));
                var rangeOffsetPos = rangeOffsets + (m * 2);
                var rangeOffset = U16(rangeOffsetPos);
                // No glyph array is used: the delta is added modulo 65536, so code 65 with delta
                // -29 gives glyph 36.
                if (rangeOffset == 0)
                {
                    return (codepoint + delta) & 0xFFFF;
                }

                // The range offset counts bytes from its own position in the file, which is why
                // that position is kept.
                var glyphPos = rangeOffsetPos + rangeOffset + ((codepoint - start) * 2);
                if (glyphPos + 1 >= _data.Length)
                {
                    return 0;
                }

                var glyph = U16(glyphPos);
                // A stored 0 means missing and must not be shifted by the delta into a real glyph.
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }

        return 0;
    }

    /// <summary>Advance width of a glyph, in font units.</summary>
    public int AdvanceOf(int glyphIndex) =>
        _advances[Math.Min(Math.Max(glyphIndex, 0), _numberOfHMetrics - 1)];

    /// <summary>
    /// Maps each table tag to its offset from the start of the file. A directory cut short ends the
    /// loop and offsets outside the file are dropped, so the constructor reports a needed table as
    /// missing; of duplicate tags the last wins.
    /// </summary>
    private static Dictionary<string, int> ReadTables(byte[] data)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > data.Length)
            {
                break;
            }

            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            if (offset >= 0 && offset < data.Length)
            {
                tables[tag] = offset;
            }
        }

        return tables;
    }

    /// <summary>
    /// The span's bounds check raises the exception that Read translates while the face is being
    /// built.
    /// </summary>
    private ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));

    private short S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
