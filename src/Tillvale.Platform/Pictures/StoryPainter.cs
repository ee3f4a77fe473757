/*
 * Draws a landscape scene into a rectangle, from back to front. Paint lays down the backdrop, then
 * places the scenery by fractions of the rectangle, so later shapes cover earlier ones. House,
 * Villa, Tree and Sprout each take the point where the thing meets the ground and a size in draw
 * units, and build upwards from there. Tint and grey travel along as the Tone function, which each
 * raw colour must pass through once.
 */
using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// The pictures of the story pages: small scenes on the landscape backdrop (the sky in the recipe's background
/// colour, the hills in its foreground colour). They carry no glyph: a sign that large would stand for a picture.
/// </summary>
internal static class StoryPainter
{
    /// <summary>
    /// These are raw colours; they go through the tone function where they are drawn, not here.
    /// </summary>
    private static readonly Color Wall = Color.FromBytes(0xFF, 0xF3, 0xE0);
    private static readonly Color Roof = Color.FromBytes(0xC6, 0x4B, 0x3A);
    private static readonly Color Wood = Color.FromBytes(0x79, 0x55, 0x48);
    private static readonly Color Pane = Color.FromBytes(0x81, 0xD4, 0xFA);
    private static readonly Color Leaves = Color.FromBytes(0x38, 0x8E, 0x3C);
    private static readonly Color Soil = Color.FromBytes(0x8D, 0x6E, 0x63);
    private static readonly Color Water = Color.FromBytes(0x4F, 0xC3, 0xF7);

    /// <summary>
    /// Must list the same shapes as the switch in Paint, which for another shape draws the backdrop
    /// alone.
    /// </summary>
    public static bool IsScene(PictureShape shape) => shape is PictureShape.Village or PictureShape.Fields or PictureShape.Villa;

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        Color Tone(Color colour) => PicturePainter.Toned(colour, tint, greyed);

        var w = rect.Width;
        var h = rect.Height;
        PicturePainter.PaintLandscape(r, rect, Tone(recipe.Background), Tone(recipe.Foreground));
        // Fractions run from (0, 0) at the top left to (1, 1) at the bottom right, unlike Sketch,
        // whose origin is the middle. Width and height scale separately, so positions stretch with
        // a wide picture, while houses and trees are sized from the width alone and keep their
        // proportions.
        Vector2 At(float u, float v) => new(rect.X + w * u, rect.Y + h * v);
        switch (recipe.Shape)
        {
            case PictureShape.Village:
                // A path up to the houses, then the houses and trees along the hill.
                r.FillPolygon([At(0.42f, 1f), At(0.58f, 1f), At(0.52f, 0.62f), At(0.48f, 0.62f)], Tone(Color.FromBytes(0xD7, 0xCC, 0xC8)));
                Tree(r, At(0.1f, 0.58f), w * 0.07f, Tone);
                // The roof colour is toned here because House paints it as given; the wall, door
                // and window are toned inside House.
                House(r, At(0.24f, 0.62f), w * 0.18f, Tone(Roof), Tone);
                House(r, At(0.5f, 0.58f), w * 0.22f, Tone(Color.FromBytes(0xE6, 0x7E, 0x22)), Tone);
                House(r, At(0.77f, 0.64f), w * 0.17f, Tone(Color.FromBytes(0x8E, 0x24, 0xAA)), Tone);
                Tree(r, At(0.92f, 0.6f), w * 0.06f, Tone);
                break;
            case PictureShape.Fields:
                // The field widens towards the viewer; rows of sprouts follow its furrows.
                r.FillPolygon([At(0.2f, 0.5f), At(0.8f, 0.5f), At(1f, 1f), At(0f, 1f)], Tone(Soil));
                for (var i = 0; i < 4; i++)
                {
                    // Rows lie at v 0.56, 0.68, 0.80 and 0.92, from far to near, so nearer sprouts
                    // are painted over farther ones.
                    var v = 0.56f + i * 0.12f;
                    // Half the field's width at this height, following the polygon's slanted
                    // sides: 0.3 at v 0.5 and 0.5 at v 1. The first row gets 0.324 and the last
                    // 0.468. If the polygon's corners change, this must change too, or the furrows
                    // stop short of the edge or run past it.
                    var spread = 0.3f + (v - 0.5f) * 0.4f;
                    r.DrawLine(At(0.5f - spread, v), At(0.5f + spread, v), h * 0.012f, Tone(new Color(Soil.R * 0.7f, Soil.G * 0.7f, Soil.B * 0.7f)));
                    // Each row is cut into five equal cells with a sprout in the middle of each,
                    // so k = 2 always stands at u 0.5. The size grows from 0.025 to 0.049 of the
                    // height with the row, which gives depth.
                    for (var k = 0; k < 5; k++)
                        Sprout(r, At(0.5f - spread + (k + 0.5f) * spread * 2 / 5, v - 0.01f), h * (0.025f + i * 0.008f), Tone);
                }
                // The tree and house stand just above the field's far edge at v 0.5, so they look
                // distant.
                Tree(r, At(0.12f, 0.46f), w * 0.06f, Tone);
                House(r, At(0.84f, 0.47f), w * 0.13f, Tone(Roof), Tone);
                break;
            case PictureShape.Villa:
                PicturePainter.Ellipse(r, At(0.27f, 0.8f), w * 0.22f, h * 0.08f, Tone(Water));
                // A pale streak of light on the water, so it must follow the larger ellipse.
                PicturePainter.Ellipse(r, At(0.22f, 0.78f), w * 0.08f, h * 0.015f, Tone(Color.FromBytes(0xE1, 0xF5, 0xFE)));
                Villa(r, At(0.64f, 0.74f), w * 0.42f, Tone);
                Tree(r, At(0.9f, 0.66f), w * 0.06f, Tone);
                break;
        }
    }

    /// <summary>A little house standing on <paramref name="foot"/> (the middle of its base), <paramref name="size"/> wide.</summary>
    private static void House(IRenderer r, Vector2 foot, float size, Color roof, Func<Color, Color> tone)
    {
        // For a size of 100 the wall is 80 wide and 55 high, and its top edge, wall.Y, carries the
        // roof and the window.
        var wall = new Rect(foot.X - size * 0.4f, foot.Y - size * 0.55f, size * 0.8f, size * 0.55f);
        r.FillRect(wall, tone(Wall));
        // The eaves reach 0.12 of the size past the wall on both sides; with a size of 100 the
        // ridge is 97 above the foot.
        r.FillTriangle(new Vector2(foot.X - size * 0.52f, wall.Y), new Vector2(foot.X + size * 0.52f, wall.Y), new Vector2(foot.X, wall.Y - size * 0.42f), roof);
        r.FillRect(new Rect(foot.X - size * 0.1f, foot.Y - size * 0.3f, size * 0.2f, size * 0.3f), tone(Wood));
        r.FillRect(new Rect(foot.X + size * 0.16f, wall.Y + size * 0.1f, size * 0.16f, size * 0.14f), tone(Pane));
    }

    /// <summary>The dearest house: two storeys with a balcony, a wide roof, tall windows.</summary>
    private static void Villa(IRenderer r, Vector2 foot, float size, Func<Color, Color> tone)
    {
        var wall = new Rect(foot.X - size * 0.45f, foot.Y - size * 0.62f, size * 0.9f, size * 0.62f);
        r.FillRect(wall, tone(Color.White));
        var roof = tone(Color.FromBytes(0x26, 0xA6, 0x9A));
        // For a size of 100 the roof is 102 wide at the eaves, 66 at the ridge and 22 high.
        r.FillPolygon([new Vector2(wall.X - size * 0.06f, wall.Y), new Vector2(wall.XMax + size * 0.06f, wall.Y),
            new Vector2(wall.XMax - size * 0.12f, wall.Y - size * 0.22f), new Vector2(wall.X + size * 0.12f, wall.Y - size * 0.22f)], roof);
        // The balcony between the storeys, and the windows above and below it.
        r.FillRect(new Rect(wall.X - size * 0.03f, wall.Y + size * 0.28f, wall.Width + size * 0.06f, size * 0.04f), roof);
        for (var i = 0; i < 3; i++)
        {
            // Columns start 0.1, 0.37 and 0.64 of the size from the wall's left edge. With windows
            // 0.16 wide on a wall 0.9 wide, that leaves an equal margin of 0.1 at both ends.
            var x = wall.X + size * (0.1f + i * 0.27f);
            r.FillRect(new Rect(x, wall.Y + size * 0.08f, size * 0.16f, size * 0.15f), tone(Pane));
            // The middle column has no lower window because the door takes exactly that place,
            // 0.37 to 0.53 from the wall's left edge.
            if (i != 1) r.FillRect(new Rect(x, wall.Y + size * 0.38f, size * 0.16f, size * 0.16f), tone(Pane));
        }
        r.FillRect(new Rect(foot.X - size * 0.08f, foot.Y - size * 0.26f, size * 0.16f, size * 0.26f), tone(Wood));
    }

    private static void Tree(IRenderer r, Vector2 foot, float size, Func<Color, Color> tone)
    {
        // The trunk comes first and reaches 0.8 of the size, so the leaves, which hang down to
        // about 0.53, hide its top.
        r.FillRect(new Rect(foot.X - size * 0.12f, foot.Y - size * 0.8f, size * 0.24f, size * 0.8f), tone(Wood));
        // The crown ends 1.82 times the size above the foot, so a tree is far taller than the size
        // passed in.
        r.FillCircle(new Vector2(foot.X, foot.Y - size * 1.2f), size * 0.62f, tone(Leaves));
        r.FillCircle(new Vector2(foot.X - size * 0.3f, foot.Y - size * 0.95f), size * 0.42f, tone(Leaves));
        r.FillCircle(new Vector2(foot.X + size * 0.3f, foot.Y - size * 0.95f), size * 0.42f, tone(Leaves));
    }

    private static void Sprout(IRenderer r, Vector2 foot, float size, Func<Color, Color> tone)
    {
        var leaf = tone(Color.FromBytes(0x7C, 0xB3, 0x42));
        r.DrawLine(foot, foot - new Vector2(0, size), size * 0.25f, leaf);
        // Each leaf's centre is as far from the stem as the leaf is long to one side, so its inner
        // tip touches the stem. The right leaf sits a little higher than the left, which keeps the
        // sprout from looking stiff.
        PicturePainter.Ellipse(r, foot + new Vector2(-size * 0.45f, -size * 0.9f), size * 0.45f, size * 0.22f, leaf);
        PicturePainter.Ellipse(r, foot + new Vector2(size * 0.45f, -size * 1.05f), size * 0.45f, size * 0.22f, leaf);
    }
}
