/*
 * Draws one small scene for a place on the map, chosen by the recipe's shape. Paint wraps the
 * renderer, rectangle, tint and grey flag in a Sketch, then a switch lays down flat shapes through
 * it, directly or through helpers such as Cottage, Tree and Planet. Coordinates centre on 0,0,
 * with u growing to the right and v growing downwards, so a smaller v is higher up. Later shapes
 * cover earlier ones, so the order of calls within a scene is its depth, from back to front. No
 * state is kept between calls beyond the fixed palette.
 */
using Tillvale.Platform.Rendering;
using static Tillvale.Platform.Pictures.Sketch;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// The places of the map and the goal chapters that lead to them, from the village to the far stars: each a small
/// flat scene standing free on the page, in the palette of the painted story scenes.
/// </summary>
internal static class PlacePainter
{
    /// <summary>
    /// These colours stay the same whatever the recipe says; the parts that vary take the recipe's
    /// background and foreground instead.
    /// </summary>
    private static readonly Color Wall = Color.FromBytes(0xFF, 0xF3, 0xE0);
    private static readonly Color Wood = Color.FromBytes(0x79, 0x55, 0x48);
    private static readonly Color Pane = Color.FromBytes(0x81, 0xD4, 0xFA);
    private static readonly Color Leaves = Color.FromBytes(0x43, 0xA0, 0x47);
    private static readonly Color Grass = Color.FromBytes(0x8B, 0xC3, 0x4A);
    private static readonly Color Water = Color.FromBytes(0x4F, 0xC3, 0xF7);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC1, 0x07);
    private static readonly Color Sun = Color.FromBytes(0xFF, 0xB3, 0x00);
    private static readonly Color Night = Color.FromBytes(0x1A, 0x23, 0x7E);
    private static readonly Color White = Color.FromBytes(0xFF, 0xFF, 0xFF);
    private static readonly Color MoonGrey = Color.FromBytes(0xCF, 0xD8, 0xDC);
    private static readonly Color Red = Color.FromBytes(0xE5, 0x39, 0x35);

    /// <summary>
    /// The test relies on the order of the enum: a member inserted between Hamlet and FarmBadge
    /// counts as a place at once, and Paint draws nothing for it until it has a case there.
    /// </summary>
    public static bool IsPlace(PictureShape shape) => shape is >= PictureShape.Hamlet and <= PictureShape.FarmBadge;

    /// <summary>
    /// The switch has no default, so a shape without a case leaves the page untouched and raises no
    /// error. What the two recipe colours mean depends on the case: the background is a roof in
    /// Hamlet, a house wall in Town and a globe in Moon.
    /// </summary>
    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed)
    {
        var k = new Sketch(r, rect, tint, greyed);
        var bg = recipe.Background;
        var fg = recipe.Foreground;
        switch (recipe.Shape)
        {
            case PictureShape.Hamlet:
                k.Dome(0, 0.9f, 0.98f, 0.62f, Grass);
                Tree(k, -0.76f, 0.62f, 0.36f);
                // The far cottage goes first, smaller, higher up and with a darker roof, so that
                // the near one overlaps it.
                Cottage(k, 0.46f, 0.44f, 0.8f, Dark(bg, 0.8f));
                Cottage(k, -0.14f, 0.72f, 1.0f, bg);
                break;
            case PictureShape.Town:
                k.Box(-0.96f, 0.62f, 1.92f, 0.22f, Grass);
                Block(k, -0.86f, 0.62f, 0.5f, 0.7f, bg);
                Block(k, -0.34f, 0.62f, 0.56f, 1.12f, fg);
                Block(k, 0.24f, 0.62f, 0.5f, 0.82f, Dark(bg, 0.85f));
                k.Poly(Water, -0.96f, 0.74f, 0.96f, 0.66f, 0.96f, 0.9f, -0.96f, 0.96f);
                k.Line(-0.7f, 0.84f, -0.4f, 0.82f, 0.04f, Lit(Water, 0.6f));
                k.Line(0.2f, 0.78f, 0.6f, 0.76f, 0.04f, Lit(Water, 0.6f));
                // The willow: a trunk under hanging green.
                k.Box(0.8f, 0.1f, 0.07f, 0.56f, Wood);
                k.Oval(0.83f, 0.06f, 0.17f, 0.36f, Leaves);
                break;
            case PictureShape.HillTown:
                k.Poly(Color.FromBytes(0x78, 0x90, 0x9C), -0.98f, 0.5f, -0.4f, -0.62f, 0.18f, 0.5f);
                // The snow cap shares the mountain's peak, and its lower corners lie on the
                // slopes: at v -0.33 the left slope has reached u -0.55. Moving a mountain means
                // working out its cap again.
                k.Poly(White, -0.55f, -0.33f, -0.4f, -0.62f, -0.25f, -0.33f);
                k.Poly(Color.FromBytes(0x60, 0x7D, 0x8B), -0.1f, 0.5f, 0.46f, -0.42f, 0.98f, 0.5f);
                k.Poly(White, 0.33f, -0.2f, 0.46f, -0.42f, 0.59f, -0.2f);
                Cloud(k, 0.56f, -0.76f, 0.3f);
                k.Box(-0.9f, 0.38f, 1.8f, 0.5f, Grass);
                // The wall with its gate and the tower over it.
                k.Box(-0.7f, 0.2f, 1.4f, 0.5f, bg);
                // The battlements reach down to 0.22, a little past the wall's top at 0.2, so no
                // gap shows between them. The tower painted next hides the middle one and part of
                // its neighbours.
                for (var i = 0; i < 5; i++) k.Box(-0.7f + i * 0.32f, 0.12f, 0.18f, 0.1f, bg);
                k.Box(-0.3f, -0.12f, 0.6f, 0.34f, Wall);
                k.Poly(fg, -0.44f, -0.1f, 0.44f, -0.1f, 0.26f, -0.34f, -0.26f, -0.34f);
                k.Wedge(0, 0.7f, 0.18f, MathF.PI, MathF.Tau, Wood, 6);
                k.Box(-0.18f, 0.5f, 0.36f, 0.2f, Wood);
                break;
            case PictureShape.CityGate:
                CityGate(k, bg, fg);
                break;
            case PictureShape.Moon:
                // Moon and Mars share one globe; beyond the recipe's colours only the last
                // argument differs, which adds the two flat plains for Mars.
                Planet(k, 0, 0, 0.86f, bg, fg, false);
                break;
            case PictureShape.Mars:
                Planet(k, 0, 0, 0.86f, bg, fg, true);
                break;
            case PictureShape.SolarSystem:
                k.Oval(0, 0, 0.94f, 0.5f, Dark(bg, 0.5f));
                k.Oval(0, 0, 0.9f, 0.46f, bg);
                k.Ring(0, 0, 0.5f, 0.02f, Lit(bg, 0.4f));
                k.Circle(0, 0, 0.28f, Color.FromBytes(0xFF, 0x8F, 0x00));
                k.Circle(0, 0, 0.22f, Sun);
                // This planet sits on the orbit ring: 0.46 and 0.2 from the centre make a distance
                // of about 0.5, the ring's radius.
                k.Circle(0.46f, -0.2f, 0.09f, Color.FromBytes(0x42, 0xA5, 0xF5));
                k.Circle(-0.72f, 0.12f, 0.12f, Color.FromBytes(0xE6, 0x4A, 0x19));
                k.Circle(0.68f, 0.24f, 0.14f, Color.FromBytes(0xFF, 0xCC, 0x80));
                k.Circle(-0.2f, 0.36f, 0.07f, MoonGrey);
                break;
            case PictureShape.Galaxy:
                k.Circle(0, 0, 0.94f, bg);
                // Two arms winding out of the core, thinning and taking the arms' colour as they go.
                for (var arm = 0; arm < 2; arm++)
                    for (var i = 0; i < 9; i++)
                    {
                        // Point j of an arm, for j from 0 to 8. The angle turns through 1.4 pi
                        // while the radius grows from 0.14 to 0.84, and the second arm starts half
                        // a turn away. The first arm runs from (0.14, 0) to about (-0.26, -0.60).
                        float U(int j) => MathF.Cos(arm * MathF.PI + j / 8f * MathF.PI * 1.4f) * (0.14f + j / 8f * 0.7f);
                        // The same spiral for the vertical, flattened to three quarters so that
                        // the galaxy looks tilted. Both functions must keep the same angle and
                        // radius, or the arms bend out of shape.
                        float V(int j) => MathF.Sin(arm * MathF.PI + j / 8f * MathF.PI * 1.4f) * (0.14f + j / 8f * 0.7f) * 0.75f;
                        var t = i / 8f;
                        // Point 0 has no earlier point to join, so nine points give eight pieces.
                        // Their width falls from about 0.18 to 0.06 as the colour goes from near
                        // white to the foreground.
                        if (i > 0) k.Line(U(i - 1), V(i - 1), U(i), V(i), 0.2f - t * 0.14f, Color.Lerp(White, fg, t));
                        // Picks points 2, 5 and 8, which puts three small stars beside each arm.
                        if (i % 3 == 2) k.Circle(U(i) + 0.08f, V(i) - 0.06f, 0.035f, White);
                    }
                // The core comes after the arms to cover their inner ends, which start only 0.14
                // from the centre.
                k.Oval(0, 0, 0.3f, 0.2f, Lit(fg, 0.5f));
                k.Oval(0, 0, 0.16f, 0.1f, White);
                Sparkle(k, 0.62f, -0.56f, 0.1f);
                Sparkle(k, -0.66f, 0.5f, 0.08f);
                break;
            case PictureShape.StarVortex:
                // Each disc lies wholly inside the one before it, though the centres drift, which
                // gives the swirl its lopsided depth. Painted in another order, the larger discs
                // would hide the smaller.
                k.Circle(0, 0, 0.94f, Dark(bg, 0.5f));
                k.Circle(0.06f, 0.04f, 0.74f, bg);
                k.Circle(0.1f, 0.08f, 0.54f, Color.Lerp(bg, fg, 0.5f));
                k.Circle(0.06f, 0.1f, 0.34f, fg);
                k.Circle(0.02f, 0.06f, 0.16f, Lit(fg, 0.7f));
                k.Arc(0, 0, 0.64f, -MathF.PI * 0.9f, -MathF.PI * 0.2f, 0.05f, Lit(fg, 0.5f), 6);
                k.Arc(0, 0, 0.44f, MathF.PI * 0.1f, MathF.PI * 0.8f, 0.05f, Lit(fg, 0.5f), 6);
                Sparkle(k, -0.52f, -0.5f, 0.12f);
                Sparkle(k, 0.6f, 0.52f, 0.1f);
                Sparkle(k, 0.56f, -0.6f, 0.07f);
                break;
            case PictureShape.RingHeart:
                k.Circle(-0.38f, -0.3f, 0.5f, bg);
                k.Circle(0.38f, -0.3f, 0.5f, bg);
                // The upper corners lie on the outer edges of the two circles: 0.48 across and
                // 0.14 down from a circle's centre is its radius of 0.5. That keeps the heart's
                // outline free of steps.
                k.Poly(bg, -0.86f, -0.16f, 0.86f, -0.16f, 0, 0.92f);
                k.Circle(-0.5f, -0.46f, 0.14f, Lit(bg, 0.45f));
                k.Ring(0, 0.28f, 0.3f, 0.1f, Gold);
                // The stone follows the ring so that its lower tip, at 0.04, covers the top of the
                // band.
                k.Poly(Color.FromBytes(0xB3, 0xE5, 0xFC), -0.16f, -0.12f, -0.08f, -0.24f, 0.08f, -0.24f, 0.16f, -0.12f, 0, 0.04f);
                k.Tri(-0.08f, -0.24f, 0.08f, -0.24f, 0, -0.12f, White);
                break;
            case PictureShape.MoneyBag:
                Coin(k, -0.66f, 0.7f, 0.22f);
                Coin(k, 0.7f, 0.72f, 0.2f);
                k.Poly(bg, -0.26f, -0.42f, 0.26f, -0.42f, 0.44f, -0.84f, -0.44f, -0.84f);
                k.Circle(0, 0.24f, 0.64f, bg);
                // The tie hides the join: the neck ends at -0.42 and the round bag begins at -0.4,
                // so without it a thin gap would show.
                k.Round(-0.34f, -0.5f, 0.68f, 0.14f, 0.07f, fg);
                Coin(k, 0, 0.28f, 0.3f);
                break;
            case PictureShape.Rocket:
                Planet(k, -0.5f, -0.52f, 0.4f, MoonGrey, Color.FromBytes(0x90, 0xA4, 0xAE), false);
                Rocket(k, 0.24f, 0.1f, 0.9f, fg);
                break;
            case PictureShape.MarsDome:
                k.Dome(0, 0.9f, 1f, 1.5f, bg);
                k.Circle(-0.5f, 0.3f, 0.08f, Dark(bg, 0.8f));
                k.Circle(0.6f, 0.58f, 0.1f, Dark(bg, 0.8f));
                // The domes are slightly see-through, letting the ground show. The buildings are
                // painted after them at full strength, yet appear to stand inside because they fit
                // within the domes' outlines.
                k.Dome(-0.12f, 0.42f, 0.46f, 0.48f, Lit(Pane, 0.2f) with { A = 0.9f });
                k.Dome(0.5f, 0.42f, 0.26f, 0.28f, Lit(Pane, 0.2f) with { A = 0.9f });
                k.Box(-0.24f, 0.16f, 0.24f, 0.26f, Wall);
                k.Box(0.42f, 0.28f, 0.16f, 0.14f, Wall);
                k.Box(-0.64f, 0.4f, 1.44f, 0.06f, Dark(bg, 0.7f));
                k.Line(-0.42f, 0.12f, -0.38f, -0.16f, 0.04f, White);
                k.Circle(0.52f, -0.66f, 0.14f, fg);
                break;
            case PictureShape.ThatchedHut:
                k.Box(-0.62f, -0.1f, 1.24f, 0.86f, Color.FromBytes(0xD7, 0xB8, 0x94));
                k.Box(-0.16f, 0.3f, 0.32f, 0.46f, Wood);
                k.Box(0.3f, 0.08f, 0.2f, 0.18f, Dark(Wood, 0.7f));
                k.Dome(0, 0.04f, 0.9f, 0.84f, bg);
                // The straw lines lean towards the ridge: their feet are 0.28 apart and their tops
                // 0.2, so the outer ones slant inwards and the middle one stands upright.
                for (var i = 0; i < 5; i++) k.Line(-0.56f + i * 0.28f, -0.02f, -0.4f + i * 0.2f, -0.5f, 0.04f, Dark(bg, 0.75f));
                // The eaves come last to cover the lower ends of the straw lines and the seam
                // between roof and wall.
                k.Box(-0.92f, -0.02f, 1.84f, 0.08f, Dark(bg, 0.8f));
                break;
            case PictureShape.LogCabin:
                k.Box(-0.7f, -0.2f, 1.4f, 1.0f, bg);
                // The seams between the logs run the full width, so roof, door and window must
                // follow to cover them.
                for (var i = 0; i < 5; i++) k.Line(-0.7f, -0.1f + i * 0.2f, 0.7f, -0.1f + i * 0.2f, 0.04f, Dark(bg, 0.72f));
                k.Tri(-0.88f, -0.16f, 0.88f, -0.16f, 0, -0.86f, Dark(bg, 0.6f));
                k.Box(-0.4f, 0.3f, 0.32f, 0.5f, Dark(bg, 0.5f));
                k.Box(0.14f, 0.08f, 0.34f, 0.28f, Pane);
                k.Line(0.31f, 0.08f, 0.31f, 0.36f, 0.04f, Wood);
                break;
            case PictureShape.BrickHouse:
                k.Box(-0.7f, -0.2f, 1.4f, 1.0f, bg);
                for (var row = 0; row < 5; row++)
                {
                    var y = -0.1f + row * 0.2f;
                    k.Line(-0.7f, y, 0.7f, y, 0.03f, Lit(bg, 0.3f));
                }
                k.Poly(Color.FromBytes(0x60, 0x7D, 0x8B), -0.9f, -0.18f, 0.9f, -0.18f, 0.6f, -0.72f, -0.6f, -0.72f);
                // Halfway up the roof, between -0.18 and -0.72, its half width is the mean of 0.9
                // and 0.6, hence a line ending at 0.75 on both sides.
                k.Line(-0.75f, -0.45f, 0.75f, -0.45f, 0.04f, Color.FromBytes(0x45, 0x5A, 0x64));
                k.Box(-0.14f, 0.3f, 0.28f, 0.5f, Wood);
                k.Box(-0.56f, 0.02f, 0.28f, 0.26f, Pane);
                k.Box(0.28f, 0.02f, 0.28f, 0.26f, Pane);
                break;
            case PictureShape.WesternHouse:
                // The chimney goes before the roof, whose slope then hides its lower end.
                k.Box(0.34f, -0.84f, 0.16f, 0.4f, Dark(bg, 0.6f));
                k.Box(-0.6f, -0.3f, 1.2f, 1.12f, bg);
                k.Tri(-0.78f, -0.28f, 0.78f, -0.28f, 0, -0.9f, Color.FromBytes(0xC6, 0x4B, 0x3A));
                k.Box(-0.66f, 0.22f, 1.32f, 0.06f, White);
                foreach (var u in new[] { -0.4f, 0.16f })
                {
                    // A half circle resting on the pane's top edge rounds the window; its radius
                    // is half the pane's width of 0.24, so the sides meet.
                    k.Wedge(u + 0.12f, -0.12f, 0.12f, MathF.PI, MathF.Tau, Pane, 6);
                    k.Box(u, -0.12f, 0.24f, 0.24f, Pane);
                }
                k.Box(-0.44f, 0.42f, 0.28f, 0.22f, Pane);
                k.Box(0.08f, 0.38f, 0.3f, 0.44f, Wood);
                k.Round(-0.2f, 0.78f, 0.4f, 0.08f, 0.03f, White);
                break;
            case PictureShape.LakeVilla:
                k.Oval(-0.42f, 0.7f, 0.5f, 0.18f, Water);
                k.Oval(-0.5f, 0.66f, 0.18f, 0.04f, Lit(Water, 0.6f));
                Tree(k, 0.82f, 0.58f, 0.22f);
                // A grey box slightly larger than the white wall leaves a thin outline, without
                // which white could be lost against a pale page.
                k.Box(-0.55f, -0.38f, 1.2f, 0.98f, Color.FromBytes(0xB0, 0xBE, 0xC5));
                k.Box(-0.52f, -0.36f, 1.14f, 0.94f, White);
                k.Poly(bg, -0.62f, -0.34f, 0.72f, -0.34f, 0.56f, -0.62f, -0.46f, -0.62f);
                k.Box(-0.56f, 0.04f, 1.22f, 0.06f, bg);
                for (var i = 0; i < 3; i++)
                {
                    var u = -0.42f + i * 0.36f;
                    k.Box(u, -0.26f, 0.2f, 0.22f, Pane);
                    // The middle column gets no lower window because the door stands there.
                    if (i != 1) k.Box(u, 0.18f, 0.2f, 0.24f, Pane);
                }
                k.Box(-0.06f, 0.22f, 0.22f, 0.36f, Wood);
                break;
            case PictureShape.FarmBadge:
                // The darker disc is larger and set 0.03 lower, so it shows as a rim along the
                // bottom but not at the very top.
                k.Circle(0, 0.03f, 0.96f, Dark(fg, 0.7f));
                k.Circle(0, 0, 0.94f, bg);
                k.Circle(0.46f, -0.46f, 0.2f, Sun);
                k.Dome(-0.34f, 0.04f, 0.56f, 0.2f, Lit(fg, 0.25f));
                // The lower half of the badge becomes field, using the disc's own radius to meet
                // its edge. It covers the foot of the far hill, while the near hill is painted
                // over it.
                k.Wedge(0, 0, 0.94f, 0, MathF.PI, fg, 12);
                k.Dome(0.34f, 0.04f, 0.62f, 0.2f, fg);
                // Each furrow is shorter than the one above by 0.06 at both ends, following the
                // narrowing of the round badge.
                for (var i = 0; i < 3; i++) k.Line(-0.56f + i * 0.06f, 0.3f + i * 0.18f, 0.56f - i * 0.06f, 0.3f + i * 0.18f, 0.05f, Dark(fg, 0.75f));
                Cottage(k, -0.3f, 0.1f, 0.56f, Color.FromBytes(0xC6, 0x4B, 0x3A));
                Tree(k, 0.42f, 0.06f, 0.22f);
                break;
        }
    }

    /// <summary>
    /// Here u is the middle and foot the ground line; everything scales with size, which is also
    /// the full height. With foot 0.72 and size 1, the walls start at 0.17 and the roof peaks at
    /// -0.28.
    /// </summary>
    private static void Cottage(Sketch k, float u, float foot, float size, Color roof)
    {
        var top = foot - size * 0.55f;
        k.Box(u - size * 0.4f, top, size * 0.8f, size * 0.55f, Wall);
        k.Tri(u - size * 0.54f, top, u + size * 0.54f, top, u, top - size * 0.45f, roof);
        k.Box(u - size * 0.1f, foot - size * 0.3f, size * 0.2f, size * 0.3f, Wood);
        k.Box(u + size * 0.16f, top + size * 0.1f, size * 0.16f, size * 0.14f, Pane);
    }

    /// <summary>
    /// Size is not the height: the crown reaches 1.8 times size above the foot, so a tree of 0.36
    /// stands about 0.65 tall. The leaves come after the trunk to hide its top.
    /// </summary>
    private static void Tree(Sketch k, float u, float foot, float size)
    {
        k.Box(u - size * 0.12f, foot - size * 0.8f, size * 0.24f, size * 0.8f, Wood);
        k.Circle(u, foot - size * 1.2f, size * 0.6f, Leaves);
        k.Circle(u - size * 0.3f, foot - size * 0.9f, size * 0.4f, Leaves);
        k.Circle(u + size * 0.3f, foot - size * 0.9f, size * 0.4f, Leaves);
    }

    /// <summary>A house of a few storeys standing on <paramref name="foot"/>, its windows in rows.</summary>
    private static void Block(Sketch k, float u, float foot, float w, float h, Color colour)
    {
        // Unlike in Cottage and Tree, u is the left edge here, not the middle.
        k.Box(u, foot - h, w, h, colour);
        k.Tri(u - 0.04f, foot - h, u + w + 0.04f, foot - h, u + w / 2, foot - h - w * 0.4f, Dark(colour, 0.7f));
        // Rows start 0.1 below the top and repeat every 0.28 while they begin more than 0.3 above
        // the foot. A house 1.12 high gets three rows, one 0.7 high gets two, and one of 0.3 gets
        // none. The door is painted last because the lowest row can reach into it.
        for (var y = foot - h + 0.1f; y < foot - 0.3f; y += 0.28f)
        {
            k.Box(u + w * 0.18f, y, w * 0.24f, 0.14f, Pane);
            k.Box(u + w * 0.58f, y, w * 0.24f, 0.14f, Pane);
        }
        k.Box(u + w * 0.36f, foot - 0.22f, w * 0.28f, 0.22f, Wood);
    }

    private static void CityGate(Sketch k, Color wall, Color roof)
    {
        k.Box(-0.96f, 0.2f, 1.92f, 0.68f, Dark(wall, 0.85f));
        k.Box(-0.6f, -0.2f, 1.2f, 0.44f, wall);
        k.Poly(roof, -0.86f, -0.18f, 0.86f, -0.18f, 0.6f, -0.42f, -0.6f, -0.42f);
        // The upper storey begins after the lower roof and overlaps its top edge by 0.02, so the
        // two join without a gap.
        k.Box(-0.42f, -0.6f, 0.84f, 0.2f, wall);
        k.Poly(roof, -0.64f, -0.56f, 0.64f, -0.56f, 0.4f, -0.84f, -0.4f, -0.84f);
        k.Box(-0.5f, -0.1f, 0.12f, 0.2f, Dark(wall, 0.6f));
        k.Box(0.38f, -0.1f, 0.12f, 0.2f, Dark(wall, 0.6f));
        k.Box(-0.2f, -0.12f, 0.4f, 0.22f, Gold);
        // The gate's arch.
        k.Wedge(0, 0.5f, 0.26f, MathF.PI, MathF.Tau, Wood, 6);
        // The doors are as wide as the arch, twice 0.26, and start at its centre line, so arch and
        // doors have to be changed together.
        k.Box(-0.26f, 0.5f, 0.52f, 0.38f, Wood);
        k.Line(0, 0.3f, 0, 0.88f, 0.03f, Dark(Wood, 0.7f));
    }

    private static void Planet(Sketch k, float u, float v, float radius, Color body, Color mark, bool plains)
    {
        k.Circle(u, v, radius, Dark(body, 0.82f));
        // The lit face is a little smaller than the dark disc and shifted up and to the left,
        // leaving a shadow about 0.16 of the radius wide at the lower right.
        k.Circle(u - radius * 0.06f, v - radius * 0.06f, radius * 0.92f, body);
        if (plains)
        {
            k.Oval(u - radius * 0.2f, v - radius * 0.3f, radius * 0.5f, radius * 0.14f, mark);
            k.Oval(u + radius * 0.25f, v + radius * 0.3f, radius * 0.45f, radius * 0.12f, mark);
        }
        k.Circle(u - radius * 0.35f, v + radius * 0.05f, radius * 0.2f, mark);
        k.Circle(u + radius * 0.3f, v - radius * 0.4f, radius * 0.14f, mark);
        k.Circle(u + radius * 0.4f, v + radius * 0.55f, radius * 0.1f, mark);
        k.Circle(u - radius * 0.4f, v - radius * 0.45f, radius * 0.16f, Lit(body, 0.3f));
    }

    /// <summary>
    /// The nose reaches 0.86 of size above v and the flame 0.95 below it, so the whole is about 1.8
    /// times size tall. At v 0.1 and size 0.9 it spans roughly -0.67 to 0.96.
    /// </summary>
    private static void Rocket(Sketch k, float u, float v, float size, Color fins)
    {
        var s = size;
        // The flame first, under the body.
        k.Poly(Color.FromBytes(0xFF, 0x70, 0x43), u - s * 0.14f, v + s * 0.5f, u + s * 0.14f, v + s * 0.5f, u, v + s * 0.95f);
        k.Poly(Gold, u - s * 0.08f, v + s * 0.5f, u + s * 0.08f, v + s * 0.5f, u, v + s * 0.76f);
        k.Poly(fins, u - s * 0.2f, v + s * 0.12f, u - s * 0.42f, v + s * 0.56f, u - s * 0.2f, v + s * 0.5f);
        k.Poly(fins, u + s * 0.2f, v + s * 0.12f, u + s * 0.42f, v + s * 0.56f, u + s * 0.2f, v + s * 0.5f);
        // The body ends at 0.54, below the flame's start at 0.5, and so covers the flame's flat
        // upper edge.
        k.Round(u - s * 0.2f, v - s * 0.4f, s * 0.4f, s * 0.94f, s * 0.12f, White);
        // The nose cone starts slightly below the body's top to cover its rounded corners.
        k.Poly(fins, u - s * 0.2f, v - s * 0.36f, u, v - s * 0.86f, u + s * 0.2f, v - s * 0.36f);
        k.Circle(u, v - s * 0.1f, s * 0.11f, Color.FromBytes(0x45, 0x5A, 0x64));
        k.Circle(u, v - s * 0.1f, s * 0.08f, Pane);
        k.Box(u - s * 0.2f, v + s * 0.3f, s * 0.4f, s * 0.06f, fins);
    }

    private static void Cloud(Sketch k, float u, float v, float size)
    {
        k.Circle(u - size * 0.5f, v + size * 0.1f, size * 0.35f, White);
        k.Circle(u, v - size * 0.1f, size * 0.5f, White);
        k.Circle(u + size * 0.5f, v + size * 0.12f, size * 0.32f, White);
        // The box fills the space between the puffs and gives the cloud a flat underside, level
        // with the bottom of the left puff.
        k.Box(u - size * 0.5f, v + size * 0.1f, size, size * 0.35f, White);
    }

    private static void Coin(Sketch k, float u, float v, float radius)
    {
        k.Circle(u, v, radius, Color.FromBytes(0xE0, 0x8E, 0x00));
        k.Circle(u, v, radius * 0.84f, Gold);
        // The square hole is painted in the rim's colour rather than cut out, so whatever lies
        // behind the coin does not show through.
        k.Box(u - radius * 0.2f, v - radius * 0.2f, radius * 0.4f, radius * 0.4f, Color.FromBytes(0xE0, 0x8E, 0x00));
    }

    private static void Sparkle(Sketch k, float u, float v, float size) => k.Star(u, v, size, size * 0.3f, 4, White);
}
