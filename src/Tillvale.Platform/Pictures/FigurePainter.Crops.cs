/*
 * Draws each crop from ovals, discs, triangles and strokes on a FigureBrush. PaintCrop maps a
 * shape to its method and answers whether there was one; two pairs of crops share a method and
 * differ by a flag. Each method paints back to front in coordinates centred on the figure with y
 * growing downwards, so the order of calls decides what is hidden. Where details must follow a
 * tilted or curved body, the code works out their places with the same angle or curve as the body,
 * and both have to change together.
 */
using System.Numerics;

namespace Tillvale.Platform.Pictures;

// The crops, from the village's radish to the void's lotus: each in the colours of its recipe.
internal static partial class FigurePainter
{
    /// <summary>
    /// Returns false, with nothing drawn, for a shape that is not a crop. Both potatoes use only
    /// the main colour, and the flag gives the Martian one craters. Rice and wheat likewise share
    /// Grain, where the flag chooses the bowing ear.
    /// </summary>
    private static bool PaintCrop(FigureBrush b, PictureShape shape, Color main, Color second)
    {
        switch (shape)
        {
            case PictureShape.Carrot: Carrot(b, main, second); return true;
            case PictureShape.Cabbage: Cabbage(b, main, second); return true;
            case PictureShape.Potato: Potato(b, main, false); return true;
            case PictureShape.MarsPotato: Potato(b, main, true); return true;
            case PictureShape.Tomato: Tomato(b, main, second); return true;
            case PictureShape.Corn: Corn(b, main, second); return true;
            case PictureShape.Watermelon: Watermelon(b, main, second); return true;
            case PictureShape.Strawberry: Strawberry(b, main, second); return true;
            case PictureShape.Grapes: Grapes(b, main, second); return true;
            case PictureShape.MoonMelon: MoonMelon(b, main, second); return true;
            case PictureShape.StarBean: StarBean(b, main, second); return true;
            case PictureShape.FlamePepper: FlamePepper(b, main, second); return true;
            case PictureShape.CoronaBerry: CoronaBerry(b, main, second); return true;
            case PictureShape.GalaxyRice: Grain(b, main, second, true); return true;
            case PictureShape.Wheat: Grain(b, main, second, false); return true;
            case PictureShape.VoidLotus: VoidLotus(b, main, second); return true;
            case PictureShape.Pumpkin: Pumpkin(b, main, second); return true;
            default: return false;
        }
    }

    // A long root tapering to its tip under a tuft of leaves; a few rings across it.
    private static void Carrot(FigureBrush b, Color root, Color leaves)
    {
        // The darker side leaves go first and the bright middle one over them. The root follows
        // and covers the lower ends of all three.
        b.Oval(-0.2f, -0.62f, 0.1f, 0.3f, Darker(leaves), -0.45f);
        b.Oval(0.2f, -0.62f, 0.1f, 0.3f, Darker(leaves), 0.45f);
        b.Oval(0, -0.68f, 0.11f, 0.3f, leaves);
        // The disc rounds off the shoulders. Its horizontal diameter, from -0.34 to 0.34 at y
        // -0.3, is also the top edge of the triangle below, so the outline runs on without a step.
        b.Circle(0, -0.3f, 0.34f, root);
        b.Tri(-0.34f, -0.3f, 0.34f, -0.3f, 0.02f, 0.92f, root);
        // Shares the right corner and the tip with the root's triangle, so the shaded side follows
        // the root's right edge exactly.
        b.Tri(0.08f, -0.3f, 0.34f, -0.3f, 0.02f, 0.92f, Darker(root, 0.88f));
        b.Line(-0.28f, -0.08f, -0.06f, -0.08f, 0.05f, Darker(root));
        b.Line(0.04f, 0.22f, 0.2f, 0.22f, 0.05f, Darker(root));
        b.Line(-0.16f, 0.46f, -0.02f, 0.46f, 0.04f, Darker(root));
        b.Oval(-0.16f, -0.4f, 0.08f, 0.14f, Lighter(root), 0.3f);
    }

    // A napa cabbage: a pale, ribbed heart under loose green leaves.
    private static void Cabbage(FigureBrush b, Color leaves, Color heart)
    {
        // The heart goes down before the green leaves, which wrap its upper part. The pale ribs
        // come last because the middle one runs up to y -0.2, across the front leaf.
        b.Oval(0.02f, 0.3f, 0.4f, 0.6f, Darker(heart, 0.88f));
        b.Oval(0, 0.28f, 0.38f, 0.6f, heart);
        b.Oval(-0.24f, -0.22f, 0.3f, 0.56f, Darker(leaves), 0.3f);
        b.Oval(0.24f, -0.22f, 0.3f, 0.56f, Darker(leaves), -0.3f);
        b.Oval(0, -0.3f, 0.3f, 0.58f, leaves);
        b.Line(0, 0.86f, 0, -0.2f, 0.08f, Lighter(heart, 0.6f));
        b.Line(-0.22f, 0.72f, -0.16f, 0.1f, 0.05f, Lighter(heart, 0.6f));
        b.Line(0.22f, 0.72f, 0.16f, 0.1f, 0.05f, Lighter(heart, 0.6f));
        b.Oval(-0.1f, -0.5f, 0.08f, 0.2f, Lighter(leaves), 0.2f);
    }

    // A lumpy tuber with its eyes; the red one from Mars has craters instead.
    private static void Potato(FigureBrush b, Color skin, bool craters)
    {
        // A darker copy, moved 0.03 right and 0.08 down, shows only along the lower edge and gives
        // the tuber its thickness. Body, shade and highlight share the tilt of -0.25 and have to
        // keep it in common.
        b.Oval(0.03f, 0.12f, 0.8f, 0.56f, Darker(skin), -0.25f);
        b.Oval(0, 0.04f, 0.8f, 0.56f, skin, -0.25f);
        b.Oval(-0.34f, -0.16f, 0.22f, 0.12f, Lighter(skin), -0.25f);
        if (craters)
        {
            // Each large crater has a darker floor shifted 0.02 up and left, which thickens its
            // rim at the lower right. The floor still fits: its radius of 0.11 plus a shift of
            // about 0.028 stays under 0.15.
            b.Circle(-0.28f, 0.18f, 0.15f, Darker(skin, 0.8f));
            b.Circle(-0.3f, 0.16f, 0.11f, Darker(skin, 0.66f));
            b.Circle(0.3f, -0.08f, 0.12f, Darker(skin, 0.8f));
            b.Circle(0.28f, -0.1f, 0.08f, Darker(skin, 0.66f));
            b.Circle(0.14f, 0.34f, 0.08f, Darker(skin, 0.7f));
            // Leaves before the eyes below, so a tuber has either craters or eyes.
            return;
        }
        b.Oval(-0.3f, 0.2f, 0.06f, 0.04f, Darker(skin, 0.6f));
        b.Oval(0.26f, -0.06f, 0.06f, 0.04f, Darker(skin, 0.6f));
        b.Oval(0.12f, 0.36f, 0.05f, 0.035f, Darker(skin, 0.6f));
        b.Oval(0.5f, 0.1f, 0.05f, 0.035f, Darker(skin, 0.6f));
    }

    // A round red fruit, flat at the top, under a star of green sepals.
    private static void Tomato(FigureBrush b, Color fruit, Color sepals)
    {
        b.Oval(0, 0.18f, 0.8f, 0.68f, Darker(fruit));
        b.Oval(0, 0.12f, 0.8f, 0.68f, fruit);
        b.Oval(-0.38f, -0.1f, 0.16f, 0.1f, Lighter(fruit, 0.5f), -0.6f);
        // The start angle of -pi/2 points the first of the five sepals straight up. The stalk is
        // painted next, over the point where they meet.
        b.Petals(0, -0.48f, 5, 0.18f, 0.2f, 0.07f, sepals, -MathF.PI / 2);
        b.Line(0, -0.5f, 0.06f, -0.78f, 0.08f, Darker(sepals));
    }

    // A cob of kernels in its opened husk.
    private static void Corn(FigureBrush b, Color kernels, Color husk)
    {
        const float lean = 0.3f;
        b.Oval(0.04f, -0.05f, 0.3f, 0.78f, kernels, lean);
        // Uses the cob's own lean, so that the kernel grid turns with the oval.
        var (sin, cos) = MathF.SinCos(lean);
        for (var row = 0; row < 5; row++)
            for (var col = -1; col <= 1; col++)
            {
                // Here u runs across the cob and v along it, from -0.55 to 0.41. The pair is
                // rotated by the lean and then moved to the cob's centre at (0.04, -0.05). The
                // middle kernel of the first row, u 0 and v -0.55, lands at about (0.20, -0.58),
                // up and to the right.
                var u = col * 0.15f;
                var v = -0.55f + row * 0.24f;
                b.Circle(0.04f + u * cos - v * sin, -0.05f + u * sin + v * cos, 0.055f, Darker(kernels, 0.82f));
            }
        // Both husk leaves start from the same point at (-0.02, 0.92) and are painted over the
        // cob, so its lower end seems to sit inside them.
        b.Poly([new(-0.02f, 0.92f), new(-0.56f, -0.06f), new(-0.4f, -0.12f), new(0.12f, 0.5f)], husk);
        b.Poly([new(-0.02f, 0.92f), new(0.26f, 0.3f), new(0.6f, -0.18f), new(0.5f, 0.34f)], Darker(husk, 0.8f));
        b.Line(-0.02f, 0.92f, -0.08f, 0.98f, 0.08f, Darker(husk, 0.7f));
    }

    // A slice: green rind, a pale band and the red flesh with black seeds.
    private static void Watermelon(FigureBrush b, Color flesh, Color rind)
    {
        // Three half discs share one centre and shrink from 0.92 to 0.8 to 0.72. What stays
        // visible is a rind 0.12 thick and a pale band of 0.08, so the largest must come first.
        b.HalfDisc(0, -0.28f, 0.92f, rind);
        b.HalfDisc(0, -0.28f, 0.8f, Lighter(rind, 0.7f));
        b.HalfDisc(0, -0.28f, 0.72f, flesh);
        // Runs from -0.72 to 0.72, the radius of the flesh, so the bright cut edge stops where the
        // pale band begins.
        b.Line(-0.72f, -0.28f, 0.72f, -0.28f, 0.04f, Lighter(flesh, 0.3f));
        var seed = Color.FromBytes(0x21, 0x21, 0x21);
        // The tilts mirror each other about the middle and grow towards the sides, so the seeds
        // fan out.
        b.Oval(-0.4f, -0.04f, 0.045f, 0.07f, seed, -0.4f);
        b.Oval(-0.12f, 0.08f, 0.045f, 0.07f, seed, -0.15f);
        b.Oval(0.16f, 0.08f, 0.045f, 0.07f, seed, 0.15f);
        b.Oval(0.42f, -0.04f, 0.045f, 0.07f, seed, 0.4f);
        b.Oval(0.02f, 0.3f, 0.045f, 0.07f, seed);
    }

    // A berry wider at its shoulders, seeded, under its green crown.
    private static void Strawberry(FigureBrush b, Color berry, Color leaves)
    {
        b.Oval(0, -0.1f, 0.66f, 0.5f, berry);
        // Continues the oval down to the tip. At y -0.04 the oval is about 0.655 wide to each side
        // and the polygon 0.64, so its upper corners stay hidden and the outline shows no notch.
        b.Poly([new(-0.64f, -0.04f), new(0.64f, -0.04f), new(0.22f, 0.74f), new(0, 0.88f), new(-0.22f, 0.74f)], berry);
        b.Oval(-0.34f, -0.16f, 0.12f, 0.2f, Lighter(berry, 0.4f), 0.4f);
        var seed = Color.FromBytes(0xFF, 0xEE, 0x58);
        // Offsets are written out by hand, which keeps the seeds uneven and within the outline.
        // The crown is painted after them.
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-0.3f, 0.1f), (0, 0.02f), (0.3f, 0.1f), (-0.14f, 0.36f), (0.16f, 0.34f), (0, 0.6f), (0.38f, -0.2f)])
            b.Oval(x, y, 0.035f, 0.055f, seed);
        b.Petals(0, -0.56f, 5, 0.2f, 0.2f, 0.08f, leaves, -MathF.PI / 2);
        b.Line(0, -0.56f, 0.04f, -0.86f, 0.07f, Darker(leaves));
    }

    // A bunch of round berries narrowing downwards, hanging from a stalk with a leaf.
    private static void Grapes(FigureBrush b, Color berry, Color leaf)
    {
        b.Line(0, -0.5f, 0.08f, -0.86f, 0.07f, Color.FromBytes(0x6D, 0x4C, 0x41));
        b.Oval(0.34f, -0.68f, 0.28f, 0.14f, leaf, -0.4f);
        // Berries alternate between this shade and the full colour, because neighbours of one
        // colour would run together where they overlap.
        var dark = Darker(berry, 0.82f);
        // Four rows of 4, 3, 2 and 1 make the bunch narrow. Neighbours in a row are 0.28 apart but
        // 0.34 across, so each overlaps the one before it and the list order decides which lies in
        // front. Stalk and leaf are already painted and stay behind.
        foreach (var (x, y, lit) in (ReadOnlySpan<(float, float, bool)>)[(-0.42f, -0.34f, false), (-0.14f, -0.36f, true), (0.14f, -0.36f, false),
                     (0.42f, -0.34f, true), (-0.28f, -0.02f, true), (0, -0.02f, false), (0.28f, -0.02f, true), (-0.14f, 0.3f, false),
                     (0.14f, 0.3f, true), (0, 0.6f, true)])
        {
            b.Circle(x, y, 0.17f, lit ? berry : dark);
            // Only the brighter berries get a glint, up and to the left, which sets the dark ones
            // further back.
            if (lit) b.Circle(x - 0.06f, y - 0.06f, 0.045f, Lighter(berry, 0.55f));
        }
    }

    // A pale melon glowing like the moon, a crescent over it.
    private static void MoonMelon(FigureBrush b, Color rind, Color moon)
    {
        // The halo takes 0.3 of the rind's own alpha and is wider than the melon, so it shows as a
        // faint ring once the solid discs are on it.
        b.Circle(0, 0.12f, 0.8f, rind with { A = rind.A * 0.3f });
        b.Circle(0, 0.14f, 0.68f, Darker(rind, 0.85f));
        b.Circle(0, 0.12f, 0.66f, rind);
        // Narrow upright ovals in a slightly darker rind colour suggest the ribs. The outer pair
        // is shorter than the middle one because the melon is lower there.
        b.Oval(-0.36f, 0.12f, 0.12f, 0.56f, Darker(rind, 0.9f));
        b.Oval(0.36f, 0.12f, 0.12f, 0.56f, Darker(rind, 0.9f));
        b.Oval(0, 0.12f, 0.12f, 0.64f, Darker(rind, 0.9f));
        b.Line(0, -0.52f, 0.1f, -0.72f, 0.07f, Stem);
        b.Crescent(0.56f, -0.56f, 0.34f, 0.6f, 2.4f, moon);
    }

    // A plump pod of beans, stars glittering about it.
    private static void StarBean(FigureBrush b, Color pod, Color beans)
    {
        b.Oval(0.03f, 0.1f, 0.86f, 0.3f, Darker(pod), -0.55f);
        b.Oval(0, 0.04f, 0.86f, 0.3f, pod, -0.55f);
        // The angle has to equal the tilt of the two pod ovals above, or the beans would slide off
        // the pod's axis.
        var (sin, cos) = MathF.SinCos(-0.55f);
        for (var i = -1; i <= 1; i++)
        {
            // The beans sit at -0.42, 0 and 0.42 along the axis. For the last, the cosine of about
            // 0.853 and the sine of about -0.523 give (0.36, -0.20), near the raised right end.
            // The glint uses the same point, moved up and left.
            var u = i * 0.42f;
            b.Circle(u * cos, 0.02f + u * sin, 0.17f, beans);
            b.Circle(u * cos - 0.05f, u * sin - 0.03f, 0.05f, Lighter(beans, 0.6f));
        }
        // Starts 0.74 along the axis, inside the pod's half length of 0.86, so the stem is joined
        // to the raised end without a gap.
        b.Line(0.74f * cos, 0.04f + 0.74f * sin, 0.86f, -0.82f, 0.06f, Stem);
        b.Sparkle(-0.58f, -0.5f, 0.18f, Spark);
        b.Sparkle(0.58f, 0.56f, 0.14f, Spark);
        b.Sparkle(-0.2f, -0.78f, 0.1f, Spark);
    }

    // A plump chili bending to its tip, a flame rising behind it.
    private static void FlamePepper(FigureBrush b, Color pepper, Color flame)
    {
        // The flame is a disc with a triangle on top, and a smaller pair in the spark colour makes
        // its core. It is painted first, so the pepper stands in front.
        b.Circle(-0.3f, -0.22f, 0.26f, flame);
        b.Tri(-0.56f, -0.32f, -0.04f, -0.32f, -0.36f, -0.92f, flame);
        b.Circle(-0.3f, -0.16f, 0.14f, Spark);
        b.Tri(-0.42f, -0.2f, -0.18f, -0.2f, -0.32f, -0.56f, Spark);
        // The body: discs shrinking along a curve from the shoulder to the tip.
        for (var i = 0; i < 12; i++)
        {
            // The divisor is a float to avoid integer division, and 11 is one less than the number
            // of discs, so t runs from exactly 0 to exactly 1.
            var t = i / 11f;
            var u = 1 - t;
            // A quadratic Bezier curve from (0.34, -0.36) to (-0.62, 0.76), pulled towards (0.5,
            // 0.62). The weights u², 2ut and t² add up to 1. The radius falls evenly from 0.3 at
            // the shoulder to 0.05 at the tip, and the discs lie close enough to read as one body.
            var x = u * u * 0.34f + 2 * u * t * 0.5f + t * t * -0.62f;
            var y = u * u * -0.36f + 2 * u * t * 0.62f + t * t * 0.76f;
            b.Circle(x, y, 0.3f * u + 0.05f * t, pepper);
        }
        b.Oval(0.2f, -0.2f, 0.07f, 0.18f, Lighter(pepper, 0.45f), -0.2f);
        b.Oval(0.3f, -0.58f, 0.24f, 0.1f, Stem, 0.1f);
        b.Line(0.32f, -0.62f, 0.5f, -0.9f, 0.08f, Stem);
    }

    // A berry of little drupes in a ring of sun rays.
    private static void CoronaBerry(FigureBrush b, Color berry, Color rays)
    {
        for (var i = 0; i < 10; i++)
        {
            // Ten rays stand 36 degrees apart, the first pointing right. Each has its base on a
            // circle of radius 0.56, 0.2 radians to either side of its angle, and its tip at 0.92.
            // The bases take up 0.4 of each step of about 0.63 radians, which leaves gaps between
            // rays. The 0.06 moves everything to the berry's centre.
            var a = i * MathF.Tau / 10;
            var (sa, ca) = MathF.SinCos(a);
            var (sl, cl) = MathF.SinCos(a - 0.2f);
            var (sr, cr) = MathF.SinCos(a + 0.2f);
            b.Tri(cl * 0.56f, 0.06f + sl * 0.56f, cr * 0.56f, 0.06f + sr * 0.56f, ca * 0.92f, 0.06f + sa * 0.92f, rays);
        }
        // Has the same radius as the circle of the ray bases, so the half clear glow fills the
        // ring between rays and berry.
        b.Circle(0, 0.06f, 0.56f, rays with { A = rays.A * 0.45f });
        b.Circle(0, 0.1f, 0.46f, Darker(berry));
        b.Circle(0, 0.06f, 0.45f, berry);
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-0.2f, -0.1f), (0.12f, -0.14f), (-0.26f, 0.2f), (0.04f, 0.14f), (0.28f, 0.12f), (-0.06f, 0.38f), (0.2f, 0.36f)])
            b.Circle(x, y, 0.07f, Lighter(berry, 0.4f));
        b.Oval(-0.12f, -0.42f, 0.14f, 0.07f, Leaf, -0.5f);
        b.Oval(0.12f, -0.42f, 0.14f, 0.07f, Leaf, 0.5f);
    }

    // An ear of grain on its stalk: upright wheat, or rice bowing with the weight of star-bright grains.
    private static void Grain(FigureBrush b, Color grain, Color stalk, bool bowing)
    {
        // This leaf belongs to both forms and is painted before the stalk, which then passes in
        // front.
        b.Oval(-0.26f, 0.4f, 0.07f, 0.44f, stalk, -0.5f);
        if (!bowing)
        {
            b.Line(0, 0.95f, 0, -0.3f, 0.07f, Darker(stalk));
            for (var i = 0; i < 4; i++)
            {
                // Four pairs run down from y -0.6 to 0.18, and each lower pair overlaps the one
                // above. The right grains are darker, as if lit from the left, and a single grain
                // closes the ear at the top.
                var y = -0.6f + i * 0.26f;
                b.Oval(-0.14f, y + 0.04f, 0.12f, 0.2f, grain, -0.5f);
                b.Oval(0.14f, y + 0.04f, 0.12f, 0.2f, Darker(grain, 0.88f), 0.5f);
            }
            b.Oval(0, -0.76f, 0.1f, 0.18f, grain);
            b.Line(0, -0.9f, 0, -0.98f, 0.03f, Darker(grain));
            return;
        }
        // The stalk rises and bows over; the grains hang from its drooping end, on both sides of it.
        b.Oval(0.2f, 0.5f, 0.07f, 0.46f, stalk, 0.45f);
        b.Line(-0.14f, 0.95f, -0.06f, -0.56f, 0.08f, Darker(stalk));
        // The first point is also the upper end of the stalk, so the two must move together. The
        // points climb to y -0.74 and then drop, which makes the bow.
        ReadOnlySpan<Vector2> ear = [new(-0.06f, -0.56f), new(0.1f, -0.72f), new(0.3f, -0.74f), new(0.46f, -0.6f), new(0.56f, -0.4f),
            new(0.6f, -0.18f), new(0.6f, 0.04f), new(0.56f, 0.24f)];
        // Starts at 1 because each pass needs the point before it: eight points give seven pieces
        // of stem with two grains each.
        for (var i = 1; i < ear.Length; i++)
        {
            b.Line(ear[i - 1].X, ear[i - 1].Y, ear[i].X, ear[i].Y, 0.05f, Darker(stalk));
            var along = ear[i] - ear[i - 1];
            // Turns the step by a quarter and scales it to 0.09, the distance of a grain from the
            // stem. The first step (0.16, -0.16) gives about (0.064, 0.064), so the bright grains
            // lie on the inner side of the bend. Two equal neighbouring points would have no
            // direction and normalise to NaN, so the points in the list must differ.
            var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * 0.09f;
            var angle = MathF.Atan2(along.Y, along.X);
            var mid = (ear[i] + ear[i - 1]) / 2;
            // The two grains turn half a radian either way from the stem's direction, so they
            // splay evenly wherever the ear bends.
            b.Oval(mid.X + across.X, mid.Y + across.Y, 0.16f, 0.08f, grain, angle + 0.5f);
            b.Oval(mid.X - across.X, mid.Y - across.Y, 0.16f, 0.08f, Darker(grain, 0.86f), angle - 0.5f);
        }
        b.Sparkle(-0.5f, -0.56f, 0.16f, Spark);
        b.Sparkle(-0.56f, 0.2f, 0.1f, Spark);
        b.Sparkle(0.2f, -0.2f, 0.1f, Spark);
    }

    // A lotus opening on its pad, its heart shining.
    private static void VoidLotus(FigureBrush b, Color petals, Color pad)
    {
        b.Oval(0, 0.62f, 0.88f, 0.22f, pad);
        b.Oval(-0.1f, 0.58f, 0.5f, 0.1f, Lighter(pad, 0.25f));
        var back = Darker(petals, 0.72f);
        // Petals go from back to front in mirrored pairs, tilted 1.0, then 0.45, then upright, and
        // brighten from 0.72 over 0.86 to the full colour. That order gives the flower its depth.
        b.Oval(-0.5f, 0.18f, 0.18f, 0.42f, back, -1.0f);
        b.Oval(0.5f, 0.18f, 0.18f, 0.42f, back, 1.0f);
        b.Oval(-0.26f, 0.02f, 0.18f, 0.5f, Darker(petals, 0.86f), -0.45f);
        b.Oval(0.26f, 0.02f, 0.18f, 0.5f, Darker(petals, 0.86f), 0.45f);
        b.Oval(0, -0.04f, 0.19f, 0.56f, petals);
        b.Oval(-0.04f, -0.2f, 0.06f, 0.26f, Lighter(petals, 0.4f));
        // Painted last, over the feet of the petals, as it would vanish under them otherwise.
        b.Circle(0, 0.4f, 0.12f, Spark);
    }

    // A ribbed pumpkin with its stalk.
    private static void Pumpkin(FigureBrush b, Color skin, Color stalk)
    {
        // The foot of the stalk at y -0.44 is below the top of the middle rib at -0.48, so the rib
        // covers it.
        b.Line(0, -0.44f, 0.1f, -0.78f, 0.14f, stalk);
        // The two side ribs differ slightly in shade, the right one being darker, and the bright
        // middle rib over both leaves only their outer parts in view.
        b.Oval(-0.42f, 0.14f, 0.42f, 0.58f, Darker(skin, 0.86f));
        b.Oval(0.42f, 0.14f, 0.42f, 0.58f, Darker(skin, 0.8f));
        b.Oval(0, 0.14f, 0.4f, 0.62f, skin);
        b.Oval(-0.12f, -0.06f, 0.08f, 0.22f, Lighter(skin, 0.4f));
    }
}
