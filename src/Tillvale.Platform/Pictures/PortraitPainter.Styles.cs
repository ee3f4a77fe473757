/*
 * Paints the layers that set one portrait shape apart from another, around the plain head that
 * Paint draws. Paint calls Behind before the shoulders and skin, Over after the bare head but
 * before the eyes and mouth, and After once the face is done, so each layer hides what it
 * overlaps. The three share one Sketch and switch on the recipe's shape; a shape with no case in
 * one of them draws nothing there. Girl, Boy, Elder and Capped get their hair in Paint itself and
 * do not reach Over.
 */
using static Tillvale.Platform.Pictures.Sketch;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// The further faces: hair styles, hats and what a face wears (glasses, a beard, a helmet), so that the rivals and
/// every speaker look like someone of their own. In the portrait's units the head is at (0, -0.12), 0.42 round.
/// </summary>
internal static partial class PortraitPainter
{
    /// <summary>
    /// HeadV and HeadR must match the 0.12 and 0.42 that Paint uses for the skin circle, or hair
    /// and hats drift off the head.
    /// </summary>
    private const float HeadV = -0.12f;
    private const float HeadR = 0.42f;
    private static readonly Color GoldTrim = Color.FromBytes(0xFF, 0xC1, 0x07);
    private static readonly Color Frame = Color.FromBytes(0x37, 0x47, 0x4F);
    private static readonly Color Straw = Color.FromBytes(0xF2, 0xC9, 0x4C);
    /// <summary>
    /// Shared red accent: a change here also recolours the farmer's hat band, the merchant's hat
    /// button and the astronaut's patch.
    /// </summary>
    private static readonly Color Tie = Color.FromBytes(0xD3, 0x2F, 0x2F);
    private static readonly Color Glow = Color.FromBytes(0xEA, 0x80, 0xFC);

    /// <summary>What lies behind the head: long hair, a helmet, a hood, wings.</summary>
    private static void Behind(Sketch k, PictureRecipe recipe)
    {
        // The background colour is hair for some shapes and the helmet or hood for others.
        var hair = recipe.Background;
        switch (recipe.Shape)
        {
            case PictureShape.Bob:
                k.Round(-0.5f, HeadV - 0.34f, 1.0f, 0.7f, 0.2f, hair);
                break;
            case PictureShape.Matron:
                // The bun spans v -0.82 to -0.42; the head starts at -0.54 and hides its lower
                // part.
                k.Circle(0, HeadV - 0.5f, 0.2f, hair);
                break;
            case PictureShape.Astronaut:
                k.Circle(0, HeadV + 0.02f, 0.62f, hair);
                // The darker inner disc leaves a rim 0.08 wide (0.62 - 0.54) in the helmet's own
                // colour.
                k.Circle(0, HeadV + 0.02f, 0.54f, Dark(hair, 0.85f));
                break;
            case PictureShape.Fairy:
                // The wings are translucent and come first, so the hair drawn next covers their
                // inner edges.
                k.Oval(-0.62f, 0.2f, 0.3f, 0.44f, Color.FromBytes(0xE1, 0xF5, 0xFE, 0xD0));
                k.Oval(0.62f, 0.2f, 0.3f, 0.44f, Color.FromBytes(0xE1, 0xF5, 0xFE, 0xD0));
                k.Circle(0, HeadV - 0.04f, HeadR * 1.22f, hair);
                // The hair falls to v 0.5, past the shoulders' upper edge at 0.44, so the clothes
                // painted later hide its ends.
                k.Round(-HeadR * 1.22f, HeadV - 0.04f, HeadR * 2.44f, 0.66f, 0.2f, hair);
                break;
            case PictureShape.Hooded:
                k.Circle(0, HeadV, 0.6f, hair);
                k.Poly(hair, -0.6f, HeadV, 0.6f, HeadV, 0.8f, 0.7f, -0.8f, 0.7f);
                break;
        }
    }

    /// <summary>What lies over the top of the head: hair and hats.</summary>
    private static void Over(Sketch k, PictureRecipe recipe)
    {
        var hair = recipe.Background;
        // The crown of the head, at v -0.54; v grows downwards, so top minus something lies above
        // the head.
        var top = HeadV - HeadR;
        switch (recipe.Shape)
        {
            case PictureShape.Pigtails:
                k.Circle(-0.5f, HeadV + 0.06f, 0.17f, hair);
                k.Circle(0.5f, HeadV + 0.06f, 0.17f, hair);
                // The hair bands take the clothes colour.
                k.Circle(-0.42f, HeadV - 0.06f, 0.06f, recipe.Foreground);
                k.Circle(0.42f, HeadV - 0.06f, 0.06f, recipe.Foreground);
                HairTop(k, HeadV - 0.14f, hair);
                break;
            case PictureShape.Bob:
                HairTop(k, HeadV - 0.1f, hair);
                break;
            case PictureShape.Spiky:
                for (var i = 0; i < 5; i++)
                {
                    // Spikes stand at u -0.34 to 0.34, 0.17 apart and 0.26 wide, so neighbours
                    // overlap and leave no gaps.
                    var u = -0.34f + i * 0.17f;
                    // The middle spike (i = 2) peaks at v -0.70 and the outer ones (i = 0 and 4)
                    // at -0.60, which gives a rounded outline.
                    k.Tri(u - 0.13f, top + 0.16f, u + 0.13f, top + 0.16f, u + 0.03f, top - 0.16f + MathF.Abs(i - 2) * 0.05f, hair);
                }
                // Painted after the spikes so that the cap hides their flat bases at v -0.38.
                HairTop(k, HeadV - 0.2f, hair);
                break;
            case PictureShape.Bespectacled:
            case PictureShape.Matron:
                HairTop(k, HeadV - 0.2f, hair);
                break;
            case PictureShape.Farmer:
                // The brim goes first, so the crown covers its back and only the front and sides
                // show.
                k.Oval(0, top + 0.14f, 0.66f, 0.13f, Dark(hair, 0.85f));
                k.Dome(0, top + 0.12f, 0.36f, 0.34f, hair);
                k.Box(-0.35f, top + 0.02f, 0.7f, 0.09f, Tie);
                break;
            case PictureShape.Merchant:
                k.Dome(0, top + 0.16f, 0.44f, 0.38f, hair);
                k.Box(-0.44f, top + 0.1f, 0.88f, 0.07f, Lit(hair, 0.25f));
                // The dome stands on top + 0.16 and is 0.38 high, so its peak is at top - 0.22,
                // where the button is centred.
                k.Circle(0, top - 0.22f, 0.07f, Tie);
                break;
            case PictureShape.Scientist:
                for (var i = 0; i < 3; i++)
                {
                    // Each lower tuft sits 0.04 further out, so the hair flares at the sides while
                    // the crown stays bare.
                    k.Circle(-0.44f - i * 0.04f, HeadV - 0.2f + i * 0.14f, 0.13f, hair);
                    k.Circle(0.44f + i * 0.04f, HeadV - 0.2f + i * 0.14f, 0.13f, hair);
                }
                break;
            case PictureShape.Captain:
                k.Round(-0.46f, top - 0.14f, 0.92f, 0.3f, 0.12f, hair);
                k.Box(-0.4f, top + 0.1f, 0.8f, 0.1f, Frame);
                // The peak ends at v -0.27, just above the brows that Face draws later at about
                // -0.22.
                k.Oval(0.02f, top + 0.2f, 0.36f, 0.07f, Frame);
                k.Circle(0, top + 0.01f, 0.07f, GoldTrim);
                break;
            case PictureShape.Fairy:
                HairTop(k, HeadV - 0.18f, hair);
                k.Star(0, top + 0.08f, 0.11f, 0.05f, 5, GoldTrim);
                break;
            case PictureShape.Boss:
                k.Circle(-0.38f, HeadV - 0.12f, 0.12f, hair);
                k.Circle(0.38f, HeadV - 0.12f, 0.12f, hair);
                break;
        }
    }

    /// <summary>What a face wears over it: glasses, a beard, a moustache, a visor, earrings, a tie.</summary>
    private static void After(Sketch k, PictureRecipe recipe)
    {
        // The same 0.05 and 0.36 of the head's radius as in Face, giving eyes at u ±0.151, v
        // -0.099. Change both together, or the glasses slip off the eyes.
        var eyeV = HeadV + HeadR * 0.05f;
        var eyeU = HeadR * 0.36f;
        switch (recipe.Shape)
        {
            case PictureShape.Bespectacled:
            case PictureShape.Scientist:
                k.Ring(-eyeU, eyeV, 0.1f, 0.03f, Frame);
                k.Ring(eyeU, eyeV, 0.1f, 0.03f, Frame);
                // The bridge runs only between the two rings, from u -0.051 to 0.051, and so does
                // not cross the lenses.
                k.Line(-eyeU + 0.1f, eyeV, eyeU - 0.1f, eyeV, 0.03f, Frame);
                if (recipe.Shape == PictureShape.Scientist)
                {
                    // The lab coat's lapels open over a blue shirt.
                    k.Poly(Color.FromBytes(0x42, 0xA5, 0xF5), -0.13f, 0.42f, 0.13f, 0.42f, 0, 0.72f);
                    // The lapels are a darker shade of the clothes colour, which makes them stand
                    // out from the coat.
                    k.Line(-0.14f, 0.42f, 0, 0.74f, 0.04f, Dark(recipe.Foreground, 0.8f));
                    k.Line(0.14f, 0.42f, 0, 0.74f, 0.04f, Dark(recipe.Foreground, 0.8f));
                }
                break;
            case PictureShape.Merchant:
                // The two halves meet at u = 0 over the upper part of the smile, whose lowest
                // point still shows beneath.
                k.Oval(-0.08f, HeadV + 0.15f, 0.08f, 0.025f, Color.FromBytes(0x3E, 0x27, 0x23));
                k.Oval(0.08f, HeadV + 0.15f, 0.08f, 0.025f, Color.FromBytes(0x3E, 0x27, 0x23));
                break;
            case PictureShape.Captain:
                var beard = Color.FromBytes(0xD7, 0xCC, 0xC8);
                k.Circle(0, HeadV + 0.3f, 0.2f, beard);
                k.Circle(-0.2f, HeadV + 0.2f, 0.14f, beard);
                k.Circle(0.2f, HeadV + 0.2f, 0.14f, beard);
                // The beard has just covered the smile from Face, so a mouth is painted again at
                // nearly the same height, v 0.02.
                k.Oval(0, HeadV + 0.14f, 0.1f, 0.03f, Color.FromBytes(0xC6, 0x28, 0x28));
                break;
            case PictureShape.Astronaut:
                k.Ring(0, HeadV + 0.02f, 0.5f, 0.06f, Color.FromBytes(0x90, 0xA4, 0xAE));
                // Angles run clockwise from the right, so 1.1 to 1.4 half-turns puts this glint at
                // the upper left of the visor.
                k.Arc(0, HeadV + 0.02f, 0.42f, MathF.PI * 1.1f, MathF.PI * 1.4f, 0.05f, Color.FromBytes(0xFF, 0xFF, 0xFF, 0xC0), 4);
                k.Round(0.16f, 0.6f, 0.2f, 0.14f, 0.03f, Tie);
                break;
            case PictureShape.Matron:
                // The 0.96 matches the ears' offset in Paint, so the earrings hang at the bottom
                // of the ears.
                k.Circle(-HeadR * 0.96f, HeadV + 0.1f, 0.05f, GoldTrim);
                k.Circle(HeadR * 0.96f, HeadV + 0.1f, 0.05f, GoldTrim);
                break;
            case PictureShape.Hooded:
                // Paint skips Face for this shape, so the dark disc and two glowing ovals are its
                // only features.
                k.Circle(0, HeadV + 0.04f, 0.4f, Color.FromBytes(0x1A, 0x12, 0x2E));
                k.Oval(-0.14f, HeadV + 0.04f, 0.08f, 0.04f, Glow);
                k.Oval(0.14f, HeadV + 0.04f, 0.08f, 0.04f, Glow);
                break;
            case PictureShape.Boss:
                k.Poly(Color.FromBytes(0xFF, 0xFF, 0xFF), -0.16f, 0.44f, 0.16f, 0.44f, 0, 0.62f);
                // The points go round the outline in order and keep it convex, as Poly requires.
                k.Poly(Tie, -0.06f, 0.46f, 0.06f, 0.46f, 0.09f, 0.76f, 0, 0.86f, -0.09f, 0.76f);
                break;
        }
    }

    /// <summary>Hair over the top of the head down to <paramref name="fringe"/>, with a part on one side.</summary>
    private static void HairTop(Sketch k, float fringe, Color hair) =>
        Cap(k.Renderer, k.P(0, HeadV), HeadR * 1.04f * k.Half, k.P(0, fringe).Y, k.Tone(hair));
}
