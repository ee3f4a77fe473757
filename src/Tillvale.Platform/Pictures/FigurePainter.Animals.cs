/*
 * Draws each animal, and the sunflower, from simple shapes laid over one another on a FigureBrush.
 * PaintAnimal chooses the figure and reports whether it knew the shape, and each figure's method
 * then paints from back to front, so moving a call can uncover a joint or hide a face. Coordinates
 * centre on the figure, y grows downwards, and a positive tilt in radians leans the top of an oval
 * to the right. Shades are derived from the two colours passed in, so a recoloured figure keeps
 * its shading.
 */
namespace Tillvale.Platform.Pictures;

// The animals and the breeding farm's sunflower, from the village's pig to the mechanical giant.
internal static partial class FigurePainter
{
    /// <summary>
    /// Returns true once a figure is painted, and false with nothing drawn for any other shape. The
    /// two colours are handed on by position and their meaning depends on the figure: for the pig
    /// the first is the skin, but for the moon rabbit it is the moon and the fur comes second.
    /// </summary>
    private static bool PaintAnimal(FigureBrush b, PictureShape shape, Color main, Color second)
    {
        switch (shape)
        {
            case PictureShape.Pig: Pig(b, main, second); return true;
            case PictureShape.Bird: Bird(b, main, second); return true;
            case PictureShape.Panda: Panda(b, main, second); return true;
            case PictureShape.Sunflower: Sunflower(b, main, second); return true;
            case PictureShape.Cow: Cow(b, main, second); return true;
            case PictureShape.MoonRabbit: MoonRabbit(b, main, second); return true;
            case PictureShape.MarsBeetle: MarsBeetle(b, main, second); return true;
            case PictureShape.Giant: Giant(b, main, second); return true;
            default: return false;
        }
    }

    private static void Eyes(FigureBrush b, float x0, float x1, float y, float radius)
    {
        // Both dark discs come before the highlights, which would otherwise be covered. Highlights
        // sit up and to the right by 0.35 of the radius: a radius of 0.06 gives an offset and a
        // size of 0.021. Their farthest point is about 0.85 of the radius from the eye's centre,
        // so they stay inside it at any size.
        b.Circle(x0, y, radius, Eye);
        b.Circle(x1, y, radius, Eye);
        b.Circle(x0 + radius * 0.35f, y - radius * 0.35f, radius * 0.35f, Color.White);
        b.Circle(x1 + radius * 0.35f, y - radius * 0.35f, radius * 0.35f, Color.White);
    }

    // A round pink pig seen from the front of its side: big head, snout, ears up, a curly tail.
    private static void Pig(FigureBrush b, Color skin, Color snout)
    {
        var shade = Darker(skin, 0.86f);
        // The tail is two strokes meeting at (0.86, 0). It is painted first so that the body
        // belongs in front of it.
        b.Line(0.72f, 0.12f, 0.86f, 0.0f, 0.06f, snout);
        b.Line(0.86f, 0.0f, 0.8f, -0.12f, 0.06f, snout);
        // These two legs are shaded and go behind the body, which hides their tops. The two in
        // plain skin colour come after the body and so look nearer.
        b.Box(0.16f, 0.52f, 0.18f, 0.34f, 0.08f, shade);
        b.Box(0.5f, 0.52f, 0.18f, 0.34f, 0.08f, shade);
        b.Oval(0.3f, 0.26f, 0.5f, 0.4f, skin);
        b.Box(-0.44f, 0.56f, 0.18f, 0.32f, 0.08f, skin);
        b.Box(-0.12f, 0.56f, 0.18f, 0.32f, 0.08f, skin);
        // The ears precede the head so that its disc overlaps their bases.
        b.Tri(-0.72f, -0.42f, -0.44f, -0.52f, -0.66f, -0.86f, snout);
        b.Tri(-0.06f, -0.42f, -0.34f, -0.52f, -0.1f, -0.86f, snout);
        b.Circle(-0.38f, -0.1f, 0.46f, skin);
        // The face is set out around the head's centre at x -0.38: nostrils 0.08 to each side,
        // eyes 0.2 to each side. Move the head and all of these must move with it.
        b.Oval(-0.38f, 0.08f, 0.22f, 0.15f, snout);
        b.Oval(-0.46f, 0.08f, 0.04f, 0.06f, Darker(snout, 0.6f));
        b.Oval(-0.3f, 0.08f, 0.04f, 0.06f, Darker(snout, 0.6f));
        Eyes(b, -0.58f, -0.18f, -0.24f, 0.06f);
        b.Oval(0.28f, 0.06f, 0.2f, 0.1f, Lighter(skin, 0.4f), -0.3f);
    }

    // A plump little bird facing left: beak, wing, tail feathers and thin legs.
    private static void Bird(FigureBrush b, Color feathers, Color belly)
    {
        var beak = Color.FromBytes(0xFF, 0x8F, 0x00);
        // The legs start at y 0.6, inside the body disc that reaches down to 0.68, so painting
        // them first hides where they join. The tail feathers are tucked in the same way.
        b.Line(-0.12f, 0.6f, -0.16f, 0.86f, 0.05f, beak);
        b.Line(0.14f, 0.6f, 0.14f, 0.86f, 0.05f, beak);
        b.Tri(0.5f, 0.1f, 0.92f, -0.12f, 0.86f, 0.24f, Darker(feathers));
        b.Circle(0, 0.1f, 0.58f, feathers);
        b.Oval(-0.08f, 0.32f, 0.36f, 0.28f, belly);
        b.Oval(0.22f, 0.14f, 0.32f, 0.18f, Darker(feathers), 0.5f);
        b.Oval(-0.06f, -0.5f, 0.06f, 0.16f, Darker(feathers), -0.3f);
        b.Oval(0.06f, -0.5f, 0.06f, 0.14f, Darker(feathers), 0.3f);
        // The beak follows the body because its base lies inside the disc. Its tip at x -0.82
        // makes the bird face left.
        b.Tri(-0.52f, -0.08f, -0.52f, 0.12f, -0.82f, 0.04f, beak);
        // Both eyes get the same x, so they coincide and the profile shows a single one.
        Eyes(b, -0.28f, -0.28f, -0.14f, 0.08f);
    }

    // A panda sitting: white head and belly, black ears, eye patches, arms and feet.
    private static void Panda(FigureBrush b, Color fur, Color patches)
    {
        // The belly goes down before the limbs and the head, as the head disc has to overlap its
        // top edge. The ears likewise come just before the head, which cuts them to half rounds.
        b.Oval(0, 0.48f, 0.56f, 0.44f, fur);
        b.Oval(-0.5f, 0.36f, 0.16f, 0.3f, patches, 0.5f);
        b.Oval(0.5f, 0.36f, 0.16f, 0.3f, patches, -0.5f);
        b.Circle(-0.32f, 0.82f, 0.17f, patches);
        b.Circle(0.32f, 0.82f, 0.17f, patches);
        b.Circle(-0.36f, -0.62f, 0.16f, patches);
        b.Circle(0.36f, -0.62f, 0.16f, patches);
        b.Circle(0, -0.26f, 0.46f, fur);
        // Opposite tilts lean the tops of the patches towards each other, so they droop outwards
        // at the bottom. The patches themselves serve as the dark of the eyes, and only small
        // white dots are added.
        b.Oval(-0.18f, -0.28f, 0.1f, 0.14f, patches, 0.5f);
        b.Oval(0.18f, -0.28f, 0.1f, 0.14f, patches, -0.5f);
        b.Circle(-0.16f, -0.3f, 0.04f, Color.White);
        b.Circle(0.16f, -0.3f, 0.04f, Color.White);
        b.Oval(0, -0.1f, 0.07f, 0.045f, patches);
        b.Line(-0.06f, 0.0f, 0.06f, 0.0f, 0.03f, patches);
    }

    // A sunflower: a ring of golden petals round a brown seed head, on a leafy stalk.
    private static void Sunflower(FigureBrush b, Color petals, Color head)
    {
        // The stalk starts at y 0.1, under the flower disc that reaches down to 0.26, so no gap
        // opens between them.
        b.Line(0, 0.1f, 0, 0.96f, 0.1f, Stem);
        // The tilts make each leaf meet the stalk with its higher end and hang down outwards.
        b.Oval(-0.28f, 0.62f, 0.26f, 0.1f, Leaf, -0.5f);
        b.Oval(0.28f, 0.5f, 0.26f, 0.1f, Leaf, 0.5f);
        // A deeper gold between the petals reads as a second ring of them, for one disc.
        b.Circle(0, -0.24f, 0.5f, Darker(petals, 0.86f));
        b.Petals(0, -0.24f, 12, 0.4f, 0.2f, 0.09f, petals);
        // Comes after the petals, to cover their inner ends.
        b.Circle(0, -0.24f, 0.28f, head);
        b.Circle(0, -0.24f, 0.18f, Darker(head, 0.8f));
        b.Circle(-0.08f, -0.32f, 0.06f, Lighter(head, 0.3f));
    }

    // A dairy cow side on: white with black patches, pink muzzle and udder, horns.
    private static void Cow(FigureBrush b, Color hide, Color patches)
    {
        var pink = Color.FromBytes(0xF8, 0xBB, 0xD0);
        b.Line(0.74f, -0.06f, 0.9f, 0.36f, 0.05f, patches);
        b.Circle(0.9f, 0.4f, 0.07f, patches);
        // The far legs are darkened, stop at y 0.78 and have no hooves. The near ones are painted
        // after the body, reach 0.82 and get hooves in the patch colour.
        b.Box(0.36f, 0.28f, 0.16f, 0.5f, 0.06f, Darker(hide, 0.85f));
        b.Box(-0.38f, 0.28f, 0.16f, 0.5f, 0.06f, Darker(hide, 0.85f));
        b.Box(-0.5f, -0.24f, 1.28f, 0.66f, 0.26f, hide);
        b.Oval(0.1f, -0.04f, 0.22f, 0.16f, patches, 0.3f);
        b.Oval(0.5f, 0.16f, 0.16f, 0.14f, patches);
        b.Oval(0.14f, 0.46f, 0.14f, 0.07f, pink);
        b.Box(0.52f, 0.3f, 0.16f, 0.52f, 0.06f, hide);
        b.Box(-0.22f, 0.3f, 0.16f, 0.52f, 0.06f, hide);
        b.Box(0.52f, 0.74f, 0.16f, 0.1f, 0.03f, patches);
        b.Box(-0.22f, 0.74f, 0.16f, 0.1f, 0.03f, patches);
        // Horns and ear are rooted behind the head, so they have to be painted before its oval.
        b.Tri(-0.78f, -0.5f, -0.7f, -0.5f, -0.84f, -0.7f, Color.FromBytes(0xEF, 0xEB, 0xE9));
        b.Tri(-0.5f, -0.5f, -0.42f, -0.5f, -0.36f, -0.7f, Color.FromBytes(0xEF, 0xEB, 0xE9));
        b.Oval(-0.28f, -0.44f, 0.14f, 0.07f, patches, 0.4f);
        b.Oval(-0.62f, -0.28f, 0.28f, 0.3f, hide);
        b.Oval(-0.68f, -0.04f, 0.24f, 0.14f, pink);
        // A side view needs one eye, drawn directly and without the highlight that Eyes would add.
        b.Circle(-0.6f, -0.34f, 0.05f, Eye);
    }

    // The moon's white rabbit, long ears up, sitting before a crescent moon.
    private static void MoonRabbit(FigureBrush b, Color moon, Color fur)
    {
        var pink = Color.FromBytes(0xF4, 0x8F, 0xB1);
        b.Crescent(0.1f, -0.1f, 0.86f, 0.5f, -0.3f, moon);
        // Each pink inner ear repeats the tilt of the fur ear beneath it, which keeps the two
        // parallel. Both reach below the top of the head, painted later, so the ears seem to grow
        // from behind it.
        b.Oval(-0.14f, -0.56f, 0.11f, 0.34f, fur, -0.15f);
        b.Oval(0.14f, -0.56f, 0.11f, 0.34f, fur, 0.15f);
        b.Oval(-0.14f, -0.54f, 0.05f, 0.24f, pink, -0.15f);
        b.Oval(0.14f, -0.54f, 0.05f, 0.24f, pink, 0.15f);
        b.Oval(0, 0.46f, 0.46f, 0.42f, fur);
        b.Circle(0.44f, 0.62f, 0.12f, fur);
        b.Circle(0, -0.06f, 0.34f, fur);
        b.Oval(-0.2f, 0.84f, 0.16f, 0.08f, Darker(fur, 0.9f));
        b.Oval(0.2f, 0.84f, 0.16f, 0.08f, Darker(fur, 0.9f));
        Eyes(b, -0.13f, 0.13f, -0.1f, 0.055f);
        b.Oval(0, 0.04f, 0.05f, 0.035f, pink);
        // Scales the alpha instead of setting it, so the blush remains a soft layer over the fur
        // and follows the alpha of the pink.
        b.Circle(-0.22f, 0.06f, 0.05f, pink with { A = pink.A * 0.6f });
        b.Circle(0.22f, 0.06f, 0.05f, pink with { A = pink.A * 0.6f });
    }

    // A beetle from above: six legs, feelers, a shiny red shell split down the middle, with spots.
    private static void MarsBeetle(FigureBrush b, Color shell, Color body)
    {
        // Each pass draws a mirrored pair of legs. The outer end is at 1.3y - 0.14, so y -0.12
        // ends at -0.296 while y 0.44 ends at 0.432: the front legs rake forwards and the hind
        // ones run almost level. The inner ends at x ±0.3 are covered by the shell.
        foreach (var y in (ReadOnlySpan<float>)[-0.12f, 0.16f, 0.44f])
        {
            b.Line(-0.3f, y, -0.74f, y - 0.14f + y * 0.3f, 0.05f, body);
            b.Line(0.3f, y, 0.74f, y - 0.14f + y * 0.3f, 0.05f, body);
        }
        b.Line(-0.08f, -0.62f, -0.3f, -0.92f, 0.04f, body);
        b.Line(0.08f, -0.62f, 0.3f, -0.92f, 0.04f, body);
        b.Circle(0, -0.54f, 0.2f, body);
        // The darker oval reaches down to y 0.76 and the shell over it only to 0.70, which leaves
        // a shaded rim at the lower edge.
        b.Oval(0, 0.16f, 0.46f, 0.6f, Darker(shell, 0.8f));
        b.Oval(0, 0.12f, 0.46f, 0.58f, shell);
        // The split ends at 0.7, exactly where the shell does. Lengthen one and the other must
        // follow.
        b.Line(0, -0.44f, 0, 0.7f, 0.04f, body);
        b.Circle(-0.22f, -0.06f, 0.08f, body);
        b.Circle(0.22f, -0.06f, 0.08f, body);
        b.Circle(-0.2f, 0.36f, 0.09f, body);
        b.Circle(0.2f, 0.36f, 0.09f, body);
        b.Oval(-0.24f, -0.24f, 0.06f, 0.14f, Lighter(shell, 0.5f), 0.4f);
        b.Circle(-0.08f, -0.6f, 0.04f, Spark);
        b.Circle(0.08f, -0.6f, 0.04f, Spark);
    }

    // A steel giant: a square head with glowing eyes and an aerial, a broad chest with a lamp, arms and legs.
    private static void Giant(FigureBrush b, Color steel, Color glow)
    {
        var dark = Darker(steel, 0.72f);
        // The aerial's foot at y -0.78 lies just inside the head box, which starts at -0.8 and is
        // painted later.
        b.Line(0, -0.78f, 0, -0.94f, 0.04f, dark);
        b.Circle(0, -0.94f, 0.06f, glow);
        // The legs begin at y 0.34 and the chest ends at 0.38, so the chest, painted after them,
        // hides the joint. The feet overlap the lower ends in the same way.
        b.Box(-0.24f, 0.34f, 0.18f, 0.5f, 0.04f, dark);
        b.Box(0.06f, 0.34f, 0.18f, 0.5f, 0.04f, dark);
        b.Box(-0.3f, 0.78f, 0.28f, 0.14f, 0.05f, steel);
        b.Box(0.02f, 0.78f, 0.28f, 0.14f, 0.05f, steel);
        b.Box(-0.68f, -0.3f, 0.2f, 0.56f, 0.1f, dark);
        b.Box(0.48f, -0.3f, 0.2f, 0.56f, 0.1f, dark);
        b.Circle(-0.58f, 0.3f, 0.1f, steel);
        b.Circle(0.58f, 0.3f, 0.1f, steel);
        b.Box(-0.46f, -0.36f, 0.92f, 0.74f, 0.12f, steel);
        b.Box(-0.3f, -0.8f, 0.6f, 0.42f, 0.1f, Lighter(steel, 0.2f));
        b.Circle(-0.13f, -0.6f, 0.07f, glow);
        b.Circle(0.13f, -0.6f, 0.07f, glow);
        b.Line(-0.12f, -0.46f, 0.12f, -0.46f, 0.04f, dark);
        // The lamp is a dark disc of radius 0.14 with a glowing one of 0.09 on it, leaving a ring
        // 0.05 wide.
        b.Circle(0, -0.02f, 0.14f, dark);
        b.Circle(0, -0.02f, 0.09f, glow);
        b.Box(-0.3f, 0.18f, 0.6f, 0.08f, 0.04f, dark);
    }
}
