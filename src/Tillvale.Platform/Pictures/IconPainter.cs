/*
 * Paints the icons of the interface by layering flat shapes, with one switch case for each
 * picture. Paint builds a Sketch from its arguments, picks the case by the recipe's shape and
 * draws from back to front, so moving a call can hide a detail or bare a joint. Disc, Coin and
 * GlyphAt hold the parts that several icons use or that need measuring; GlyphAt alone goes past
 * the Sketch's shapes to the renderer, for text. IsIcon tells by enum range which shapes belong
 * here. No state outlives a call apart from the constant colours.
 */
using Tillvale.Platform.Rendering;
using static Tillvale.Platform.Pictures.Sketch;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// The icons of the buttons, tabs and marks: flat figures in the recipe's background colour (the body) and
/// foreground colour (the detail), with fixed colours where a thing has its own (gold is gold, an arrow up is red).
/// The glyph is drawn only where a figure carries one on purpose: the place on a medal, the blessing on a lantern.
/// </summary>
internal static class IconPainter
{
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC1, 0x07);
    private static readonly Color GoldDark = Color.FromBytes(0xE0, 0x8E, 0x00);
    /// <summary>
    /// This red also colours the map's pin and a fruit on the stall, so a new value changes more
    /// than the rising arrows.
    /// </summary>
    private static readonly Color Up = Color.FromBytes(0xE5, 0x39, 0x35);
    private static readonly Color Wood = Color.FromBytes(0x8D, 0x5A, 0x3B);
    private static readonly Color Paper = Color.FromBytes(0xFF, 0xFD, 0xF5);
    private static readonly Color Ink = Color.FromBytes(0x3E, 0x27, 0x23);
    private static readonly Color Leaf = Color.FromBytes(0x66, 0xBB, 0x6A);

    /// <summary>
    /// A range test on the enum's order: Gear must stay the first icon and MailBag the last. A
    /// shape added between them needs its own case in Paint, which has no default and would leave
    /// the picture blank.
    /// </summary>
    public static bool IsIcon(PictureShape shape) => shape is >= PictureShape.Gear and <= PictureShape.MailBag;

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        var k = new Sketch(r, rect, tint, greyed);
        var bg = recipe.Background;
        var fg = recipe.Foreground;
        switch (recipe.Shape)
        {
            case PictureShape.Gear:
                Disc(k, bg);
                // Eight teeth, one every 45 degrees, narrowing outwards from 0.3 to 0.22. They
                // start at 0.4, inside the 0.56 disc drawn next, so their inner ends don't show.
                for (var i = 0; i < 8; i++) k.Spoke(0, 0, i * MathF.PI / 4, 0.4f, 0.76f, 0.3f, 0.22f, fg);
                k.Circle(0, 0, 0.56f, fg);
                // The hub is painted in the ground's colour and so looks like a hole.
                k.Circle(0, 0, 0.22f, bg);
                break;
            case PictureShape.Bullseye:
                k.Circle(0, 0.05f, 0.9f, Dark(bg));
                // The rings are whole discs laid from large to small, each leaving a band of the
                // one below; in another order the large ones would hide the rest.
                k.Circle(0, 0, 0.88f, bg);
                k.Circle(0, 0, 0.68f, Paper);
                k.Circle(0, 0, 0.48f, bg);
                k.Circle(0, 0, 0.28f, Paper);
                k.Circle(0, 0, 0.12f, bg);
                // The arrow came in from the upper right and sticks in the middle.
                k.Line(0.02f, -0.02f, 0.7f, -0.7f, 0.09f, Wood);
                // The two feathers mirror each other across the arrow's diagonal: (0.95, -0.72) in
                // one is (0.72, -0.95) in the other. Change them as a pair.
                k.Tri(0.6f, -0.6f, 0.95f, -0.72f, 0.78f, -0.82f, fg);
                k.Tri(0.6f, -0.6f, 0.72f, -0.95f, 0.82f, -0.78f, fg);
                break;
            case PictureShape.Flag:
                k.Oval(-0.45f, 0.86f, 0.3f, 0.08f, Dark(Wood, 0.8f));
                k.Line(-0.45f, 0.86f, -0.45f, -0.78f, 0.1f, Wood);
                // The cloth starts at -0.4, the right edge of a pole 0.1 wide standing at -0.45.
                k.Poly(bg, -0.4f, -0.78f, 0.82f, -0.45f, -0.4f, -0.08f);
                k.Poly(Lit(bg), -0.4f, -0.78f, 0.82f, -0.45f, -0.4f, -0.5f);
                k.Circle(-0.45f, -0.84f, 0.1f, Gold);
                break;
            case PictureShape.FoldedMap:
                // Neighbouring panels share the two corners of their fold, so a moved corner must
                // move in both or a gap opens. The middle panel is darker to look tilted away.
                k.Poly(Lit(bg, 0.2f), -0.88f, -0.62f, -0.3f, -0.8f, -0.3f, 0.68f, -0.88f, 0.86f);
                k.Poly(Dark(bg, 0.85f), -0.3f, -0.8f, 0.3f, -0.62f, 0.3f, 0.86f, -0.3f, 0.68f);
                k.Poly(Lit(bg, 0.2f), 0.3f, -0.62f, 0.88f, -0.8f, 0.88f, 0.68f, 0.3f, 0.86f);
                // Four dots climb towards the pin, the odd ones lifted by a further 0.08 to make
                // the trail wander: (-0.62, 0.46), (-0.38, 0.22), (-0.14, 0.14), (0.1, -0.1).
                for (var i = 0; i < 4; i++) k.Circle(-0.62f + i * 0.24f, 0.46f - i * 0.16f - (i % 2) * 0.08f, 0.06f, fg);
                k.Circle(0.4f, -0.22f, 0.24f, Up);
                // The triangle's upper corners lie nearly on the pin's circle, whose half width
                // 0.1 below its middle is about 0.22, so head and point join without a step.
                k.Tri(0.19f, -0.12f, 0.61f, -0.12f, 0.4f, 0.26f, Up);
                k.Circle(0.4f, -0.24f, 0.09f, Paper);
                break;
            case PictureShape.Trophy:
                // The handles go first; the bowl and its rim then cover their inner ends.
                k.Arc(-0.52f, -0.42f, 0.26f, MathF.PI * 0.5f, MathF.PI * 1.5f, 0.1f, Dark(bg, 0.85f), 5);
                k.Arc(0.52f, -0.42f, 0.26f, -MathF.PI * 0.5f, MathF.PI * 0.5f, 0.1f, Dark(bg, 0.85f), 5);
                // With y running down, the angles 0 to pi give the lower half of a disc: a bowl
                // with its flat side at -0.62. The box drawn next reaches down to -0.6 and so
                // closes the seam.
                k.Wedge(0, -0.62f, 0.62f, 0, MathF.PI, bg);
                k.Box(-0.62f, -0.78f, 1.24f, 0.18f, bg);
                k.Box(-0.62f, -0.82f, 1.24f, 0.1f, Lit(bg));
                k.Box(-0.1f, -0.04f, 0.2f, 0.4f, Dark(bg, 0.85f));
                k.Round(-0.38f, 0.32f, 0.76f, 0.16f, 0.06f, bg);
                k.Round(-0.52f, 0.48f, 1.04f, 0.36f, 0.08f, Wood);
                k.Star(0, -0.45f, 0.24f, 0.1f, 5, Lit(bg, 0.6f));
                break;
            case PictureShape.Barn:
                k.Box(-0.68f, -0.25f, 1.36f, 1.1f, bg);
                k.Poly(Dark(bg, 0.7f), -0.84f, -0.18f, -0.62f, -0.62f, 0, -0.92f, 0.62f, -0.62f, 0.84f, -0.18f);
                k.Box(-0.2f, -0.52f, 0.4f, 0.26f, Paper);
                k.Box(-0.36f, 0.14f, 0.72f, 0.71f, Paper);
                // The door leaf is inset by 0.07 at the sides and the top but ends at 0.85 like
                // the paper behind it, which leaves a frame with no sill.
                k.Box(-0.29f, 0.21f, 0.58f, 0.64f, Dark(bg, 0.85f));
                k.Line(-0.29f, 0.21f, 0.29f, 0.85f, 0.08f, Paper);
                k.Line(0.29f, 0.21f, -0.29f, 0.85f, 0.08f, Paper);
                break;
            case PictureShape.Parcel:
                k.Round(-0.8f, -0.3f, 1.6f, 1.12f, 0.08f, bg);
                k.Round(-0.88f, -0.56f, 1.76f, 0.34f, 0.08f, Lit(bg, 0.2f));
                // A strip of shade right under the lid, which ends at -0.22.
                k.Box(-0.8f, -0.22f, 1.6f, 0.06f, Dark(bg, 0.8f));
                // The ribbon runs from the lid's top at -0.56 to the box's foot at 0.82 and must
                // follow both to cross them as one piece.
                k.Box(-0.14f, -0.56f, 0.28f, 1.38f, fg);
                k.Round(0.28f, 0.36f, 0.4f, 0.28f, 0.04f, Paper);
                k.Line(0.34f, 0.46f, 0.6f, 0.46f, 0.04f, Ink);
                k.Line(0.34f, 0.55f, 0.52f, 0.55f, 0.04f, Ink);
                break;
            case PictureShape.Fish:
                k.Poly(Dark(bg, 0.85f), 0.42f, 0, 0.92f, -0.48f, 0.8f, 0, 0.92f, 0.48f);
                k.Poly(Dark(bg, 0.85f), -0.3f, -0.3f, 0.1f, -0.62f, 0.3f, -0.3f);
                // The body covers the roots of the tail and the back fin, which were drawn before
                // it for that reason.
                k.Oval(-0.12f, 0, 0.62f, 0.42f, bg);
                k.Oval(-0.16f, 0.16f, 0.46f, 0.2f, Lit(bg, 0.45f));
                k.Arc(-0.36f, 0, 0.26f, -MathF.PI * 0.35f, MathF.PI * 0.35f, 0.05f, Dark(bg, 0.75f), 4);
                k.Circle(-0.48f, -0.1f, 0.1f, Paper);
                k.Circle(-0.5f, -0.1f, 0.05f, Ink);
                break;
            case PictureShape.Stall:
                k.Box(-0.78f, -0.3f, 0.1f, 1.1f, Wood);
                k.Box(0.68f, -0.3f, 0.1f, 1.1f, Wood);
                k.Poly(Dark(bg, 0.8f), -0.92f, -0.6f, 0.92f, -0.6f, 0.72f, -0.9f, -0.72f, -0.9f);
                for (var i = 0; i < 6; i++)
                {
                    var stripe = i % 2 == 0 ? bg : fg;
                    // Six stripes of 0.3067 fill the awning's front edge of 1.84, from -0.92 to
                    // 0.92. Another number of stripes needs another width, and the half width
                    // 0.1533 below has to change with it.
                    var x = -0.92f + i * 0.3067f;
                    k.Box(x, -0.6f, 0.3067f, 0.3f, stripe);
                    // A half disc in the stripe's own colour hangs from each stripe and gives the
                    // awning its scalloped edge.
                    k.Wedge(x + 0.1533f, -0.3f, 0.1533f, 0, MathF.PI, stripe, 6);
                }
                k.Round(-0.9f, 0.34f, 1.8f, 0.5f, 0.06f, Wood);
                k.Box(-0.9f, 0.34f, 1.8f, 0.08f, Dark(Wood, 0.8f));
                // The fruit comes after the counter and dips about 0.03 below its top edge at
                // 0.34, so it seems to rest there.
                k.Circle(-0.42f, 0.2f, 0.17f, Up);
                k.Circle(0, 0.18f, 0.19f, Color.FromBytes(0xFF, 0xA7, 0x26));
                k.Circle(0.42f, 0.2f, 0.17f, Leaf);
                break;
            case PictureShape.RisingChart:
                k.Round(-0.86f, -0.74f, 1.72f, 1.58f, 0.16f, Dark(Paper, 0.88f));
                k.Round(-0.86f, -0.8f, 1.72f, 1.58f, 0.16f, Paper);
                // The three bars share a foot at 0.64 and each is 0.28 taller than the last (0.42,
                // 0.7, 0.98). To change a height, change the top by the same amount the other way.
                k.Box(-0.62f, 0.22f, 0.3f, 0.42f, bg);
                k.Box(-0.16f, -0.06f, 0.3f, 0.7f, bg);
                k.Box(0.3f, -0.34f, 0.3f, 0.98f, bg);
                k.Line(-0.66f, 0.02f, -0.2f, -0.22f, 0.1f, Up);
                k.Line(-0.2f, -0.22f, 0.08f, -0.12f, 0.1f, Up);
                k.Line(0.08f, -0.12f, 0.5f, -0.52f, 0.1f, Up);
                // The middle of the arrowhead's base, (0.46, -0.48), lies just before the end of
                // the line, so the head covers the line's blunt end.
                k.Tri(0.68f, -0.7f, 0.34f, -0.6f, 0.58f, -0.36f, Up);
                break;
            case PictureShape.Padlock:
                // A whole ring serves as the shackle: the body covers its lower part, and the two
                // lines turn its sides into straight legs that end inside the body.
                k.Ring(0, -0.26f, 0.4f, 0.17f, fg);
                k.Line(-0.4f, -0.28f, -0.4f, 0.05f, 0.17f, fg);
                k.Line(0.4f, -0.28f, 0.4f, 0.05f, 0.17f, fg);
                k.Round(-0.64f, -0.04f, 1.28f, 0.94f, 0.18f, Dark(bg, 0.85f));
                k.Round(-0.64f, -0.08f, 1.28f, 0.9f, 0.18f, bg);
                k.Circle(0, 0.28f, 0.13f, Ink);
                k.Tri(-0.08f, 0.3f, 0.08f, 0.3f, 0, 0.58f, Ink);
                break;
            case PictureShape.Speaker:
                Disc(k, bg);
                k.Box(-0.56f, -0.2f, 0.26f, 0.4f, fg);
                k.Poly(fg, -0.32f, -0.2f, 0.04f, -0.5f, 0.04f, 0.5f, -0.32f, 0.2f);
                // Both sound waves share one middle and open 54 degrees up and down; only the
                // radius differs.
                k.Arc(0.08f, 0, 0.28f, -MathF.PI * 0.3f, MathF.PI * 0.3f, 0.09f, fg, 5);
                k.Arc(0.08f, 0, 0.5f, -MathF.PI * 0.3f, MathF.PI * 0.3f, 0.09f, fg, 6);
                break;
            case PictureShape.CoinsUp:
                Coin(k, -0.32f, 0.3f, 0.5f);
                Coin(k, 0.22f, 0.1f, 0.5f);
                k.Box(0.5f, -0.56f, 0.26f, 0.5f, Up);
                // The head's base at -0.54 overlaps the shaft's top at -0.56, and its tip stands
                // at 0.63, the middle of the shaft.
                k.Tri(0.3f, -0.54f, 0.96f, -0.54f, 0.63f, -0.96f, Up);
                break;
            case PictureShape.FertilizerBag:
                k.Circle(-0.74f, 0.86f, 0.07f, Dark(bg, 0.6f));
                k.Circle(0.76f, 0.82f, 0.06f, Dark(bg, 0.6f));
                k.Circle(0.62f, 0.9f, 0.05f, Dark(bg, 0.6f));
                k.Poly(bg, -0.32f, -0.4f, 0.32f, -0.4f, 0.48f, -0.88f, -0.48f, -0.88f);
                k.Round(-0.66f, -0.46f, 1.32f, 1.34f, 0.32f, bg);
                // The tie covers the place where the flared neck enters the sack.
                k.Round(-0.4f, -0.56f, 0.8f, 0.14f, 0.07f, Dark(bg, 0.7f));
                k.Circle(0, 0.24f, 0.42f, Paper);
                k.Line(0, 0.5f, 0, 0.06f, 0.07f, Dark(fg, 0.8f));
                k.Oval(-0.16f, 0.08f, 0.17f, 0.09f, fg);
                k.Oval(0.16f, -0.02f, 0.17f, 0.09f, fg);
                break;
            case PictureShape.Farmland:
                // The soil has fixed colours, so only the plant follows the recipe; the foreground
                // isn't used here.
                k.Dome(0, 0.82f, 0.94f, 0.5f, Color.FromBytes(0x8D, 0x6E, 0x63));
                k.Line(-0.66f, 0.62f, 0.66f, 0.62f, 0.06f, Color.FromBytes(0x5D, 0x40, 0x37));
                k.Line(-0.42f, 0.46f, 0.42f, 0.46f, 0.06f, Color.FromBytes(0x5D, 0x40, 0x37));
                k.Line(0, 0.4f, 0, -0.3f, 0.1f, Dark(bg, 0.8f));
                k.Oval(-0.36f, -0.28f, 0.38f, 0.2f, bg);
                k.Oval(0.36f, -0.5f, 0.38f, 0.2f, Lit(bg, 0.2f));
                break;
            case PictureShape.Medal:
                k.Poly(fg, -0.5f, -0.96f, -0.12f, -0.96f, 0.14f, -0.26f, -0.22f, -0.26f);
                k.Poly(Dark(fg, 0.8f), 0.12f, -0.96f, 0.5f, -0.96f, 0.22f, -0.26f, -0.14f, -0.26f);
                // The disc reaches up to -0.32 and covers the ribbons' cut ends at -0.26, so it
                // has to come after them.
                k.Circle(0, 0.3f, 0.62f, Dark(bg, 0.78f));
                k.Circle(0, 0.3f, 0.52f, bg);
                k.Ring(0, 0.3f, 0.42f, 0.04f, Lit(bg, 0.5f));
                MedalGlyph(k, recipe, 0.3f, 0.52f);
                break;
            case PictureShape.Ingot:
                k.Oval(-0.66f, -0.12f, 0.3f, 0.2f, Dark(bg, 0.85f));
                k.Oval(0.66f, -0.12f, 0.3f, 0.2f, Dark(bg, 0.85f));
                k.Dome(0, -0.02f, 0.44f, 0.52f, Lit(bg, 0.25f));
                // The body's top edge at -0.06 hides the flat foot of the dome behind it.
                k.Poly(bg, -0.94f, -0.06f, 0.94f, -0.06f, 0.58f, 0.56f, -0.58f, 0.56f);
                k.Poly(Dark(bg, 0.85f), -0.3f, 0.4f, 0.3f, 0.4f, 0.22f, 0.56f, -0.22f, 0.56f);
                k.Oval(-0.18f, -0.26f, 0.1f, 0.14f, Lit(bg, 0.7f));
                break;
            case PictureShape.GiftBox:
                k.Poly(fg, 0, -0.42f, -0.6f, -0.86f, -0.5f, -0.36f);
                k.Poly(fg, 0, -0.42f, 0.6f, -0.86f, 0.5f, -0.36f);
                k.Round(-0.72f, -0.2f, 1.44f, 1.04f, 0.06f, bg);
                k.Round(-0.84f, -0.44f, 1.68f, 0.3f, 0.06f, Lit(bg, 0.15f));
                k.Box(-0.13f, -0.44f, 0.26f, 1.28f, fg);
                // The knot comes last, over the point where both loops of the bow and the ribbon
                // meet.
                k.Circle(0, -0.44f, 0.13f, Dark(fg, 0.85f));
                break;
            case PictureShape.PlayButton:
                k.Round(-0.86f, -0.62f, 1.72f, 1.24f, 0.28f, bg);
                // The triangle reaches further right than left so that it looks centred: the mean
                // of its corners is x = -0.02.
                k.Poly(fg, -0.24f, -0.36f, 0.42f, 0, -0.24f, 0.36f);
                break;
            case PictureShape.Refresh:
                Disc(k, bg);
                // Each arrow sweeps 135 degrees, and the second is the first turned by half a
                // circle. The 45 degrees left between them keep a head from running into the next
                // tail.
                k.ArrowArc(0, 0, 0.52f, -MathF.PI * 0.95f, -MathF.PI * 0.2f, 0.14f, fg);
                k.ArrowArc(0, 0, 0.52f, MathF.PI * 0.05f, MathF.PI * 0.8f, 0.14f, fg);
                break;
            case PictureShape.Flame:
                k.Circle(0, 0.32f, 0.56f, bg);
                // The tongue's foot is as wide as the circle at that height: 0.18 above the
                // middle, a radius of 0.56 gives a half width of 0.53. A new radius needs new
                // corners here and in the side tongue.
                k.Poly(bg, -0.53f, 0.14f, 0.53f, 0.14f, 0.14f, -0.96f);
                k.Poly(bg, -0.53f, 0.14f, -0.1f, -0.4f, -0.42f, -0.55f);
                k.Circle(0, 0.46f, 0.3f, fg);
                k.Poly(fg, -0.29f, 0.4f, 0.29f, 0.4f, 0.04f, -0.3f);
                break;
            case PictureShape.Monitor:
                k.Poly(Color.FromBytes(0x90, 0xA4, 0xAE), -0.14f, 0.36f, 0.14f, 0.36f, 0.24f, 0.7f, -0.24f, 0.7f);
                k.Round(-0.46f, 0.66f, 0.92f, 0.16f, 0.06f, Color.FromBytes(0x78, 0x90, 0x9C));
                // The casing ends at 0.42 and covers the top of the stand at 0.36, which is why
                // the stand is drawn first.
                k.Round(-0.9f, -0.76f, 1.8f, 1.18f, 0.1f, bg);
                k.Box(-0.8f, -0.66f, 1.6f, 0.96f, Dark(bg, 0.6f));
                k.Line(-0.68f, 0.12f, -0.3f, -0.12f, 0.07f, fg);
                k.Line(-0.3f, -0.12f, 0.05f, 0.02f, 0.07f, fg);
                k.Line(0.05f, 0.02f, 0.62f, -0.48f, 0.07f, fg);
                break;
            case PictureShape.Briefcase:
                // With y running down, pi to tau is the upper half of the circle, so the handle
                // arches over the case.
                k.Arc(0, -0.42f, 0.28f, MathF.PI, MathF.Tau, 0.1f, Dark(bg, 0.7f), 6);
                k.Round(-0.86f, -0.42f, 1.72f, 1.2f, 0.16f, bg);
                k.Box(-0.86f, 0.02f, 1.72f, 0.08f, Dark(bg, 0.75f));
                k.Round(-0.54f, -0.06f, 0.2f, 0.24f, 0.04f, fg);
                k.Round(0.34f, -0.06f, 0.2f, 0.24f, 0.04f, fg);
                break;
            case PictureShape.GoldRing:
                // The darker ring lies 0.04 lower and is wider, so it shows round the bright one
                // as shade.
                k.Ring(0, 0.22f, 0.56f, 0.18f, Dark(bg, 0.85f));
                k.Ring(0, 0.18f, 0.56f, 0.14f, bg);
                k.Box(-0.16f, -0.5f, 0.32f, 0.14f, Dark(bg, 0.85f));
                k.Poly(fg, -0.3f, -0.62f, -0.16f, -0.84f, 0.16f, -0.84f, 0.3f, -0.62f, 0, -0.34f);
                k.Poly(Lit(fg, 0.6f), -0.16f, -0.84f, 0.16f, -0.84f, 0.08f, -0.62f, -0.08f, -0.62f);
                break;
            case PictureShape.Lantern:
                k.Line(0, -0.96f, 0, -0.7f, 0.05f, fg);
                k.Line(0, 0.7f, 0, 0.94f, 0.08f, fg);
                k.Oval(0, 0, 0.78f, 0.62f, bg);
                // The lighter oval has the body's full height but less than half its width, which
                // makes the lantern look round; the two caps then cover the tips of both.
                k.Oval(0, 0, 0.34f, 0.62f, Lit(bg, 0.15f));
                k.Round(-0.34f, -0.74f, 0.68f, 0.16f, 0.05f, fg);
                k.Round(-0.34f, 0.58f, 0.68f, 0.16f, 0.05f, fg);
                GlyphAt(k, recipe, 0, 0.42f, fg);
                break;
            case PictureShape.MusicNote:
                k.Oval(-0.3f, 0.5f, 0.3f, 0.22f, bg);
                k.Line(-0.04f, 0.5f, -0.04f, -0.76f, 0.1f, bg);
                k.Poly(bg, -0.06f, -0.8f, 0.54f, -0.52f, 0.54f, -0.26f, -0.06f, -0.54f);
                break;
            case PictureShape.MailBag:
                // The strap spans 198 to 342 degrees, an arch over the top, and the bag covers its
                // ends.
                k.Arc(0, -0.1f, 0.7f, MathF.PI * 1.1f, MathF.PI * 1.9f, 0.1f, Dark(bg, 0.7f), 6);
                k.Round(-0.8f, -0.3f, 1.6f, 1.1f, 0.2f, bg);
                k.Round(-0.8f, -0.34f, 1.6f, 0.62f, 0.2f, Dark(bg, 0.82f));
                k.Box(-0.32f, -0.18f, 0.64f, 0.4f, fg);
                k.Poly(Dark(fg, 0.85f), -0.32f, -0.18f, 0.32f, -0.18f, 0, 0.06f);
                // The clasp straddles the flap's lower edge at 0.28, so it must move with the
                // flap.
                k.Round(-0.08f, 0.26f, 0.16f, 0.18f, 0.04f, Color.FromBytes(0xFF, 0xC1, 0x07));
                break;
        }
    }

    /// <summary>A round ground with its shadow: the face of a round button.</summary>
    private static void Disc(Sketch k, Color colour)
    {
        // The shadow is a little larger and set 0.04 lower. It shows 0.06 below the face (0.98
        // against 0.92) and nothing at the very top.
        k.Circle(0, 0.04f, 0.94f, Dark(colour));
        k.Circle(0, 0, 0.92f, colour);
    }

    /// <summary>
    /// The rim takes 16 percent of the radius and the hole is a square laid on in the rim's colour.
    /// A radius of 0.5 gives a face of 0.42 and a hole 0.18 wide.
    /// </summary>
    private static void Coin(Sketch k, float u, float v, float radius)
    {
        k.Circle(u, v, radius, GoldDark);
        k.Circle(u, v, radius * 0.84f, Gold);
        k.Box(u - radius * 0.18f, v - radius * 0.18f, radius * 0.36f, radius * 0.36f, GoldDark);
    }

    /// <summary>
    /// The glyph takes a dark shade of the medal's own background, so it stands out on the face
    /// whatever metal the recipe gives. Height and radius are those of the face and must follow it.
    /// </summary>
    private static void MedalGlyph(Sketch k, PictureRecipe recipe, float v, float radius) => GlyphAt(k, recipe, v, radius, Dark(recipe.Background, 0.45f));

    /// <summary>The recipe's glyph centred at height <paramref name="v"/>, about <paramref name="radius"/> tall.</summary>
    private static void GlyphAt(Sketch k, PictureRecipe recipe, float v, float radius, Color colour)
    {
        // A recipe with an empty glyph gives a plain medal or lantern, with nothing measured or
        // drawn.
        if (recipe.Glyph.Length == 0) return;
        var r = k.Renderer;
        // Half turns figure units into the renderer's, so the text grows with the picture: a
        // radius of 0.52 with a Half of 32 gives a size of about 18.3. Both measurements below
        // must use this same size, or the centring drifts.
        var size = radius * k.Half * 1.1f;
        var w = r.TextMeasurer.MeasureWidth(recipe.Glyph, size);
        var h = r.TextMeasurer.LineHeight(size);
        var c = k.P(0, v);
        // The text is placed by its upper left corner, hence half the width and half the line
        // height are taken off the centre. This call bypasses the Sketch's shapes, so the colour
        // has to be toned here by hand to match the rest of the icon.
        r.DrawText(recipe.Glyph, new System.Numerics.Vector2(c.X - w / 2, c.Y - h / 2), size, k.Tone(colour));
    }
}
