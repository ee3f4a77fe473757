/*
 * Checks how a glyph sheet packs bitmaps, grows and builds its mipmap levels. Tests place glyphs
 * of made-up bytes and read single texels back by level and position. Growing must keep earlier
 * glyphs, a full sheet must return null, and levels rebuilt step by step must equal those built
 * once.
 */
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

public class GlyphSheetTests
{
    /// <summary>
    /// Gives repeatable bytes that differ by seed: with seed 1 they run 101, 138, 175 and so on, so
    /// a misplaced glyph shows up as wrong texels.
    /// </summary>
    private static byte[] Glyph(int w, int h, int seed) => Enumerable.Range(0, w * h).Select(i => (byte)((i * 37 + seed * 101) % 256)).ToArray();

    [Fact]
    public void CellsNeverOverlapAndTheSheetGrowsKeepingWhatItHeld()
    {
        var sheet = new GlyphSheet(64, 16, 128);
        var cells = new List<(int X, int Y, int W, int H, byte[] Glyph)>();
        for (var i = 0; i < 40; i++)
        {
            // Widths cycle through 5 to 11 and heights through 6 to 10; the cycles of 7 and 5 give
            // 35 different sizes before one repeats.
            var (w, h) = (5 + i % 7, 6 + i % 5);
            var glyph = Glyph(w, h, i);
            var at = sheet.Place(glyph, w, h, padding: 1);
            Assert.NotNull(at);
            // Place returns the corner of the padded cell, so the cell is 2 wider and higher than
            // the glyph, whose texels start 1 further in.
            cells.Add((at.Value.X, at.Value.Y, w + 2, h + 2, glyph));
        }
        Assert.True(sheet.Height > 16, "forty glyphs fit a 64 x 16 sheet");
        foreach (var a in cells)
        {
            Assert.InRange(a.X + a.W, 0, sheet.Width);
            Assert.InRange(a.Y + a.H, 0, sheet.Height);
            foreach (var b in cells.Where(b => b != a))
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, "two cells overlap");
            // Each glyph is still where it was put, whatever growing happened since.
            for (var y = 0; y < a.H - 2; y++)
                for (var x = 0; x < a.W - 2; x++)
                    Assert.Equal(a.Glyph[y * (a.W - 2) + x], sheet.Alpha(0, a.X + 1 + x, a.Y + 1 + y));
        }
    }

    [Fact]
    public void AFullSheetRefusesInsteadOfGrowingPastItsLimit()
    {
        var sheet = new GlyphSheet(16, 16, 32);
        Assert.NotNull(sheet.Place(Glyph(16, 16, 1), 16, 16, 0));
        Assert.NotNull(sheet.Place(Glyph(16, 16, 2), 16, 16, 0));
        // Two 16 x 16 glyphs fill the sheet at its limit of 32 rows; the next glyph is too wide
        // for any row.
        Assert.Null(sheet.Place(Glyph(16, 16, 3), 16, 16, 0));
        Assert.Null(sheet.Place(Glyph(17, 1, 4), 17, 1, 0));
        Assert.Equal(32, sheet.Height);
    }

    [Theory]
    [InlineData(new byte[] { 255, 255, 255, 255 }, 255)]
    [InlineData(new byte[] { 255, 0, 0, 0 }, 64)]
    [InlineData(new byte[] { 0, 0, 0, 0 }, 0)]
    [InlineData(new byte[] { 10, 20, 30, 40 }, 25)]
    public void EachLevelAveragesFourTexelsOfTheOneAbove(byte[] block, int expected)
    {
        var sheet = new GlyphSheet(8, 8, 8);
        sheet.Place(block, 2, 2, 0);
        sheet.MakeMipmaps();
        Assert.Equal(expected, sheet.Alpha(1, 0, 0));
        // The other three level 1 texels are empty, so only a quarter remains, rounded: 64 gives
        // 66 / 4 = 16.
        Assert.Equal((expected + 2) / 4, sheet.Alpha(2, 0, 0));
        Assert.Equal(4, sheet.Levels);
    }

    [Fact]
    public void MipmapsMadeForTheChangedRowsOnlyMatchOnesMadeWhole()
    {
        var step = new GlyphSheet(64, 32, 256);
        var whole = new GlyphSheet(64, 32, 256);
        // The glyphs alone cover 2817 texels against the 2048 at the start, so the sheet also
        // grows between two mipmap builds.
        for (var i = 0; i < 30; i++)
        {
            var (w, h) = (7 + i % 5, 9 + i % 4);
            var glyph = Glyph(w, h, i);
            step.Place(glyph, w, h, 2);
            whole.Place(glyph, w, h, 2);
            // One sheet makes its levels after every glyph, as the atlas does after every frame with new text.
            step.MakeMipmaps();
        }
        whole.MakeMipmaps();
        Assert.Equal(whole.Height, step.Height);
        Assert.Equal(whole.Pixels, step.Pixels);
    }
}
