/*
 * Paints the finds and office things as stacks of flat shapes, one switch case for each picture.
 * Paint wraps the renderer, the target rectangle, the tint and the grey flag in a Sketch, and the
 * case for the recipe's shape then draws through it in units measured from the middle of the
 * picture. Later calls cover earlier ones, so the order within a case is part of the picture.
 * IsFind is the matching range test, and Diamond and Coin draw the pieces that a case repeats.
 * Only constant colours are held between calls.
 */
using Tillvale.Platform.Rendering;
using static Tillvale.Platform.Pictures.Sketch;

namespace Tillvale.Platform.Pictures;

/// <summary>What the player finds while slacking off at the office, and the office's own things around the desk.</summary>
internal static class FindPainter
{
    private static readonly Color White = Color.FromBytes(0xFF, 0xFF, 0xFF);
    private static readonly Color Ink = Color.FromBytes(0x3E, 0x27, 0x23);
    private static readonly Color Pearl = Color.FromBytes(0x4E, 0x34, 0x2E);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC1, 0x07);
    private static readonly Color GoldDark = Color.FromBytes(0xE0, 0x8E, 0x00);
    private static readonly Color Gem = Color.FromBytes(0x29, 0xB6, 0xF6);
    private static readonly Color Pane = Color.FromBytes(0xB2, 0xEB, 0xF2);

    /// <summary>
    /// The test relies on the order of the enum: a shape declared between MilkTea and Mug counts as
    /// a find even if Paint has no case for it, and Paint then draws nothing.
    /// </summary>
    public static bool IsFind(PictureShape shape) => shape is >= PictureShape.MilkTea and <= PictureShape.Mug;

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        var k = new Sketch(r, rect, tint, greyed);
        var bg = recipe.Background;
        var fg = recipe.Foreground;
        switch (recipe.Shape)
        {
            case PictureShape.MilkTea:
                // The straw comes first so that the cup's lid covers its lower end.
                k.Line(0.08f, -0.5f, 0.3f, -0.96f, 0.1f, fg);
                k.Poly(bg, -0.5f, -0.3f, 0.5f, -0.3f, 0.36f, 0.9f, -0.36f, 0.9f);
                // The lighter band follows the cup's slanting sides: they narrow from 0.5 to 0.36
                // over a height of 1.2, so 0.24 further down the half width is about 0.47.
                k.Poly(Lit(bg, 0.3f), -0.5f, -0.3f, 0.5f, -0.3f, 0.47f, -0.06f, -0.47f, -0.06f);
                k.Dome(0, -0.3f, 0.52f, 0.3f, Color.FromBytes(0xEC, 0xEF, 0xF1));
                k.Round(-0.58f, -0.36f, 1.16f, 0.1f, 0.05f, White);
                // Five pearls in a zigzag, x from -0.24 to 0.24 and y switching between 0.74 and
                // 0.64. The outermost reach 0.31, inside the cup's half width of about 0.38 at
                // that height.
                for (var i = 0; i < 5; i++) k.Circle(-0.24f + i * 0.12f, 0.74f - (i % 2) * 0.1f, 0.07f, Pearl);
                k.Circle(-0.14f, 0.56f, 0.07f, Pearl);
                k.Circle(0.16f, 0.54f, 0.07f, Pearl);
                break;
            case PictureShape.Comic:
                // The cover goes down before the pages, which stop 0.08 short of its outer edges
                // and leave a gap of 0.04 at the spine, so its darker colour shows as a rim and a
                // fold.
                k.Poly(Dark(bg, 0.8f), -0.92f, -0.6f, 0, -0.5f, 0, 0.76f, -0.92f, 0.66f);
                k.Poly(Dark(bg, 0.8f), 0, -0.5f, 0.92f, -0.6f, 0.92f, 0.66f, 0, 0.76f);
                k.Poly(White, -0.84f, -0.62f, -0.02f, -0.54f, -0.02f, 0.64f, -0.84f, 0.56f);
                k.Poly(White, 0.02f, -0.54f, 0.84f, -0.62f, 0.84f, 0.56f, 0.02f, 0.64f);
                // The panels: two on the left page, three on the right, one with a speech balloon.
                k.Box(-0.76f, -0.48f, 0.66f, 0.46f, fg);
                k.Box(-0.76f, 0.06f, 0.66f, 0.46f, Lit(fg, 0.4f));
                k.Box(0.1f, -0.48f, 0.3f, 0.46f, Lit(fg, 0.4f));
                k.Box(0.46f, -0.48f, 0.3f, 0.46f, fg);
                k.Box(0.1f, 0.06f, 0.66f, 0.46f, Lit(fg, 0.2f));
                k.Oval(0.34f, 0.24f, 0.2f, 0.11f, White);
                // The balloon's tail is the same white as its oval and overlaps it, so the two
                // read as one shape.
                k.Tri(0.24f, 0.3f, 0.34f, 0.32f, 0.2f, 0.42f, White);
                break;
            case PictureShape.GameConsole:
                k.Round(-0.92f, -0.5f, 1.84f, 1.0f, 0.42f, bg);
                k.Round(-0.46f, -0.36f, 0.92f, 0.62f, 0.08f, Ink);
                k.Box(-0.38f, -0.28f, 0.76f, 0.46f, Pane);
                k.Circle(-0.1f, -0.02f, 0.1f, Color.FromBytes(0xFF, 0x70, 0x43));
                k.Box(0.12f, 0.02f, 0.2f, 0.1f, Color.FromBytes(0x66, 0xBB, 0x6A));
                // Two bars with the same middle, (-0.66, -0.02), make the cross of the direction
                // pad; move them together.
                k.Box(-0.78f, -0.06f, 0.24f, 0.08f, fg);
                k.Box(-0.7f, -0.14f, 0.08f, 0.24f, fg);
                k.Circle(0.62f, -0.1f, 0.08f, Color.FromBytes(0xE5, 0x39, 0x35));
                k.Circle(0.74f, 0.06f, 0.08f, Color.FromBytes(0xFF, 0xCA, 0x28));
                break;
            case PictureShape.GemPouch:
                k.Poly(bg, -0.3f, -0.36f, 0.3f, -0.36f, 0.5f, -0.8f, -0.5f, -0.8f);
                k.Circle(0, 0.24f, 0.66f, bg);
                k.Circle(-0.22f, 0.1f, 0.2f, Lit(bg, 0.2f));
                // The tie hides the seam where the flared neck meets the round bag.
                k.Round(-0.36f, -0.46f, 0.72f, 0.14f, 0.07f, fg);
                Diamond(k, -0.62f, 0.76f, 0.22f);
                Diamond(k, 0.64f, 0.72f, 0.26f);
                Diamond(k, 0.06f, 0.34f, 0.3f);
                break;
            case PictureShape.CashStash:
                // Three notes fanned downwards, the top one with its frame and its round watermark.
                for (var i = 0; i < 3; i++)
                {
                    // Each note lies 0.22 higher and 0.04 further right than the last and covers
                    // most of it. The tops fall at -0.24, -0.46 and -0.68, so the last note drawn
                    // is the top one.
                    var y = 0.3f - i * 0.22f;
                    k.Round(-0.84f + i * 0.04f, y - 0.5f, 1.6f, 0.76f, 0.06f, Dark(bg, 0.75f));
                    k.Round(-0.84f + i * 0.04f, y - 0.54f, 1.6f, 0.76f, 0.06f, bg);
                }
                // The frame is a lighter box with a smaller box in the note's own colour on it,
                // leaving a thin outline. Its numbers are fitted to the third note (i = 2) and
                // don't follow the loop.
                k.Round(-0.7f, -0.6f, 1.44f, 0.6f, 0.04f, Lit(bg, 0.35f));
                k.Round(-0.64f, -0.55f, 1.32f, 0.5f, 0.04f, bg);
                k.Oval(0.34f, -0.3f, 0.18f, 0.16f, Lit(bg, 0.45f));
                // The paper band runs from -0.76 to 0.16, 0.08 past the top note at both ends, so
                // it seems to wrap round it.
                k.Box(-0.3f, -0.76f, 0.3f, 0.92f, fg);
                k.Box(-0.3f, -0.76f, 0.3f, 0.06f, Dark(fg, 0.85f));
                Coin(k, 0.56f, 0.6f, 0.26f);
                Coin(k, 0.14f, 0.7f, 0.2f);
                break;
            case PictureShape.Cloud:
                k.Circle(-0.44f, 0.08f, 0.34f, bg);
                k.Circle(0.04f, -0.14f, 0.48f, bg);
                k.Circle(0.5f, 0.1f, 0.32f, bg);
                // The base joins the three puffs into one flat-bottomed cloud. It spans -0.78 to
                // 0.82 and ends at 0.42, just where the two outer circles have their outer and
                // lower edges.
                k.Round(-0.78f, 0.04f, 1.6f, 0.38f, 0.19f, bg);
                k.Round(-0.7f, 0.3f, 1.44f, 0.12f, 0.06f, Dark(bg, 0.92f));
                break;
            case PictureShape.WallClock:
                k.Circle(0, 0, 0.92f, fg);
                k.Circle(0, 0, 0.78f, bg);
                // A tick every 30 degrees; those at i = 0, 3, 6 and 9 are twice as wide and mark
                // the quarters.
                for (var i = 0; i < 12; i++) k.Spoke(0, 0, i * MathF.PI / 6, 0.64f, 0.74f, i % 3 == 0 ? 0.08f : 0.04f, i % 3 == 0 ? 0.08f : 0.04f, fg);
                // The hands are fixed at about a quarter past ten and don't follow any clock; the
                // shorter, thicker one is the hour hand.
                k.Line(0, 0, -0.3f, -0.26f, 0.09f, Ink);
                k.Line(0, 0, 0.5f, -0.1f, 0.06f, Ink);
                k.Circle(0, 0, 0.07f, Color.FromBytes(0xE5, 0x39, 0x35));
                break;
            case PictureShape.PottedPlant:
                k.Oval(-0.36f, -0.2f, 0.36f, 0.16f, bg);
                k.Oval(0.36f, -0.34f, 0.36f, 0.16f, bg);
                k.Oval(-0.2f, -0.6f, 0.26f, 0.14f, Lit(bg, 0.2f));
                k.Oval(0.2f, -0.74f, 0.24f, 0.13f, Lit(bg, 0.2f));
                // The stem is drawn over the leaves to join them, and its foot at 0.2 ends below
                // the pot's top edge at 0.14, where the pot covers it.
                k.Line(0, 0.2f, 0, -0.8f, 0.07f, Dark(bg, 0.8f));
                k.Poly(fg, -0.5f, 0.14f, 0.5f, 0.14f, 0.36f, 0.92f, -0.36f, 0.92f);
                k.Round(-0.58f, 0.06f, 1.16f, 0.2f, 0.05f, Dark(fg, 0.85f));
                break;
            case PictureShape.Mug:
                // Two half circles make one S of steam. The left-hand one ends at (-0.1, -0.68),
                // where the right-hand one begins, because their middles are 0.24 apart, twice the
                // radius. A change of radius must move a middle too.
                k.Arc(-0.1f, -0.8f, 0.12f, MathF.PI * 0.5f, MathF.PI * 1.5f, 0.05f, Color.FromBytes(0xBD, 0xBD, 0xBD), 4);
                k.Arc(-0.1f, -0.56f, 0.12f, -MathF.PI * 0.5f, MathF.PI * 0.5f, 0.05f, Color.FromBytes(0xBD, 0xBD, 0xBD), 4);
                // The handle is a whole ring centred on the mug's right edge (-0.6 + 1.16 = 0.56).
                // The body drawn next hides its inner half.
                k.Ring(0.56f, 0.2f, 0.24f, 0.12f, Dark(bg, 0.88f));
                k.Round(-0.6f, -0.42f, 1.16f, 1.26f, 0.14f, Dark(bg, 0.88f));
                k.Round(-0.6f, -0.46f, 1.16f, 1.26f, 0.14f, bg);
                k.Box(-0.6f, 0.02f, 1.16f, 0.2f, fg);
                k.Oval(-0.02f, -0.42f, 0.5f, 0.08f, Color.FromBytes(0x6D, 0x4C, 0x41));
                break;
        }
    }

    /// <summary>
    /// The point (u, v) is not the middle of the stone: it reaches 0.8 of size above v and a full
    /// size below. With v = 0.34 and size = 0.3 it runs from 0.1 to 0.64.
    /// </summary>
    private static void Diamond(Sketch k, float u, float v, float size)
    {
        k.Poly(Gem, u - size, v - size * 0.3f, u - size * 0.5f, v - size * 0.8f, u + size * 0.5f, v - size * 0.8f, u + size, v - size * 0.3f, u, v + size);
        k.Poly(Lit(Gem, 0.5f), u - size * 0.5f, v - size * 0.8f, u + size * 0.5f, v - size * 0.8f, u + size * 0.3f, v - size * 0.3f, u - size * 0.3f, v - size * 0.3f);
    }

    /// <summary>
    /// The hole is a square in the rim's colour laid on top, not a real opening. For a radius of
    /// 0.26 the face is about 0.22 and the hole about 0.1 wide.
    /// </summary>
    private static void Coin(Sketch k, float u, float v, float radius)
    {
        k.Circle(u, v, radius, GoldDark);
        k.Circle(u, v, radius * 0.84f, Gold);
        k.Box(u - radius * 0.2f, v - radius * 0.2f, radius * 0.4f, radius * 0.4f, GoldDark);
    }
}
