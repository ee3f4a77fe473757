/*
 * Turns a PNG file into a flat RGBA byte array that tests read pixel by pixel through the indexer.
 * Read walks the chunks, taking size and colour type from IHDR and joining the IDAT bodies, which
 * together form one zlib stream. It then inflates that stream and undoes the row filters from top
 * to bottom, since a row may depend on the one above, with Paeth as the predictor for filter 4.
 * Unsupported depth, interlacing, colour type or filter ends in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tillvale.Tests.InWindow;

/// <summary>Reads 8-bit, non-interlaced PNGs (grey, RGB, RGBA) into RGBA pixels: enough to look at a screenshot.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; } = [];

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows are stored top first, four bytes a pixel: at width 10, pixel (3, 2) starts at
            // (2 * 10 + 3) * 4 = 92. Alpha is left out of the result.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException(path + " is not a PNG");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit non-interlaced PNGs are read");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, so 12 bytes
            // surround the body.
            pos += 12 + len;
        }
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException("Colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var cur = new byte[stride];
        // The row above the first counts as zeros, which a new array already holds.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is led by one filter byte, hence stride + 1 bytes a row.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are a to the left, b above and c above left, one whole pixel away
                // and already unfiltered; left of the first pixel they are zero.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Filter " + filter),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var s = x * channels;
                if (channels >= 3)
                {
                    rgba[o] = cur[s];
                    rgba[o + 1] = cur[s + 1];
                    rgba[o + 2] = cur[s + 2];
                    rgba[o + 3] = channels == 4 ? cur[s + 3] : (byte)255;
                }
                else
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s];
                    rgba[o + 3] = channels == 2 ? cur[s + 1] : (byte)255;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 5 the estimate is 25, the distances are 15, 5 and 20, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
