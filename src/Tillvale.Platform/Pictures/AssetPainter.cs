/*
 * Draws each investment good as layered flat shapes through one Sketch, made afresh for every call
 * of Paint. Positions are fractions around the centre of the target rectangle, with x growing to
 * the right and y growing downwards, so negative y lies above the middle. Shapes are painted back
 * to front and later ones cover earlier ones, which makes the order of calls inside a case part of
 * the picture. The recipe supplies two colours that vary, while the fields hold those of materials
 * such as wood and steel. IsAsset tells by enum range which shapes belong here, and Paint picks
 * the drawing.
 */
using Tillvale.Platform.Rendering;
using static Tillvale.Platform.Pictures.Sketch;

namespace Tillvale.Platform.Pictures;

/// <summary>The goods of the investment market, from the village's rice to the galaxy's energy, each as the thing itself.</summary>
internal static class AssetPainter
{
    private static readonly Color White = Color.FromBytes(0xFF, 0xFF, 0xFF);
    private static readonly Color Rice = Color.FromBytes(0xFF, 0xFD, 0xF5);
    private static readonly Color Wood = Color.FromBytes(0x8D, 0x5A, 0x3B);
    private static readonly Color Pane = Color.FromBytes(0x81, 0xD4, 0xFA);
    private static readonly Color Leaf = Color.FromBytes(0x43, 0xA0, 0x47);
    private static readonly Color Berry = Color.FromBytes(0xE5, 0x39, 0x35);
    private static readonly Color Rock = Color.FromBytes(0x78, 0x90, 0x9C);
    private static readonly Color Steel = Color.FromBytes(0x90, 0xA4, 0xAE);

    /// <summary>
    /// Tests a range, so it relies on the declaration order of PictureShape: a value inserted
    /// between RiceBowl and EnergyCell counts as an asset at once and needs its own case in Paint.
    /// </summary>
    public static bool IsAsset(PictureShape shape) => shape is >= PictureShape.RiceBowl and <= PictureShape.EnergyCell;

    /// <summary>
    /// Draws nothing for a shape without a case, since the switch has no default. Tint and greyed
    /// go only to the Sketch, so the cases need not handle either.
    /// </summary>
    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        var k = new Sketch(r, rect, tint, greyed);
        var bg = recipe.Background;
        var fg = recipe.Foreground;
        switch (recipe.Shape)
        {
            case PictureShape.RiceBowl:
                // The darker dome is 0.04 wider and 0.05 taller than the one painted over it,
                // which leaves a thin shaded edge round the rice.
                k.Dome(0, 0.02f, 0.76f, 0.55f, Dark(Rice, 0.85f));
                k.Dome(0, 0.02f, 0.72f, 0.5f, Rice);
                k.Circle(-0.3f, -0.16f, 0.05f, Dark(Rice, 0.9f));
                k.Circle(0.18f, -0.3f, 0.05f, Dark(Rice, 0.9f));
                k.Circle(0.4f, -0.08f, 0.05f, Dark(Rice, 0.9f));
                k.Line(-0.92f, -0.56f, 0.5f, -0.12f, 0.07f, Wood);
                k.Line(-0.86f, -0.7f, 0.56f, -0.2f, 0.07f, Wood);
                // Angles from 0 to pi sweep the lower half because y grows downwards. The rim box
                // that follows spans -0.86 to 0.86, the wedge's full width, and hides the line
                // where rice and bowl meet.
                k.Wedge(0, 0, 0.86f, 0, MathF.PI, bg);
                k.Box(-0.86f, -0.04f, 1.72f, 0.1f, Lit(bg, 0.4f));
                k.Line(-0.56f, 0.3f, 0.56f, 0.3f, 0.06f, fg);
                k.Round(-0.3f, 0.8f, 0.6f, 0.14f, 0.05f, Dark(bg, 0.8f));
                break;
            case PictureShape.TeaSprig:
                k.Line(0.1f, -0.2f, 0.1f, -0.9f, 0.06f, Dark(fg, 0.7f));
                k.Oval(-0.18f, -0.42f, 0.3f, 0.14f, fg);
                k.Oval(0.38f, -0.58f, 0.3f, 0.14f, Lit(fg, 0.15f));
                k.Oval(0.1f, -0.86f, 0.1f, 0.14f, Lit(fg, 0.35f));
                k.Wedge(0, 0, 0.7f, 0, MathF.PI, bg);
                k.Oval(0, 0, 0.7f, 0.14f, Dark(bg, 0.85f));
                k.Oval(0, 0.02f, 0.58f, 0.1f, Color.FromBytes(0xC5, 0xE1, 0xA5));
                // The sweep from -90 to 90 degrees passes through 0, which points right, so the
                // handle bulges away from the cup.
                k.Arc(0.74f, 0.26f, 0.18f, -MathF.PI * 0.5f, MathF.PI * 0.5f, 0.08f, bg, 5);
                k.Oval(0, 0.78f, 0.5f, 0.08f, Dark(bg, 0.75f));
                break;
            case PictureShape.HerbRoot:
                k.Oval(-0.3f, -0.66f, 0.26f, 0.12f, Leaf);
                k.Oval(0.3f, -0.7f, 0.26f, 0.12f, Leaf);
                k.Line(0, -0.3f, 0, -0.7f, 0.06f, Dark(Leaf, 0.8f));
                k.Circle(-0.06f, -0.82f, 0.08f, Berry);
                k.Circle(0.08f, -0.86f, 0.08f, Berry);
                k.Circle(0.02f, -0.74f, 0.08f, Berry);
                // The two legs begin inside the body oval and are painted before it, so their
                // upper ends vanish under it.
                k.Line(-0.12f, 0.3f, -0.56f, 0.86f, 0.12f, bg);
                k.Line(0.14f, 0.3f, 0.5f, 0.9f, 0.1f, bg);
                k.Line(-0.3f, 0.1f, -0.76f, 0.3f, 0.08f, bg);
                k.Oval(0, 0.04f, 0.26f, 0.42f, bg);
                k.Line(-0.16f, -0.04f, 0.12f, -0.06f, 0.03f, Dark(bg, 0.75f));
                k.Line(-0.14f, 0.16f, 0.16f, 0.14f, 0.03f, Dark(bg, 0.75f));
                break;
            case PictureShape.Storefront:
                // The wall ends at -0.5 + 1.36 = 0.86, and the door further down at 0.44 + 0.42 =
                // 0.86, so both stand on the same ground line. Change them together.
                k.Box(-0.72f, -0.5f, 1.44f, 1.36f, bg);
                k.Poly(Dark(bg, 0.6f), -0.9f, -0.46f, 0.9f, -0.46f, 0.7f, -0.8f, -0.7f, -0.8f);
                k.Box(-0.5f, -0.38f, 0.3f, 0.26f, Pane);
                k.Box(0.2f, -0.38f, 0.3f, 0.26f, Pane);
                k.Round(-0.46f, -0.06f, 0.92f, 0.22f, 0.04f, fg);
                k.Box(-0.3f, 0.01f, 0.6f, 0.08f, Dark(fg, 0.7f));
                k.Poly(Color.FromBytes(0x26, 0xA6, 0x9A), -0.84f, 0.2f, 0.84f, 0.2f, 0.72f, 0.36f, -0.72f, 0.36f);
                k.Box(-0.22f, 0.44f, 0.44f, 0.42f, Wood);
                k.Box(-0.6f, 0.46f, 0.3f, 0.24f, Pane);
                k.Box(0.3f, 0.46f, 0.3f, 0.24f, Pane);
                break;
            case PictureShape.CrystalOre:
                // Straight up is -pi/2, so -0.58 pi leans this crystal a little to the left. The
                // next call repeats the angle with a smaller width to lay a bright stripe along
                // it.
                k.Spoke(-0.1f, 0.3f, -MathF.PI * 0.58f, 0, 1.0f, 0.44f, 0.08f, fg);
                k.Spoke(-0.1f, 0.3f, -MathF.PI * 0.58f, 0, 1.0f, 0.16f, 0.03f, Lit(fg, 0.5f));
                k.Spoke(0.3f, 0.34f, -MathF.PI * 0.36f, 0, 0.76f, 0.36f, 0.06f, Lit(fg, 0.25f));
                k.Spoke(-0.46f, 0.36f, -MathF.PI * 0.8f, 0, 0.56f, 0.3f, 0.05f, Dark(fg, 0.8f));
                // Painted after the crystals because it must bury their feet, which start at y 0.3
                // to 0.36, below the rock's upper edge.
                k.Poly(Rock, -0.9f, 0.5f, -0.6f, 0.12f, 0.1f, 0.06f, 0.7f, 0.2f, 0.92f, 0.6f, 0.6f, 0.84f, -0.6f, 0.84f);
                k.Poly(Lit(Rock, 0.25f), -0.6f, 0.12f, 0.1f, 0.06f, 0.7f, 0.2f, 0.3f, 0.34f, -0.4f, 0.3f);
                k.Circle(-0.3f, 0.56f, 0.06f, Dark(Rock, 0.8f));
                k.Circle(0.4f, 0.6f, 0.05f, Dark(Rock, 0.8f));
                break;
            case PictureShape.WaterBarrel:
                k.Round(-0.66f, -0.66f, 1.32f, 1.5f, 0.3f, bg);
                k.Box(-0.66f, -0.4f, 1.32f, 0.08f, Steel);
                k.Box(-0.66f, 0.5f, 1.32f, 0.08f, Steel);
                k.Oval(0, -0.7f, 0.54f, 0.1f, Dark(bg, 0.8f));
                k.Circle(0, 0.2f, 0.26f, fg);
                // Turns the circle into a drop. The corners at (±0.24, 0.12) lie about 0.253 from
                // the circle's centre, just within its radius of 0.26, so no corner sticks out at
                // the sides.
                k.Poly(fg, -0.24f, 0.12f, 0.24f, 0.12f, 0, -0.3f);
                k.Circle(-0.08f, 0.18f, 0.07f, White);
                break;
            case PictureShape.SpaceRoute:
                k.Circle(-0.62f, 0.56f, 0.3f, Color.FromBytes(0x42, 0xA5, 0xF5));
                k.Circle(-0.7f, 0.5f, 0.12f, Leaf);
                k.Circle(0.66f, -0.6f, 0.24f, Color.FromBytes(0xE6, 0x4A, 0x19));
                // Five dots climb from (-0.4, 0.24) to about (0.4, -0.55). The sine term lifts the
                // middle ones by up to 0.1, so the route bows instead of running straight.
                for (var i = 0; i < 5; i++) k.Circle(-0.4f + i * 0.2f, 0.24f - i * 0.2f - MathF.Sin(i * 0.8f) * 0.1f, 0.04f, fg);
                // The ship, nose to the far planet.
                k.Spoke(0.1f, 0, -MathF.PI / 4 + MathF.PI / 2, 0, 0.36f, 0.2f, 0.04f, Berry);
                // The fins point a quarter turn to either side of the heading of -45 degrees. The
                // hull comes after them and covers their roots, so a new heading must be set in
                // all three calls.
                k.Spoke(0.1f, 0, -MathF.PI / 4 - MathF.PI / 2, 0, 0.36f, 0.2f, 0.04f, Berry);
                k.Spoke(0.1f, 0, -MathF.PI / 4, -0.46f, 0.44f, 0.4f, 0.04f, bg);
                k.Circle(0.16f, -0.06f, 0.1f, Pane);
                break;
            case PictureShape.EnergyCell:
                // Sets the alpha to 0.25 outright, whatever alpha the recipe's colour has, and
                // goes first so that the glow stays behind the cell.
                k.Circle(0, 0.08f, 0.9f, fg with { A = 0.25f });
                k.Round(-0.16f, -0.84f, 0.32f, 0.16f, 0.04f, Steel);
                k.Round(-0.48f, -0.72f, 0.96f, 1.56f, 0.16f, bg);
                k.Round(-0.36f, -0.6f, 0.72f, 1.32f, 0.1f, Dark(bg, 0.7f));
                // Two triangles make the bolt. They overlap between y -0.02 and 0.12, which joins
                // them into one zigzag.
                k.Poly(fg, 0.12f, -0.5f, -0.24f, 0.12f, 0.02f, 0.12f);
                k.Poly(fg, -0.04f, -0.02f, 0.24f, -0.02f, -0.1f, 0.62f);
                break;
        }
    }
}
