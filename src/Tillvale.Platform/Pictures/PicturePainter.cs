/*
 * Turns a picture recipe into drawing calls on a renderer, scaled to whatever rectangle the caller
 * passes. Paint is the entry: it hands the shapes of seven families to their own painters, sends
 * the shapes that fill the whole rectangle to helpers here, and draws the rest in a centred
 * square. Shapes drawn here end in PaintGlyph, which puts the glyph and label on top. No state is
 * kept between calls, so a picture depends only on the arguments and the renderer. Later fills
 * cover earlier ones, so the order of the calls within a shape is part of the drawing.
 */
using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

/// <summary>Paints a recipe with the renderer's primitives.</summary>
public static class PicturePainter
{
    /// <summary>A colour of a picture as drawn: tinted, and in greys when the picture is greyed.</summary>
    internal static Color Toned(Color colour, Color tint, bool greyed)
    {
        // The tint is multiplied in first, so the greys come from the tinted colour; the painting
        // methods below keep the same order.
        var tinted = colour * tint;
        return greyed ? tinted.Greyed() : tinted;
    }

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed = false)
    {
        // The smaller side sets the scale of glyphs, corners and centred shapes, so they keep
        // their proportions in a wide or tall rectangle. A rectangle with no width or height, or a
        // negative one, draws nothing.
        var s = Math.Min(rect.Width, rect.Height);
        if (s <= 0) return;
        // Each family test returns after painting, so a recipe reaches one painter only. The
        // family painters get the raw tint and the greyed flag, because no colour has been toned
        // at this point.
        if (IconPainter.IsIcon(recipe.Shape))
        {
            IconPainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (PlacePainter.IsPlace(recipe.Shape))
        {
            PlacePainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (AssetPainter.IsAsset(recipe.Shape))
        {
            AssetPainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (FindPainter.IsFind(recipe.Shape))
        {
            FindPainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (PortraitPainter.IsPortrait(recipe.Shape))
        {
            PortraitPainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (StoryPainter.IsScene(recipe.Shape))
        {
            StoryPainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (FigurePainter.IsFigure(recipe.Shape))
        {
            FigurePainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        // A plate must leave before the centred square is set up, since it covers the full
        // rectangle; s goes along only to scale its corners, edges and text.
        if (recipe.Shape == PictureShape.Plate)
        {
            PaintPlate(r, recipe, rect, tint, s, greyed);
            return;
        }
        if (recipe.Shape is PictureShape.Landscape or PictureShape.Field or PictureShape.Lawn)
        {
            // Both fill their whole rect, whatever its proportion: the page's backdrop, a plot's land.
            var back = recipe.Background * tint;
            var fore = recipe.Foreground * tint;
            if (greyed)
            {
                back = back.Greyed();
                fore = fore.Greyed();
            }
            if (recipe.Shape == PictureShape.Landscape) PaintLandscape(r, rect, back, fore);
            else if (recipe.Shape == PictureShape.Lawn) PaintLawn(r, rect, back, fore);
            else PaintField(r, rect, back, fore);
            PaintGlyph(r, recipe, rect, tint, s, greyed);
            return;
        }
        // From here on the shape lives in a square of side s around the centre, and offsets are
        // fractions of half. In a 200 by 100 rectangle s is 100 and half is 50, which leaves 50
        // units free on the left and right. Y grows downwards, so a negative offset is up.
        var c = rect.Center;
        var bg = recipe.Background * tint;
        if (greyed) bg = bg.Greyed();
        // Both helper colours derive from the already toned background, so they follow tint and
        // greying without further work. They keep its alpha, so a faded picture fades evenly.
        var shade = new Color(bg.R * 0.72f, bg.G * 0.72f, bg.B * 0.72f, bg.A);
        var light = Color.Lerp(bg, new Color(1, 1, 1, bg.A), 0.35f);
        var half = s / 2;
        switch (recipe.Shape)
        {
            case PictureShape.Circle:
                // The shade disc sits 0.06 of half lower and is slightly larger, so it shows as a
                // thin crescent under the main disc, which has to be painted after it.
                r.FillCircle(c + new Vector2(0, s * 0.03f), half * 0.92f, shade);
                r.FillCircle(c, half * 0.9f, bg);
                r.FillCircle(c - new Vector2(half * 0.3f, half * 0.3f), half * 0.22f, light);
                break;
            case PictureShape.Rounded:
            {
                // Widths use s and offsets use half: 0.9 of s is 1.8 of half, so the box runs from
                // -0.9 to +0.9 of half. The shaded copy, 0.03 of s lower, peeps out below as a
                // lip.
                var box = new Rect(c.X - half * 0.9f, c.Y - half * 0.9f, s * 0.9f, s * 0.9f);
                r.FillRoundedRect(box with { Y = box.Y + s * 0.03f }, s * 0.2f, shade);
                r.FillRoundedRect(box, s * 0.2f, bg);
                break;
            }
            case PictureShape.Diamond:
                r.FillPolygon([new(c.X, c.Y - half * 0.95f), new(c.X + half * 0.8f, c.Y), new(c.X, c.Y + half * 0.95f), new(c.X - half * 0.8f, c.Y)], bg);
                // This covers the upper right quarter again, from the top corner to the right
                // corner and the centre, as a lit facet.
                r.FillPolygon([new(c.X, c.Y - half * 0.95f), new(c.X + half * 0.8f, c.Y), new(c.X, c.Y)], light);
                break;
            case PictureShape.Leaf:
                PaintLeaf(r, c, half, bg, shade, light);
                break;
            case PictureShape.Gem:
                PaintGem(r, c, half, bg, shade, light);
                break;
            case PictureShape.Coin:
                r.FillCircle(c, half * 0.92f, shade);
                r.FillCircle(c, half * 0.8f, bg);
                r.StrokeCircle(c, half * 0.66f, s * 0.03f, light);
                break;
            case PictureShape.House:
                r.FillTriangle(new Vector2(c.X, c.Y - half * 0.9f), new Vector2(c.X + half * 0.9f, c.Y - half * 0.1f), new Vector2(c.X - half * 0.9f, c.Y - half * 0.1f), shade);
                // The walls start at -0.12 of half while the roof ends at -0.1, so the two overlap
                // and no gap shows at the eaves.
                r.FillRect(new Rect(c.X - half * 0.65f, c.Y - half * 0.12f, s * 0.65f, half * 1.0f), bg);
                break;
            case PictureShape.Drop:
                r.FillCircle(new Vector2(c.X, c.Y + half * 0.25f), half * 0.62f, bg);
                // The base of the tip must lie inside the disc or its corners would stick out. At
                // that height the disc is about 0.587 of half wide to each side, and the triangle
                // only 0.56.
                r.FillTriangle(new Vector2(c.X, c.Y - half * 0.92f), new Vector2(c.X + half * 0.56f, c.Y + half * 0.05f), new Vector2(c.X - half * 0.56f, c.Y + half * 0.05f), bg);
                break;
            case PictureShape.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (var i = 0; i < 10; i++)
                {
                    // The first point is straight up and the rest follow in steps of 36 degrees.
                    // Even points lie on the outer radius and odd ones on the inner, so five tips
                    // alternate with five notches.
                    var a = -MathF.PI / 2 + i * MathF.PI / 5;
                    var rad = i % 2 == 0 ? half * 0.95f : half * 0.42f;
                    pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                }
                // The star is not convex: paint it as a centre fan of triangles.
                for (var i = 0; i < 10; i++) r.FillTriangle(c, pts[i], pts[(i + 1) % 10], bg);
                break;
            }
            case PictureShape.Heart:
                r.FillCircle(new Vector2(c.X - half * 0.42f, c.Y - half * 0.28f), half * 0.48f, bg);
                r.FillCircle(new Vector2(c.X + half * 0.42f, c.Y - half * 0.28f), half * 0.48f, bg);
                // The top edge lies at -0.12 of half, where each lobe reaches out to about 0.87,
                // so the wedge at 0.88 carries on the lobes' outline. The lobes cross the middle
                // line by 0.06, which closes the gap between them.
                r.FillPolygon([new(c.X - half * 0.88f, c.Y - half * 0.12f), new(c.X + half * 0.88f, c.Y - half * 0.12f), new(c.X, c.Y + half * 0.9f)], bg);
                r.FillCircle(new Vector2(c.X - half * 0.5f, c.Y - half * 0.42f), half * 0.14f, light);
                break;
            case PictureShape.Badge:
                r.FillRoundedRect(new Rect(c.X - half * 0.9f, c.Y - half * 0.75f, s * 0.9f, s * 0.75f), s * 0.12f, bg);
                // The triangle starts inside the plate and ends at 0.95 of half, while the plate
                // ends at 0.75, so only a short point shows below it.
                r.FillTriangle(new Vector2(c.X - half * 0.9f, c.Y), new Vector2(c.X + half * 0.9f, c.Y), new Vector2(c.X, c.Y + half * 0.95f), bg);
                break;
            case PictureShape.Sprout:
                PaintSprout(r, c, half, bg, shade, Fore(recipe, tint, greyed));
                break;
            case PictureShape.Plant:
                PaintPlant(r, c, half, bg, shade, light, Fore(recipe, tint, greyed));
                break;
            case PictureShape.Sack:
                // The bag, its neck gathered under a tie, the mouth flaring above it.
                r.FillRoundedRect(new Rect(c.X - half * 0.78f, c.Y - half * 0.28f, s * 0.78f, half * 1.2f), s * 0.2f, shade);
                r.FillRoundedRect(new Rect(c.X - half * 0.74f, c.Y - half * 0.3f, s * 0.74f, half * 1.14f), s * 0.19f, bg);
                r.FillPolygon([new(c.X - half * 0.3f, c.Y - half * 0.3f), new(c.X + half * 0.3f, c.Y - half * 0.3f),
                    new(c.X + half * 0.5f, c.Y - half * 0.9f), new(c.X - half * 0.5f, c.Y - half * 0.9f)], bg);
                // The tie is 0.36 of half wide to each side, just the width of the flaring neck at
                // the tie's upper edge, so it covers the neck there. It is painted last to lie
                // over both bag and mouth.
                r.FillRoundedRect(new Rect(c.X - half * 0.36f, c.Y - half * 0.48f, half * 0.72f, half * 0.14f), half * 0.07f, shade);
                break;
            case PictureShape.Pile:
                // The shade goes first and lower, to show only under the bottom tier. The tiers
                // share one colour and overlap, so they merge into a single outline.
                Ellipse(r, new Vector2(c.X, c.Y + half * 0.62f), half * 0.9f, half * 0.3f, shade);
                Ellipse(r, new Vector2(c.X, c.Y + half * 0.52f), half * 0.88f, half * 0.32f, bg);
                Ellipse(r, new Vector2(c.X, c.Y + half * 0.12f), half * 0.66f, half * 0.28f, bg);
                Ellipse(r, new Vector2(c.X, c.Y - half * 0.24f), half * 0.44f, half * 0.24f, bg);
                r.FillTriangle(new Vector2(c.X - half * 0.2f, c.Y - half * 0.36f), new Vector2(c.X + half * 0.26f, c.Y - half * 0.36f),
                    new Vector2(c.X + half * 0.1f, c.Y - half * 0.85f), bg);
                Ellipse(r, new Vector2(c.X - half * 0.32f, c.Y + half * 0.04f), half * 0.16f, half * 0.08f, light);
                break;
            case PictureShape.Basket:
            {
                var fore = Fore(recipe, tint, greyed);
                r.FillPolygon([new(c.X - half * 0.92f, c.Y - half * 0.3f), new(c.X + half * 0.92f, c.Y - half * 0.3f),
                    new(c.X + half * 0.66f, c.Y + half * 0.8f), new(c.X - half * 0.66f, c.Y + half * 0.8f)], bg);
                for (var i = 1; i <= 3; i++)
                {
                    // The body is 1.1 of half high, so steps of 0.275 put three bands at its
                    // quarters. The width falls with the slope of the sides, from 0.92 to 0.66:
                    // the second band reaches 0.92 - 0.13 = 0.79.
                    var y = c.Y - half * 0.3f + i * half * 0.275f;
                    var w = half * (0.92f - 0.26f * i * 0.275f / 1.1f);
                    r.DrawLine(new Vector2(c.X - w, y), new Vector2(c.X + w, y), s * 0.03f, fore);
                }
                for (var i = -2; i <= 2; i++)
                    r.DrawLine(new Vector2(c.X + i * half * 0.34f, c.Y - half * 0.25f), new Vector2(c.X + i * half * 0.25f, c.Y + half * 0.76f), s * 0.025f, fore);
                // The rim comes after the weave, because it hides the upper ends of the upright
                // strands.
                r.FillRoundedRect(new Rect(c.X - half * 0.98f, c.Y - half * 0.46f, s * 0.98f, half * 0.24f), half * 0.12f, shade);
                break;
            }
            case PictureShape.Hand:
                // An index finger up, the other fingers folded into the palm, the thumb beside them.
                r.FillRoundedRect(new Rect(c.X - half * 0.22f, c.Y - half * 0.92f, half * 0.36f, half * 1.1f), half * 0.18f, bg);
                r.FillRoundedRect(new Rect(c.X - half * 0.5f, c.Y - half * 0.05f, half * 1.12f, half * 0.9f), half * 0.3f, bg);
                r.FillRoundedRect(new Rect(c.X - half * 0.8f, c.Y + half * 0.02f, half * 0.5f, half * 0.32f), half * 0.16f, bg);
                // Finger and palm are one colour and overlap, so these two creases are what tells
                // the folded fingers apart.
                r.DrawLine(new Vector2(c.X + half * 0.16f, c.Y + half * 0.2f), new Vector2(c.X + half * 0.5f, c.Y + half * 0.2f), s * 0.025f, shade);
                r.DrawLine(new Vector2(c.X + half * 0.16f, c.Y + half * 0.45f), new Vector2(c.X + half * 0.5f, c.Y + half * 0.45f), s * 0.025f, shade);
                break;
        }
        // This runs after the switch whichever case was taken; a shape without a case there would
        // show its glyph and label alone.
        PaintGlyph(r, recipe, rect, tint, s, greyed);
    }

    private static void PaintPlate(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, float s, bool greyed)
    {
        var bg = recipe.Background * tint;
        if (greyed) bg = bg.Greyed();
        var shade = new Color(bg.R * 0.78f, bg.G * 0.78f, bg.B * 0.78f, bg.A);
        var light = Color.Lerp(bg, new Color(1, 1, 1, bg.A), 0.3f);
        var radius = s * 0.18f;
        r.FillRoundedRect(rect, radius, shade);
        // The inset is 4% of s at the top and sides but 6% at the bottom, which leaves a thicker
        // dark lip below. A 300 by 100 plate gets an inner face of 292 by 90 at offset (4, 4).
        var inner = new Rect(rect.X + s * 0.04f, rect.Y + s * 0.04f, rect.Width - s * 0.08f, rect.Height - s * 0.1f);
        r.FillRoundedRect(inner, radius * 0.8f, bg);
        // The gloss is 30% of the face's height but no more than 30% of s, so a tall plate keeps a
        // narrow band: at 100 by 300 it is 30 high, not 87.
        r.FillRoundedRect(inner with { Height = Math.Min(inner.Height * 0.3f, s * 0.3f) }, radius * 0.8f, light);
        PaintGlyph(r, recipe, rect, tint, s, greyed);
    }

    private static void PaintGlyph(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, float s, bool greyed)
    {
        var c = rect.Center;
        var fg = recipe.Foreground * tint;
        if (greyed) fg = fg.Greyed();
        if (recipe.Glyph.Length > 0)
        {
            // Length counts UTF-16 units, so an emoji stored as a surrogate pair takes the smaller
            // size just as two letters do. With s at 100 the sizes are 46 and 32.
            var size = s * (recipe.Glyph.Length > 1 ? 0.32f : 0.46f);
            var w = r.TextMeasurer.MeasureWidth(recipe.Glyph, size);
            var h = r.TextMeasurer.LineHeight(size);
            r.DrawText(recipe.Glyph, new Vector2(c.X - w / 2, c.Y - h / 2), size, fg);
        }
        if (recipe.Label.Length > 0)
        {
            var size = s * 0.2f;
            var w = r.TextMeasurer.MeasureWidth(recipe.Label, size);
            // The box hangs from the bottom of the full rectangle, not of the centred square. With
            // s at 100 the text size is 20, and the box is 25 high, 12 wider than the text, and
            // ends 1 above the edge.
            var box = new Rect(c.X - w / 2 - size * 0.3f, rect.YMax - size * 1.3f, w + size * 0.6f, size * 1.25f);
            // Box and text are fixed black and white and take only the alpha of the tint, so the
            // label stays legible on any recipe's colours yet fades with the picture.
            r.FillRoundedRect(box, size * 0.5f, new Color(0, 0, 0, 0.45f * tint.A));
            r.DrawText(recipe.Label, new Vector2(box.X + size * 0.3f, box.Y + size * 0.05f), size, new Color(1, 1, 1, tint.A));
        }
    }

    // A pointed leaf leaning to the upper right, its stem below-left: no vein runs through the glyph.
    private static void PaintLeaf(IRenderer r, Vector2 c, float half, Color bg, Color shade, Color light)
    {
        const int n = 10;
        // With y growing downwards, (1, -1) points to the upper right; side is the same unit
        // vector turned a quarter.
        var axis = Vector2.Normalize(new Vector2(1, -1));
        var side = new Vector2(-axis.Y, axis.X);
        var length = half * 0.92f;
        var width = half * 0.62f;
        Span<Vector2> outline = stackalloc Vector2[2 * n];
        for (var i = 0; i < n; i++)
        {
            var t = -1 + 2f * i / (n - 1);
            var w = width * (1 - t * t);
            // The first n points run from stem to tip along one edge, and the mirrored index
            // brings the other edge back from tip to stem, so the whole is one closed loop. The
            // final fill relies on this layout: the first n points alone bound half the blade. The
            // width is 0 at t = -1 and t = 1, which makes both ends pointed.
            outline[i] = c + axis * (t * length) + side * w;
            outline[2 * n - 1 - i] = c + axis * (t * length) - side * w;
        }
        // The stem starts inside the blade, at 0.85 of its length, and is painted before it, so
        // the blade hides the joint.
        r.DrawLine(c - axis * (length * 0.85f), c - axis * (length * 1.12f), half * 0.12f, shade);
        r.FillPolygon(outline, bg);
        // The lit half of the blade, along one edge only.
        r.FillPolygon(outline[..n], Color.Lerp(bg, light, 0.5f));
    }

    private static Color Fore(PictureRecipe recipe, Color tint, bool greyed)
    {
        var fg = recipe.Foreground * tint;
        return greyed ? fg.Greyed() : fg;
    }

    internal static void Ellipse(IRenderer r, Vector2 c, float rx, float ry, Color color)
    {
        // Twenty points, 18 degrees apart, give a convex outline that can be filled as one
        // polygon, unlike the star. The fixed count keeps the buffer on the stack.
        const int n = 20;
        Span<Vector2> pts = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * 2 * MathF.PI / n;
            pts[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        r.FillPolygon(pts, color);
    }

    // The upper half of an ellipse standing on a baseline: a hill, a mound.
    internal static void Dome(IRenderer r, Vector2 baseCentre, float rx, float ry, Color color)
    {
        const int n = 16;
        // Both ends of the arc are included, hence n + 1 points: the angle 0 gives the left end,
        // half pi the top and pi the right end. The polygon closes itself along the baseline.
        Span<Vector2> pts = stackalloc Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var a = MathF.PI * i / n;
            pts[i] = baseCentre + new Vector2(-MathF.Cos(a) * rx, -MathF.Sin(a) * ry);
        }
        r.FillPolygon(pts, color);
    }

    internal static void PaintLandscape(IRenderer r, Rect rect, Color sky, Color hills)
    {
        r.FillRect(rect, sky);
        var w = rect.Width;
        var h = rect.Height;
        var light = Color.Lerp(sky, new Color(1, 1, 1, sky.A), 0.45f);
        r.FillRect(new Rect(rect.X, rect.Y, w, h * 0.18f), light with { A = sky.A * 0.5f });
        // The sun is sized by the smaller side, so it suits a wide backdrop and a tall one alike;
        // its colour is fixed and borrows only the alpha of the sky.
        var sun = Math.Min(w, h) * 0.09f;
        r.FillCircle(new Vector2(rect.XMax - w * 0.2f, rect.Y + h * 0.16f), sun, new Color(1f, 0.93f, 0.55f, sky.A));
        // Mixing the far hills almost halfway into the sky makes them look distant, while the near
        // one is a darker shade of the ground.
        var far = Color.Lerp(hills, sky, 0.45f);
        var near = new Color(hills.R * 0.86f, hills.G * 0.86f, hills.B * 0.86f, hills.A);
        var horizon = rect.Y + h * 0.42f;
        Dome(r, new Vector2(rect.X + w * 0.22f, horizon), w * 0.22f, h * 0.08f, far);
        Dome(r, new Vector2(rect.X + w * 0.72f, horizon), w * 0.28f, h * 0.11f, far);
        Dome(r, new Vector2(rect.X + w * 0.46f, horizon + h * 0.02f), w * 0.3f, h * 0.07f, near);
        // The ground must come last: the near hill stands 2% of the height below the horizon, and
        // this covers its foot.
        r.FillRect(new Rect(rect.X, horizon, w, rect.YMax - horizon), hills);
    }

    private static void PaintLawn(IRenderer r, Rect rect, Color grass, Color flower)
    {
        var s = Math.Min(rect.Width, rect.Height);
        var radius = s * 0.12f;
        var rim = new Color(grass.R * 0.85f, grass.G * 0.85f, grass.B * 0.85f, grass.A);
        var tuft = new Color(grass.R * 0.7f, grass.G * 0.78f, grass.B * 0.7f, grass.A);
        r.FillRoundedRect(rect, radius, rim);
        r.FillRoundedRect(new Rect(rect.X + s * 0.02f, rect.Y + s * 0.02f, rect.Width - s * 0.04f, rect.Height - s * 0.04f), radius * 0.9f, grass);
        // Tufts and flowers on a jittered grid, the same on every draw.
        const float cell = 130;
        // Cells are about 130 units wide and stretch to share the rectangle: 400 by 300 gives 3
        // columns and 2 rows. At least one of each is kept, so a small lawn is not bare.
        var cols = Math.Max(1, (int)(rect.Width / cell));
        var rows = Math.Max(1, (int)(rect.Height / cell));
        var h = s * 0.05f;
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
            {
                // The jitter comes from the cell's column and row alone, with no random source, so
                // redrawing does not make the tufts jump. Both fractions stay below 1, which holds
                // each point between 20% and 80% of its cell.
                var k = (uint)(x * 7919 + y * 104729);
                var jx = (k % 61) / 61f;
                var jy = (k / 61 % 53) / 53f;
                var p = new Vector2(rect.X + (x + 0.2f + 0.6f * jx) * rect.Width / cols, rect.Y + (y + 0.2f + 0.6f * jy) * rect.Height / rows);
                // Both multipliers leave 4 when divided by 5, so this holds just where x + y is a
                // multiple of 5: flowers fall on diagonals. Cell (0, 0) is one of them, so a lawn
                // of a single cell shows one flower and no tuft.
                if (k % 5 == 0)
                {
                    r.FillCircle(p, h * 0.5f, flower);
                    r.FillCircle(p, h * 0.22f, new Color(1f, 0.85f, 0.2f, flower.A));
                    continue;
                }
                // Three blades share a base line; the outer two lean outwards and the middle one
                // is taller.
                r.FillTriangle(p + new Vector2(-h * 0.6f, h * 0.3f), p + new Vector2(-h * 0.1f, h * 0.3f), p + new Vector2(-h * 0.5f, -h * 0.7f), tuft);
                r.FillTriangle(p + new Vector2(-h * 0.25f, h * 0.3f), p + new Vector2(h * 0.25f, h * 0.3f), p + new Vector2(0, -h), tuft);
                r.FillTriangle(p + new Vector2(h * 0.1f, h * 0.3f), p + new Vector2(h * 0.6f, h * 0.3f), p + new Vector2(h * 0.5f, -h * 0.7f), tuft);
            }
    }

    private static void PaintField(IRenderer r, Rect rect, Color soil, Color furrow)
    {
        var s = Math.Min(rect.Width, rect.Height);
        var radius = s * 0.16f;
        var edge = new Color(soil.R * 0.7f, soil.G * 0.7f, soil.B * 0.7f, soil.A);
        r.FillRoundedRect(rect, radius, edge);
        var inner = new Rect(rect.X + s * 0.05f, rect.Y + s * 0.05f, rect.Width - s * 0.1f, rect.Height - s * 0.12f);
        r.FillRoundedRect(inner, radius * 0.8f, soil);
        const int rows = 4;
        // Dividing by one more than the number of rows leaves a full step above the first furrow
        // and below the last. In a 100 by 100 field the inner height is 88 and the step 17.6.
        var step = inner.Height / (rows + 1);
        for (var i = 1; i <= rows; i++)
        {
            var y = inner.Y + i * step;
            r.FillRoundedRect(new Rect(inner.X + s * 0.08f, y - step * 0.16f, inner.Width - s * 0.16f, step * 0.32f), step * 0.16f, furrow);
        }
    }

    private static void PaintSprout(IRenderer r, Vector2 c, float half, Color leaf, Color shade, Color soil)
    {
        Dome(r, new Vector2(c.X, c.Y + half * 0.9f), half * 0.7f, half * 0.26f, soil);
        // The stem's foot reaches below the top of the mound and is drawn over it, so the sprout
        // stands in the soil without a gap. The leaves each cross the middle line slightly and so
        // join the stem.
        r.DrawLine(new Vector2(c.X, c.Y + half * 0.7f), new Vector2(c.X, c.Y - half * 0.1f), half * 0.12f, shade);
        Ellipse(r, new Vector2(c.X - half * 0.36f, c.Y - half * 0.2f), half * 0.38f, half * 0.2f, leaf);
        Ellipse(r, new Vector2(c.X + half * 0.36f, c.Y - half * 0.34f), half * 0.38f, half * 0.2f, leaf);
    }

    private static void PaintPlant(IRenderer r, Vector2 c, float half, Color leaf, Color shade, Color light, Color bud)
    {
        r.DrawLine(new Vector2(c.X, c.Y + half * 0.95f), new Vector2(c.X, c.Y - half * 0.45f), half * 0.12f, shade);
        Ellipse(r, new Vector2(c.X - half * 0.42f, c.Y + half * 0.5f), half * 0.44f, half * 0.2f, leaf);
        Ellipse(r, new Vector2(c.X + half * 0.42f, c.Y + half * 0.3f), half * 0.44f, half * 0.2f, leaf);
        Ellipse(r, new Vector2(c.X - half * 0.36f, c.Y - half * 0.02f), half * 0.36f, half * 0.17f, Color.Lerp(leaf, light, 0.4f));
        Ellipse(r, new Vector2(c.X + half * 0.36f, c.Y - half * 0.2f), half * 0.36f, half * 0.17f, Color.Lerp(leaf, light, 0.4f));
        // The bud is painted last to cover the stem's upper end, which stops inside it.
        r.FillCircle(new Vector2(c.X, c.Y - half * 0.62f), half * 0.3f, bud);
    }

    private static void PaintGem(IRenderer r, Vector2 c, float half, Color bg, Color shade, Color light)
    {
        var top = c.Y - half * 0.62f;
        var girdle = c.Y - half * 0.18f;
        var tip = new Vector2(c.X, c.Y + half * 0.85f);
        var outer = half * 0.9f;
        var inner = half * 0.5f;
        // The pavilion: a lit left half and a shaded right half.
        r.FillTriangle(new Vector2(c.X - outer, girdle), new Vector2(c.X, girdle), tip, bg);
        r.FillTriangle(new Vector2(c.X, girdle), new Vector2(c.X + outer, girdle), tip, shade);
        // The crown: a table between two bevels.
        r.FillPolygon([new(c.X - outer, girdle), new(c.X - inner, top), new(c.X + inner, top), new(c.X + outer, girdle)], light);
        // The table facet lies within the crown and narrows towards the girdle, mixed halfway to
        // white so that it is the brightest part.
        r.FillPolygon([new(c.X - inner * 0.55f, top), new(c.X + inner * 0.55f, top), new(c.X + inner * 0.3f, girdle), new(c.X - inner * 0.3f, girdle)],
            Color.Lerp(light, new Color(1, 1, 1, light.A), 0.5f));
        // Drawn last, this line covers the seam where crown and pavilion meet.
        r.DrawLine(new Vector2(c.X - outer, girdle), new Vector2(c.X + outer, girdle), half * 0.04f, shade);
    }
}
