using Tillvale.Platform.Pictures;
using Tillvale.Platform.Rendering;

namespace Tillvale.Tests.Platform;

public sealed class FigurePictureTests
{
    private static readonly Color Ink = new(0.29f, 0.19f, 0.11f);

    public static IEnumerable<object[]> Figures => Enum.GetValues<PictureShape>().Where(FigurePainter.IsFigure).Select(s => new object[] { s });

    private static List<DrawCommand> Paint(PictureShape shape, Rect rect, Color tint)
    {
        var r = new RecordingRenderer { PaintPictures = true };
        var recipe = new PictureRecipe("Test[figure]", shape, Color.FromBytes(0xE5, 0x39, 0x35), Color.FromBytes(0x43, 0xA0, 0x47), "字", "12");
        PicturePainter.Paint(r, recipe, rect, tint);
        return r.Commands;
    }

    // Each figure stays within the square of its picture, centred in a rect of any proportion (a part outside would
    // cover its neighbours in a row), says what it is without any text (a glyph in the recipe is not drawn), and
    // keeps to a modest number of primitives: it is painted every frame.
    [Theory]
    [MemberData(nameof(Figures))]
    public void AFigureIsPaintedWithinItsSquareWithoutTextFromFewPrimitives(PictureShape shape)
    {
        foreach (var rect in new[] { new Rect(100, 200, 128, 128), new Rect(0, 0, 300, 96), new Rect(40, 10, 50, 140) })
        {
            var commands = Paint(shape, rect, Color.White);
            Assert.InRange(commands.Count, 4, 60);
            Assert.DoesNotContain(commands, c => c.Kind == "text");
            var side = Math.Min(rect.Width, rect.Height);
            var square = new Rect(rect.Center.X - side / 2, rect.Center.Y - side / 2, side, side);
            var slack = side * 0.02f;
            Assert.All(commands, c => Assert.True(c.Bounds.X >= square.X - slack && c.Bounds.Y >= square.Y - slack &&
                c.Bounds.XMax <= square.XMax + slack && c.Bounds.YMax <= square.YMax + slack, shape + ": a " + c.Kind + " at " + c.Bounds + " leaves " + square));
        }
    }

    // Tinted with the ink of a breed item not yet owned, a figure is its dark silhouette: nothing of it is lighter
    // than the ink, and it still spans most of its square one way or the other.
    [Theory]
    [MemberData(nameof(Figures))]
    public void TheInkTintMakesAFigureItsDarkSilhouette(PictureShape shape)
    {
        var rect = new Rect(0, 0, 128, 128);
        var commands = Paint(shape, rect, Ink);
        Assert.All(commands, c => Assert.True(c.Color.R <= Ink.R + 1e-4 && c.Color.G <= Ink.G + 1e-4 && c.Color.B <= Ink.B + 1e-4,
            shape + ": a " + c.Kind + " in " + c.Color.ToHex() + " is lighter than the ink"));
        var x0 = commands.Min(c => c.Bounds.X);
        var y0 = commands.Min(c => c.Bounds.Y);
        var x1 = commands.Max(c => c.Bounds.XMax);
        var y1 = commands.Max(c => c.Bounds.YMax);
        Assert.True(Math.Max(x1 - x0, y1 - y0) >= 0.7f * 128, shape + " covers only " + (x1 - x0) + " x " + (y1 - y0));
    }

    // An id without a recipe must never look like a crop or an animal of the game.
    [Fact]
    public void AFallbackIsNeverAFigure()
    {
        var shapes = Enumerable.Range(0, 400).Select(i => PictureBook.Fallback("BreedItemSpriteAtlas[item" + i + "]").Shape).ToList();
        Assert.DoesNotContain(shapes, FigurePainter.IsFigure);
    }
}
