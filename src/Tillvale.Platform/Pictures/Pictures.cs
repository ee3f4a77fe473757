using System.Globalization;
using System.Numerics;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

public enum PictureShape
{
    Circle,
    Rounded,
    Diamond,
    Leaf,
    Coin,
    House,
    Drop,
    Star,
    Badge,
    /// <summary>A cut gem seen from the side: a crown over a pointed pavilion (the diamonds the player spends).</summary>
    Gem,

    /// <summary>A rounded plate that fills the whole rectangle: backgrounds and tags of any proportion.</summary>
    Plate,

    /// <summary>A heart: two round lobes over a point.</summary>
    Heart,

    /// <summary>A girl's or young woman's face with long hair (background) and a flower, her clothes (foreground).</summary>
    Girl,

    /// <summary>A young man's face with short hair (background), his clothes (foreground).</summary>
    Boy,

    /// <summary>An old man's face: grey hair on the sides (background), a white beard, his clothes (foreground).</summary>
    Elder,

    /// <summary>A face under a peaked cap (background), the clothes (foreground): a courier, a captain.</summary>
    Capped,
}

/// <summary>How one picture is painted: a shape in a background colour, a glyph and an optional short label.</summary>
public sealed record PictureRecipe(string Key, PictureShape Shape, Color Background, Color Foreground, string Glyph, string Label, float Size = 128);

/// <summary>
/// The recipes by key. A sprite key "Atlas[id]" finds its own row, else a bare-id row, else a recipe made
/// from the key itself, so that every id looks distinct and the same on every run.
/// </summary>
public sealed class PictureBook
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(PictureBook));
    private static readonly Lazy<PictureBook> _default = new(LoadEmbedded);
    private readonly Dictionary<string, PictureRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PictureRecipe> _made = new(StringComparer.Ordinal);

    public static PictureBook Default => _default.Value;

    public int Count => _recipes.Count;

    public void Add(PictureRecipe recipe) => _recipes[recipe.Key] = recipe;

    public PictureRecipe Resolve(string key)
    {
        if (_recipes.TryGetValue(key, out var r)) return r;
        var id = UI.Sprite.SplitKey(key).Id;
        if (_recipes.TryGetValue(id, out r)) return r with { Key = key };
        lock (_made)
        {
            if (!_made.TryGetValue(key, out r)) _made[key] = r = Fallback(key);
            return r;
        }
    }

    private static readonly Color[] Palette =
    [
        Color.FromBytes(0x66, 0xBB, 0x6A), Color.FromBytes(0xFF, 0xA7, 0x26), Color.FromBytes(0x42, 0xA5, 0xF5),
        Color.FromBytes(0xEC, 0x40, 0x7A), Color.FromBytes(0xAB, 0x47, 0xBC), Color.FromBytes(0x26, 0xA6, 0x9A),
        Color.FromBytes(0xFF, 0x70, 0x43), Color.FromBytes(0x8D, 0x6E, 0x63), Color.FromBytes(0xD4, 0xE1, 0x57),
        Color.FromBytes(0x5C, 0x6B, 0xC0), Color.FromBytes(0xFF, 0xCA, 0x28), Color.FromBytes(0x78, 0x90, 0x9C),
    ];

    /// <summary>A recipe from the key alone: shape and colour from a stable hash, the id's first letter as glyph.</summary>
    public static PictureRecipe Fallback(string key)
    {
        var hash = StableHash(key);
        var id = UI.Sprite.SplitKey(key).Id;
        // A key without a recipe never gets a face: a stranger's picture would pass for someone's.
        var shapes = Enum.GetValues<PictureShape>().Where(s => !PortraitPainter.IsPortrait(s)).ToArray();
        var glyph = id.Length == 0 ? "?" : char.IsHighSurrogate(id[0]) && id.Length > 1 ? id[..2] : id[..1].ToUpperInvariant();
        var digits = new string(id.Where(char.IsAsciiDigit).Take(3).ToArray());
        return new PictureRecipe(key, shapes[hash % (uint)shapes.Length], Palette[(hash / 7) % (uint)Palette.Length],
            Color.FromBytes(0xFF, 0xFD, 0xF5), glyph, digits);
    }

    /// <summary>FNV-1a over the UTF-16 code units: the same on every run and platform.</summary>
    public static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s)
        {
            h ^= ch;
            h *= 16777619u;
        }
        return h;
    }

    /// <summary>Reads tab-separated rows: key, shape, background, foreground, glyph, label. Bad rows are logged and skipped.</summary>
    public static PictureBook Parse(string text, string source = "recipes")
    {
        var book = new PictureBook();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("key\t", StringComparison.Ordinal)) continue;
            var cols = line.Split('\t');
            if (cols.Length < 5 || !Enum.TryParse<PictureShape>(cols[1], true, out var shape) ||
                !Color.TryParse(cols[2], out var bg) || !Color.TryParse(cols[3], out var fg))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: not a picture recipe: {2}", source, lineNo, line));
                continue;
            }
            book.Add(new PictureRecipe(cols[0], shape, bg, fg, cols[4], cols.Length > 5 ? cols[5] : ""));
        }
        return book;
    }

    private static PictureBook LoadEmbedded()
    {
        using var stream = typeof(PictureBook).Assembly.GetManifestResourceStream("Tillvale.Platform.pictures.recipes.tsv");
        if (stream is null)
        {
            Log.Error("The picture recipes are not built into the platform assembly; every picture uses its fallback");
            return new PictureBook();
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "recipes.tsv");
    }
}

/// <summary>Paints a recipe with the renderer's primitives.</summary>
public static class PicturePainter
{
    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed = false)
    {
        var s = Math.Min(rect.Width, rect.Height);
        if (s <= 0) return;
        if (PortraitPainter.IsPortrait(recipe.Shape))
        {
            PortraitPainter.Paint(r, recipe, rect, tint, greyed);
            return;
        }
        if (recipe.Shape == PictureShape.Plate)
        {
            PaintPlate(r, recipe, rect, tint, s, greyed);
            return;
        }
        var c = rect.Center;
        var bg = recipe.Background * tint;
        if (greyed) bg = bg.Greyed();
        var shade = new Color(bg.R * 0.72f, bg.G * 0.72f, bg.B * 0.72f, bg.A);
        var light = Color.Lerp(bg, new Color(1, 1, 1, bg.A), 0.35f);
        var half = s / 2;
        switch (recipe.Shape)
        {
            case PictureShape.Circle:
                r.FillCircle(c + new Vector2(0, s * 0.03f), half * 0.92f, shade);
                r.FillCircle(c, half * 0.9f, bg);
                r.FillCircle(c - new Vector2(half * 0.3f, half * 0.3f), half * 0.22f, light);
                break;
            case PictureShape.Rounded:
            {
                var box = new Rect(c.X - half * 0.9f, c.Y - half * 0.9f, s * 0.9f, s * 0.9f);
                r.FillRoundedRect(box with { Y = box.Y + s * 0.03f }, s * 0.2f, shade);
                r.FillRoundedRect(box, s * 0.2f, bg);
                break;
            }
            case PictureShape.Diamond:
                r.FillPolygon([new(c.X, c.Y - half * 0.95f), new(c.X + half * 0.8f, c.Y), new(c.X, c.Y + half * 0.95f), new(c.X - half * 0.8f, c.Y)], bg);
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
                r.FillRect(new Rect(c.X - half * 0.65f, c.Y - half * 0.12f, s * 0.65f, half * 1.0f), bg);
                break;
            case PictureShape.Drop:
                r.FillCircle(new Vector2(c.X, c.Y + half * 0.25f), half * 0.62f, bg);
                r.FillTriangle(new Vector2(c.X, c.Y - half * 0.92f), new Vector2(c.X + half * 0.56f, c.Y + half * 0.05f), new Vector2(c.X - half * 0.56f, c.Y + half * 0.05f), bg);
                break;
            case PictureShape.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (var i = 0; i < 10; i++)
                {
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
                r.FillPolygon([new(c.X - half * 0.88f, c.Y - half * 0.12f), new(c.X + half * 0.88f, c.Y - half * 0.12f), new(c.X, c.Y + half * 0.9f)], bg);
                r.FillCircle(new Vector2(c.X - half * 0.5f, c.Y - half * 0.42f), half * 0.14f, light);
                break;
            case PictureShape.Badge:
                r.FillRoundedRect(new Rect(c.X - half * 0.9f, c.Y - half * 0.75f, s * 0.9f, s * 0.75f), s * 0.12f, bg);
                r.FillTriangle(new Vector2(c.X - half * 0.9f, c.Y), new Vector2(c.X + half * 0.9f, c.Y), new Vector2(c.X, c.Y + half * 0.95f), bg);
                break;
        }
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
        var inner = new Rect(rect.X + s * 0.04f, rect.Y + s * 0.04f, rect.Width - s * 0.08f, rect.Height - s * 0.1f);
        r.FillRoundedRect(inner, radius * 0.8f, bg);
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
            var size = s * (recipe.Glyph.Length > 1 ? 0.32f : 0.46f);
            var w = r.TextMeasurer.MeasureWidth(recipe.Glyph, size);
            var h = r.TextMeasurer.LineHeight(size);
            r.DrawText(recipe.Glyph, new Vector2(c.X - w / 2, c.Y - h / 2), size, fg);
        }
        if (recipe.Label.Length > 0)
        {
            var size = s * 0.2f;
            var w = r.TextMeasurer.MeasureWidth(recipe.Label, size);
            var box = new Rect(c.X - w / 2 - size * 0.3f, rect.YMax - size * 1.3f, w + size * 0.6f, size * 1.25f);
            r.FillRoundedRect(box, size * 0.5f, new Color(0, 0, 0, 0.45f * tint.A));
            r.DrawText(recipe.Label, new Vector2(box.X + size * 0.3f, box.Y + size * 0.05f), size, new Color(1, 1, 1, tint.A));
        }
    }

    // A pointed leaf leaning to the upper right, its stem below-left: no vein runs through the glyph.
    private static void PaintLeaf(IRenderer r, Vector2 c, float half, Color bg, Color shade, Color light)
    {
        const int n = 10;
        var axis = Vector2.Normalize(new Vector2(1, -1));
        var side = new Vector2(-axis.Y, axis.X);
        var length = half * 0.92f;
        var width = half * 0.62f;
        Span<Vector2> outline = stackalloc Vector2[2 * n];
        for (var i = 0; i < n; i++)
        {
            var t = -1 + 2f * i / (n - 1);
            var w = width * (1 - t * t);
            outline[i] = c + axis * (t * length) + side * w;
            outline[2 * n - 1 - i] = c + axis * (t * length) - side * w;
        }
        r.DrawLine(c - axis * (length * 0.85f), c - axis * (length * 1.12f), half * 0.12f, shade);
        r.FillPolygon(outline, bg);
        // The lit half of the blade, along one edge only.
        r.FillPolygon(outline[..n], Color.Lerp(bg, light, 0.5f));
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
        r.FillPolygon([new(c.X - inner * 0.55f, top), new(c.X + inner * 0.55f, top), new(c.X + inner * 0.3f, girdle), new(c.X - inner * 0.3f, girdle)],
            Color.Lerp(light, new Color(1, 1, 1, light.A), 0.5f));
        r.DrawLine(new Vector2(c.X - outer, girdle), new Vector2(c.X + outer, girdle), half * 0.04f, shade);
    }
}
