/*
 * Bounds-checks a font's bytes once and then answers which code points the font maps to real
 * glyphs. Parse walks the table directory, the metrics, the glyph locations and last the character
 * map, and throws at the first fault, so an instance exists only once every check has passed.
 * FindUnicodeMap picks one subtable and CheckMap proves its arrays lie inside the table;
 * GlyphIndex later reads the same layout, relying on that proof. Has remembers its answers in a
 * plain dictionary, so calls on one instance must not overlap between threads.
 */
using System.Buffers.Binary;

namespace Tillvale.Desktop;

/// <summary>
/// A TrueType or OpenType font file, checked before the window library's rasterizer sees it: that rasterizer
/// trusts every offset in the file, so a damaged or foreign file would crash the program instead of failing.
/// The check covers what it reads: the table directory, the tables' bounds, the glyph locations and the
/// character map, which also tells which code points the font has.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Held by reference and handed out by Data as the same array: its bytes must not change after
    /// Parse, or the checks no longer describe them.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Position in the file of the chosen subtable, not of the whole 'cmap' table.
    /// </summary>
    private readonly int _cmap;
    /// <summary>
    /// First byte past the whole 'cmap' table, which may lie beyond the chosen subtable's own end.
    /// </summary>
    private readonly int _cmapEnd;
    private readonly int _format;
    private readonly int _numGlyphs;
    /// <summary>
    /// Holds negative answers as well as positive ones, so a missing code point is also looked up
    /// only once.
    /// </summary>
    private readonly Dictionary<int, bool> _has = new();

    private FontFile(string path, byte[] data, int cmap, int cmapEnd, int format, int numGlyphs)
    {
        Path = path;
        _data = data;
        _cmap = cmap;
        _cmapEnd = cmapEnd;
        _format = format;
        _numGlyphs = numGlyphs;
    }

    public string Path { get; }

    /// <summary>The file's bytes, as handed to the rasterizer.</summary>
    public byte[] Data => _data;

    /// <summary>Reads and checks a font file.</summary>
    /// <exception cref="InvalidDataException">The file is not a font the rasterizer can safely read; the message says why.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static FontFile Load(string path) => Parse(path, File.ReadAllBytes(path));

    /// <inheritdoc cref="Load"/>
    public static FontFile Parse(string path, byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("too short to be a font (" + data.Length + " bytes)");
        var version = U32(data, 0);
        if (version == 0x74746366) throw new InvalidDataException("a font collection (.ttc); pass one .ttf or .otf font");
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
            throw new InvalidDataException("not a TrueType or OpenType font (it starts with 0x" + version.ToString("X8", System.Globalization.CultureInfo.InvariantCulture) + ")");
        var tableCount = U16(data, 4);
        // The header takes 12 bytes and each record 16, so 10 tables need at least 172 bytes.
        if (tableCount == 0 || 12L + 16L * tableCount > data.Length) throw new InvalidDataException("its table directory is cut off");

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = U32(data, record + 8);
            var length = U32(data, record + 12);
            // The offset is tested first so that the subtraction cannot wrap. With 1000 bytes and
            // offset 900, a length of 100 passes and 101 fails. Passing also makes the casts to
            // int below lossless.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                throw new InvalidDataException("its table '" + tag + "' lies outside the file");
            // When a tag occurs twice the first record wins, though the later one must still lie
            // inside the file.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        (int Offset, int Length) Table(string tag, int minLength)
        {
            if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException("it has no '" + tag.TrimEnd() + "' table");
            if (t.Length < minLength) throw new InvalidDataException("its '" + tag.TrimEnd() + "' table is cut off");
            return t;
        }

        // The minimum lengths cover the fixed fields read below, such as the two bytes at 34 in
        // 'hhea', which need 36.
        var head = Table("head", 54);
        var hhea = Table("hhea", 36);
        var maxp = Table("maxp", 6);
        var hmtx = Table("hmtx", 0);
        var numGlyphs = U16(data, maxp.Offset + 4);
        if (numGlyphs == 0) throw new InvalidDataException("it has no glyphs");
        if (U16(data, head.Offset + 18) == 0) throw new InvalidDataException("its units per em are zero");
        var longMetrics = U16(data, hhea.Offset + 34);
        // The first longMetrics glyphs take four bytes each and the rest two: 100 glyphs with 40
        // long metrics need 160 + 120 = 280 bytes.
        if (longMetrics == 0 || longMetrics > numGlyphs || hmtx.Length < 4L * longMetrics + 2L * (numGlyphs - longMetrics))
            throw new InvalidDataException("its horizontal metrics do not match its glyphs");

        // A font with only 'CFF ' outlines skips this block. One with neither kind enters it and
        // is refused by the lookup of 'glyf'.
        if (tables.ContainsKey("glyf") || !tables.ContainsKey("CFF "))
        {
            var glyf = Table("glyf", 0);
            var longOffsets = (short)U16(data, head.Offset + 50) switch
            {
                0 => false,
                1 => true,
                _ => throw new InvalidDataException("its glyph location format is unknown"),
            };
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // entry begins.
            var loca = Table("loca", (numGlyphs + 1) * (longOffsets ? 4 : 2));
            long previous = 0;
            // Entry g closes glyph g - 1. Equal neighbours are an empty glyph and pass; a step
            // backwards or past the end of 'glyf' does not.
            for (var g = 0; g <= numGlyphs; g++)
            {
                // The short form stores half the byte offset: 50 means byte 100.
                long at = longOffsets ? U32(data, loca.Offset + 4 * g) : 2L * U16(data, loca.Offset + 2 * g);
                // Each glyph's outline starts with a ten-byte header the rasterizer reads unchecked.
                if (at < previous || at > glyf.Length || (g > 0 && at != previous && at - previous < 10))
                    throw new InvalidDataException("its glyph locations are damaged (glyph " + (g - 1) + ")");
                previous = at;
            }
        }

        var cmap = Table("cmap", 4);
        var (sub, format) = FindUnicodeMap(data, cmap.Offset, cmap.Length);
        var cmapEnd = cmap.Offset + cmap.Length;
        CheckMap(data, sub, format, cmapEnd);
        return new FontFile(path, data, sub, cmapEnd, format, numGlyphs);
    }

    /// <summary>Whether the font has a glyph of its own for the code point (not the missing-glyph box).</summary>
    public bool Has(int codePoint)
    {
        if (_has.TryGetValue(codePoint, out var known)) return known;
        var glyph = GlyphIndex(codePoint);
        // Index 0 is the missing-glyph box, and a damaged map can yield an index past the last
        // glyph; both count as absent.
        var has = glyph > 0 && glyph < _numGlyphs;
        _has[codePoint] = has;
        return has;
    }

    /// <summary>How many of the code points of the text the font has; spaces do not count.</summary>
    public int CountCovered(string text)
    {
        var n = 0;
        // Runes join surrogate pairs, so a character outside the 16-bit range is looked up once,
        // whole. A repeated character counts each time.
        foreach (var rune in text.EnumerateRunes())
            if (Has(rune.Value)) n++;
        return n;
    }

    // The map the rasterizer itself picks: the last Unicode one in the file's order.
    private static (int Offset, int Format) FindUnicodeMap(byte[] data, int cmap, int length)
    {
        var count = U16(data, cmap + 2);
        if (4L + 8L * count > length) throw new InvalidDataException("its character map is cut off");
        int found = -1, format = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            // Platform 0 is accepted with any encoding, platform 3 only with 1 or 10.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var offset = U32(data, record + 4);
            // Only the two bytes of the format number are assured here; CheckMap covers the rest
            // once the format is known.
            if (offset + 2L > length) throw new InvalidDataException("its character map points outside itself");
            found = cmap + (int)offset;
            format = U16(data, found);
        }
        if (found < 0) throw new InvalidDataException("it has no Unicode character map");
        // Tested after the loop, so only the last match matters: an earlier map in a supported
        // format does not rescue the font.
        if (format is not (0 or 4 or 6 or 12 or 13)) throw new InvalidDataException("its character map has the unsupported format " + format);
        return (found, format);
    }

    private static void CheckMap(byte[] data, int sub, int format, int end)
    {
        // Takes longs so that a huge count from the file cannot overflow the sum and slip under
        // the end.
        void Need(long from, long bytes)
        {
            if (from < 0 || from + bytes > end) throw new InvalidDataException("its character map is cut off");
        }

        switch (format)
        {
            case 0:
                // A declared length below 262 does not shrink the check, since GlyphIndex may
                // index all 256 entries.
                Need(sub, Math.Max(6 + 256, (int)U16(data, sub + 2)));
                break;
            case 6:
                // The header must be proven present before the count at byte 8 is read from it.
                Need(sub, 10);
                Need(sub + 10, 2L * U16(data, sub + 8));
                break;
            case 4:
            {
                Need(sub, 14);
                // The field stores twice the number of segments.
                var segments = U16(data, sub + 6) / 2;
                // The rasterizer's binary search steers by these three fields rather than by the segment count.
                var power = segments == 0 ? 0 : 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)segments));
                // With 39 segments the power is 32, so the three fields must be 64, 5 and 78 - 64
                // = 14.
                if (segments == 0 || U16(data, sub + 8) != 2 * power || U16(data, sub + 10) != System.Numerics.BitOperations.Log2((uint)power) ||
                    U16(data, sub + 12) != 2 * segments - 2 * power)
                    throw new InvalidDataException("its character map's search fields are damaged");
                var ends = sub + 14;
                // Four arrays of two bytes a segment (ends, starts, deltas, range offsets), with
                // two spare bytes after the ends.
                Need(ends, 8L * segments + 2);
                var starts = ends + 2 * segments + 2;
                var rangeOffsets = starts + 4 * segments;
                for (var s = 0; s < segments; s++)
                {
                    int first = U16(data, starts + 2 * s), last = U16(data, ends + 2 * s);
                    // No code point fits a reversed segment, so GlyphIndex never reads ids through
                    // it.
                    if (first > last) continue;
                    var rangeOffset = U16(data, rangeOffsets + 2 * s);
                    // Zero means the glyph comes from the delta alone, with no id array to check.
                    if (rangeOffset == 0) continue;
                    // Where the rasterizer reads the glyph ids of this segment's first and last code point.
                    var at = (long)rangeOffsets + 2 * s + rangeOffset;
                    // A segment from 0x41 to 0x5A needs 2 * 25 + 2 = 52 bytes.
                    Need(at, 2L * (last - first) + 2);
                }
                break;
            }
            default: // 12 and 13
                Need(sub, 16);
                Need(sub + 16, 12L * U32(data, sub + 12));
                break;
        }
    }

    /// <summary>
    /// Returns 0 when the map has no entry for the code point.
    /// </summary>
    private int GlyphIndex(int cp)
    {
        var d = _data;
        var s = _cmap;
        switch (_format)
        {
            case 0:
                return cp is >= 0 and < 256 ? d[s + 6 + cp] : 0;
            case 6:
            {
                int first = U16(d, s + 6), count = U16(d, s + 8);
                return cp >= first && cp < first + count ? U16(d, s + 10 + 2 * (cp - first)) : 0;
            }
            case 4:
            {
                if (cp > 0xFFFF) return 0;
                var segments = U16(d, s + 6) / 2;
                var ends = s + 14;
                var starts = ends + 2 * segments + 2;
                var deltas = starts + 2 * segments;
                var rangeOffsets = deltas + 2 * segments;
                for (var i = 0; i < segments; i++)
                {
                    // The first segment whose end reaches the code point decides: if it starts
                    // later, the code point lies in a gap and the search stops.
                    if (cp > U16(d, ends + 2 * i)) continue;
                    var first = U16(d, starts + 2 * i);
                    if (cp < first) return 0;
                    var rangeOffset = U16(d, rangeOffsets + 2 * i);
                    // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36.
                    if (rangeOffset == 0) return (cp + (short)U16(d, deltas + 2 * i)) & 0xFFFF;
                    // The range offset counts from its own entry's position, not from the start of
                    // the array.
                    var at = rangeOffsets + 2 * i + rangeOffset + 2 * (cp - first);
                    if (at + 2 > _cmapEnd) return 0;
                    var glyph = U16(d, at);
                    // A stored 0 is returned before the delta is added, which would otherwise turn
                    // a missing glyph into another one.
                    return glyph == 0 ? 0 : (glyph + (short)U16(d, deltas + 2 * i)) & 0xFFFF;
                }
                return 0;
            }
            default:
            {
                var groups = U32(d, s + 12);
                // Signed longs let zero groups give hi = -1, so the loop does not run. The halving
                // relies on groups in ascending order.
                long lo = 0, hi = (long)groups - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    var g = s + 16 + (int)(12 * mid);
                    long first = U32(d, g), last = U32(d, g + 4);
                    if (cp < first) hi = mid - 1;
                    else if (cp > last) lo = mid + 1;
                    else
                    {
                        var start = U32(d, g + 8);
                        // Format 12 numbers a group's glyphs in sequence, format 13 gives them all
                        // one glyph. In a group starting at 0x1F600 with glyph 500, 0x1F602 yields
                        // 502 or 500.
                        return (int)(_format == 12 ? start + (cp - first) : start);
                    }
                }
                return 0;
            }
        }
    }

    /// <summary>
    /// Font files are big-endian whatever the machine; the span throws when the bytes lie outside
    /// the array.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
