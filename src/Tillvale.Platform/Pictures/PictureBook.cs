using System.Globalization;
using System.Numerics;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.Pictures;

/// <summary>
/// How one picture is painted: a shape in a background colour, a glyph and an optional short label; its native
/// size is <see cref="Size"/> square, or <see cref="Size"/> by <see cref="Height"/> when a height is given.
/// </summary>
public sealed record PictureRecipe(string Key, PictureShape Shape, Color Background, Color Foreground, string Glyph, string Label, float Size = 128,
    float Height = 0)
{
    public Vector2 NativeSize => new(Size, Height > 0 ? Height : Size);
}

/// <summary>
/// The recipes by key. A sprite key "Atlas[id]" finds its own row, else a bare-id row, else a recipe made
/// from the key itself, so that every id looks distinct and the same on every run.
/// </summary>
public sealed class PictureBook
{
    private static readonly PictureShape[] FallbackShapes = Enum.GetValues<PictureShape>()
        .Where(s => !PortraitPainter.IsPortrait(s) && !StoryPainter.IsScene(s) && !FigurePainter.IsFigure(s) && !IconPainter.IsIcon(s)
            && !PlacePainter.IsPlace(s) && !AssetPainter.IsAsset(s) && !FindPainter.IsFind(s))
        .ToArray();

    private static readonly ILog Log = LogManager.GetLogger(typeof(PictureBook));
    private static readonly Lazy<PictureBook> _default = new(LoadEmbedded);
    private readonly Dictionary<string, PictureRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PictureRecipe> _made = new(StringComparer.Ordinal);

    public static PictureBook Default => _default.Value;

    private readonly List<string> _keys = new();

    public int Count => _recipes.Count;

    /// <summary>The keys of the rows, in the order they were added.</summary>
    public IReadOnlyList<string> Keys => _keys;

    public void Add(PictureRecipe recipe)
    {
        if (!_recipes.ContainsKey(recipe.Key)) _keys.Add(recipe.Key);
        _recipes[recipe.Key] = recipe;
    }

    /// <summary>Whether a row of the recipes names this key itself (not a fallback).</summary>
    public bool Contains(string key) => _recipes.ContainsKey(key);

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
        // A key without a recipe never gets a face, a scene or a figure: a stranger's picture would pass for someone's.
        var shapes = FallbackShapes;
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

    /// <summary>
    /// Reads tab-separated rows: key, shape, background, foreground, glyph, label and an optional native size ("W" or
    /// "WxH", 128 when left out). Bad rows are logged and skipped.
    /// </summary>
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
                !Color.TryParse(cols[2], out var bg) || !Color.TryParse(cols[3], out var fg) ||
                !TryParseSize(cols.Length > 6 ? cols[6] : "", out var width, out var height))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: not a picture recipe: {2}", source, lineNo, line));
                continue;
            }
            book.Add(new PictureRecipe(cols[0], shape, bg, fg, cols[4], cols.Length > 5 ? cols[5] : "", width, height));
        }
        return book;
    }

    private static bool TryParseSize(string text, out float width, out float height)
    {
        width = 128;
        height = 0;
        if (text.Trim().Length == 0) return true;
        var parts = text.Split('x');
        if (parts.Length > 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out width) || width <= 0) return false;
        return parts.Length == 1 || (float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out height) && height > 0);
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
