using System.Buffers.Binary;

namespace Tillvale.Tests.Desktop;

/// <summary>
/// A minimal TrueType font built in memory: the tables a rasterizer reads, empty outlines, and a character map of
/// the given code points (one glyph each). Its table offsets are known, so that a test can damage one of them.
/// </summary>
internal static class TinyFont
{
    public static readonly string[] Tags = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    public static byte[] Build(string codePoints)
    {
        var cps = codePoints.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray();
        var glyphs = cps.Length + 1;
        var tables = new Dictionary<string, byte[]>
        {
            ["cmap"] = Cmap(cps),
            ["glyf"] = [],
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs),
            ["hmtx"] = new byte[4 * glyphs],
            ["loca"] = new byte[2 * (glyphs + 1)],
            ["maxp"] = Maxp(glyphs),
        };
        var data = new List<byte>();
        var header = new byte[12 + 16 * Tags.Length];
        W32(header, 0, 0x00010000);
        W16(header, 4, Tags.Length);
        var at = header.Length;
        var bodies = new List<byte>();
        for (var i = 0; i < Tags.Length; i++)
        {
            var body = tables[Tags[i]];
            var record = 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(Tags[i]).CopyTo(header, record);
            W32(header, record + 8, (uint)(at + bodies.Count));
            W32(header, record + 12, (uint)body.Length);
            bodies.AddRange(body);
            while (bodies.Count % 4 != 0) bodies.Add(0);
        }
        data.AddRange(header);
        data.AddRange(bodies);
        return data.ToArray();
    }

    /// <summary>The offset of the table's directory record (tag, checksum, offset, length).</summary>
    public static int Record(string tag) => 12 + 16 * Array.IndexOf(Tags, tag);

    /// <summary>Where the table starts in a built font.</summary>
    public static int TableOffset(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(tag) + 8));

    private static byte[] Head()
    {
        var t = new byte[54];
        W32(t, 0, 0x00010000);
        W32(t, 12, 0x5F0F3CF5);
        W16(t, 18, 1000);
        return t;
    }

    private static byte[] Hhea(int glyphs)
    {
        var t = new byte[36];
        W32(t, 0, 0x00010000);
        W16(t, 4, 800);
        W16(t, 34, glyphs);
        return t;
    }

    private static byte[] Maxp(int glyphs)
    {
        var t = new byte[6];
        W32(t, 0, 0x00005000);
        W16(t, 4, glyphs);
        return t;
    }

    // Format 4, one segment per code point (glyph i + 1) and the closing 0xFFFF segment.
    private static byte[] Cmap(int[] cps)
    {
        var segs = cps.Where(c => c < 0xFFFF).ToArray();
        var count = segs.Length + 1;
        var power = 1;
        while (power * 2 <= count) power *= 2;
        var sub = new byte[16 + 8 * count];
        W16(sub, 0, 4);
        W16(sub, 2, sub.Length);
        W16(sub, 6, 2 * count);
        W16(sub, 8, 2 * power);
        W16(sub, 10, (int)Math.Log2(power));
        W16(sub, 12, 2 * count - 2 * power);
        int ends = 14, starts = ends + 2 * count + 2, deltas = starts + 2 * count;
        for (var i = 0; i < count; i++)
        {
            var cp = i < segs.Length ? segs[i] : 0xFFFF;
            W16(sub, ends + 2 * i, cp);
            W16(sub, starts + 2 * i, cp);
            W16(sub, deltas + 2 * i, i < segs.Length ? (i + 1 - cp) & 0xFFFF : 1);
        }
        var cmap = new byte[12 + sub.Length];
        W16(cmap, 2, 1);
        W16(cmap, 4, 3);
        W16(cmap, 6, 1);
        W32(cmap, 8, 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }

    public static void W16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);

    public static void W32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);
}
