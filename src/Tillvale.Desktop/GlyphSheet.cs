using System.Numerics;

namespace Tillvale.Desktop;

/// <summary>
/// The font atlas's pixels, grey and alpha, with every mipmap level after the first, the way the window library
/// uploads them: glyph cells packed in shelves, left to right and top to bottom, the sheet doubling its height
/// when the next shelf does not fit. The levels under the rows that changed are made again on demand, by
/// averaging 2 x 2 texels of the level above.
/// </summary>
public sealed class GlyphSheet(int width, int firstHeight, int maxHeight)
{
    private int _shelfX, _shelfY, _shelfHeight;
    private int _dirtyTop = int.MaxValue, _dirtyBottom;

    public int Width { get; } = width;

    public int Height { get; private set; } = firstHeight;

    /// <summary>Every level, one after the other; level 0 is <see cref="Width"/> by <see cref="Height"/>.</summary>
    public byte[] Pixels { get; private set; } = new byte[ChainBytes(width, firstHeight)];

    public int Levels => LevelCount(Width, Height);

    /// <summary>Whether rows changed since the last <see cref="MakeMipmaps"/>.</summary>
    public bool HasChanges => _dirtyBottom > _dirtyTop;

    /// <summary>
    /// Copies a glyph's coverage (one byte a pixel, <paramref name="w"/> by <paramref name="h"/>) into a free cell
    /// with <paramref name="padding"/> clear pixels around it; the cell's top-left corner, or null when the sheet is full.
    /// </summary>
    public (int X, int Y)? Place(ReadOnlySpan<byte> coverage, int w, int h, int padding)
    {
        int cellW = w + 2 * padding, cellH = h + 2 * padding;
        if (cellW > Width || !Reserve(cellW, cellH, out var x, out var y)) return null;
        for (var row = 0; row < h; row++)
        {
            var to = ((y + padding + row) * Width + x + padding) * 2;
            for (var col = 0; col < w; col++)
            {
                Pixels[to + 2 * col] = 255;
                Pixels[to + 2 * col + 1] = coverage[row * w + col];
            }
        }
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyBottom = Math.Max(_dirtyBottom, y + cellH);
        return (x, y);
    }

    /// <summary>The alpha of a texel of a level.</summary>
    public byte Alpha(int level, int x, int y)
    {
        var (offset, w, _) = LevelAt(level);
        return Pixels[offset + (y * w + x) * 2 + 1];
    }

    public (int Offset, int Width, int Height) LevelAt(int level)
    {
        int w = Width, h = Height, offset = 0;
        for (var l = 0; l < level; l++)
        {
            offset += w * h * 2;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return (offset, w, h);
    }

    /// <summary>Makes the levels under the rows changed since the last call again.</summary>
    public void MakeMipmaps()
    {
        if (!HasChanges) return;
        int top = _dirtyTop, bottom = Math.Min(_dirtyBottom, Height);
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
        int w = Width, h = Height, offset = 0;
        for (var level = 1; level < Levels; level++)
        {
            var from = offset;
            offset += w * h * 2;
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            top /= 2;
            bottom = Math.Min(nh, (bottom + 1) / 2);
            for (var y = top; y < bottom; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    var a = Pixels[from + (y0 * w + x0) * 2 + 1] + Pixels[from + (y0 * w + x1) * 2 + 1] +
                            Pixels[from + (y1 * w + x0) * 2 + 1] + Pixels[from + (y1 * w + x1) * 2 + 1];
                    var to = offset + (y * nw + x) * 2;
                    Pixels[to] = 255;
                    Pixels[to + 1] = (byte)((a + 2) / 4);
                }
            }
            w = nw;
            h = nh;
        }
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        while (_shelfY + Math.Max(h, _shelfHeight) > Height)
        {
            if (Height * 2 > maxHeight)
            {
                x = y = 0;
                return false;
            }
            Grow();
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void Grow()
    {
        var grown = new byte[ChainBytes(Width, Height * 2)];
        Array.Copy(Pixels, grown, Width * Height * 2);
        Pixels = grown;
        Height *= 2;
        // Every level below the first has moved: all of them are made again.
        _dirtyTop = 0;
        _dirtyBottom = Height;
    }

    private static int LevelCount(int w, int h) => 1 + BitOperations.Log2((uint)Math.Max(w, h));

    private static int ChainBytes(int w, int h)
    {
        var total = 0;
        var levels = LevelCount(w, h);
        for (var level = 0; level < levels; level++)
        {
            total += w * h * 2;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }
}
