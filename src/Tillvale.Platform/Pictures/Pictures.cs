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

    /// <summary>A sky in the background colour over rolling hills in the foreground colour, with a sun: a page's backdrop.</summary>
    Landscape,

    /// <summary>A bed of tilled soil (background) with furrows (foreground), filling the rectangle: a plot's land.</summary>
    Field,

    /// <summary>A young sprout: a stem and two leaves (background) on a mound of soil (foreground).</summary>
    Sprout,

    /// <summary>A grown plant: a tall stem, four leaves (background) and a bud (foreground) about to ripen.</summary>
    Plant,

    /// <summary>A tied sack (a seed bag) with its glyph.</summary>
    Sack,

    /// <summary>A soft pile in three tiers with a tip (a cow's dropping).</summary>
    Pile,

    /// <summary>A woven basket, wider at its rim (background), with its weave (foreground).</summary>
    Basket,

    /// <summary>A hand pointing up with its index finger (a hint to drag or tap).</summary>
    Hand,

    /// <summary>A stretch of grass (background) with tufts and a few flowers (foreground), filling the rectangle.</summary>
    Lawn,

    // Icons of the buttons, tabs and marks (IconPainter): each draws the thing it is named after.

    /// <summary>A cog wheel (foreground) on a round ground (background): the settings.</summary>
    Gear,

    /// <summary>A target of red and white rings with an arrow in its middle: the goals.</summary>
    Bullseye,

    /// <summary>A pennant (background) flying from a pole: the goal in progress.</summary>
    Flag,

    /// <summary>A folded map in three panels (background) with a dotted route (foreground) to a red pin.</summary>
    FoldedMap,

    /// <summary>A cup with two handles on a stand (background), a star on its bowl.</summary>
    Trophy,

    /// <summary>A barn: red walls (background), a gambrel roof, a white door with its cross brace.</summary>
    Barn,

    /// <summary>A cardboard box (background) closed with tape (foreground), its address label on the side.</summary>
    Parcel,

    /// <summary>A fish (background) with its fin, tail and eye, a lighter belly.</summary>
    Fish,

    /// <summary>A market stall: a striped awning (background and foreground) over a counter with fruit.</summary>
    Stall,

    /// <summary>A board with rising bars (background) and a red arrow climbing over them: the investments.</summary>
    RisingChart,

    /// <summary>A padlock: a steel shackle (foreground) over its body (background) with a keyhole.</summary>
    Padlock,

    /// <summary>A loudspeaker sending out two waves (foreground) on a round ground (background): the sound.</summary>
    Speaker,

    /// <summary>Two gold coins and a red arrow up: the income doubled.</summary>
    CoinsUp,

    /// <summary>A fertilizer bag (background) with a sprout on it (foreground) and a few spilt granules.</summary>
    FertilizerBag,

    /// <summary>A mound of tilled soil with a young sprout (background): the farm.</summary>
    Farmland,

    /// <summary>A round medal (background) on a ribbon (foreground); its glyph is the place it is won for.</summary>
    Medal,

    /// <summary>A gold ingot: a boat of gold (background) with its round top: wealth.</summary>
    Ingot,

    /// <summary>A gift box (background) tied with a ribbon and a bow (foreground).</summary>
    GiftBox,

    /// <summary>A screen (background) with a play button (foreground): a video to watch.</summary>
    PlayButton,

    /// <summary>Two arrows chasing each other round (foreground) on a round ground (background): a refresh.</summary>
    Refresh,

    /// <summary>A flame, red outside (background) and yellow inside (foreground): a price that is hot.</summary>
    Flame,

    /// <summary>A computer screen (background) with a line chart on it (foreground), on its stand.</summary>
    Monitor,

    /// <summary>A briefcase (background) with its handle and clasps (foreground): going to work.</summary>
    Briefcase,

    /// <summary>A gold ring (background) with its stone (foreground).</summary>
    GoldRing,

    /// <summary>A red paper lantern (background) with gold caps and tassel (foreground); its glyph the blessing on it.</summary>
    Lantern,

    /// <summary>A musical note (background): a bird's song.</summary>
    MusicNote,

    /// <summary>A postman's satchel (background) on its strap, an envelope (foreground) on the flap.</summary>
    MailBag,

    // Places of the map and the goal chapters (PlacePainter).

    /// <summary>A village: two cottages (roofs in the background colour) and a tree on a green knoll.</summary>
    Hamlet,

    /// <summary>A town: a row of houses of several storeys by a stream, a willow at its side.</summary>
    Town,

    /// <summary>A county seat in the hills: snowy peaks, a cloud, a walled gate with its tower before them.</summary>
    HillTown,

    /// <summary>The capital: a great city gate of red walls (background) under a double golden roof (foreground).</summary>
    CityGate,

    /// <summary>The moon: a grey disc (background) with its craters (foreground).</summary>
    Moon,

    /// <summary>Mars: a rusty disc (background) with darker plains and craters (foreground).</summary>
    Mars,

    /// <summary>The solar system: the sun in the middle, planets on their orbits around it.</summary>
    SolarSystem,

    /// <summary>A spiral galaxy (foreground) of stars around a bright core on the night (background).</summary>
    Galaxy,

    /// <summary>A mysterious star field: a whirl of violet light (background, foreground) in the dark, and sparks.</summary>
    StarVortex,

    /// <summary>A proposal: a gold ring with its stone before a heart (background).</summary>
    RingHeart,

    /// <summary>A money bag (background) with a coin on it and coins beside it.</summary>
    MoneyBag,

    /// <summary>A rocket (foreground the fins) taking off towards the moon.</summary>
    Rocket,

    /// <summary>A settlement on Mars: glass domes on the red planet's surface (background).</summary>
    MarsDome,

    /// <summary>A thatched hut: mud walls under a heavy straw roof (background).</summary>
    ThatchedHut,

    /// <summary>A log cabin: walls of logs (background) under a plank roof.</summary>
    LogCabin,

    /// <summary>A brick house (background) under a grey tiled roof.</summary>
    BrickHouse,

    /// <summary>A small western house of two storeys (background) with a pointed roof, a chimney and white trim.</summary>
    WesternHouse,

    /// <summary>A white villa with a flat roof (background) and a balcony, by a blue lake.</summary>
    LakeVilla,

    /// <summary>The game's emblem: a round badge of sky (background) over green fields (foreground), a farmhouse and the sun.</summary>
    FarmBadge,

    // Assets of the investment market (AssetPainter).

    /// <summary>A bowl (background) heaped with white rice, chopsticks across it.</summary>
    RiceBowl,

    /// <summary>A tea cup (background) with a sprig of fresh tea leaves (foreground) over it.</summary>
    TeaSprig,

    /// <summary>A medicinal root (background) with its leaves and red berries on top.</summary>
    HerbRoot,

    /// <summary>A shop house of two storeys (background) with its awning and signboard (foreground).</summary>
    Storefront,

    /// <summary>A grey rock with crystals (foreground) growing out of it: ore.</summary>
    CrystalOre,

    /// <summary>A barrel (background) with a big water drop (foreground) on it.</summary>
    WaterBarrel,

    /// <summary>A spaceship flying a dotted route (foreground) between two planets: a space line.</summary>
    SpaceRoute,

    /// <summary>A battery (background) glowing with a lightning bolt (foreground): energy.</summary>
    EnergyCell,

    // The slacking-off tab: its finds and the office around them (FindPainter).

    /// <summary>A cup of milk tea (background) with its domed lid, a straw (foreground) and tapioca pearls.</summary>
    MilkTea,

    /// <summary>An open comic book (background cover) with its panels on the pages.</summary>
    Comic,

    /// <summary>A handheld game console (background) with its screen, cross pad and buttons (foreground).</summary>
    GameConsole,

    /// <summary>A pouch (background) tied at the neck (foreground), gems spilling out of it.</summary>
    GemPouch,

    /// <summary>A stash of banknotes (background) held by a paper band (foreground), coins beside it.</summary>
    CashStash,

    /// <summary>A white cloud.</summary>
    Cloud,

    /// <summary>A wall clock: a face (background) in its rim (foreground), the hands at a quarter past ten.</summary>
    WallClock,

    /// <summary>A leafy plant (background) in a pot (foreground).</summary>
    PottedPlant,

    /// <summary>A mug (background) with its handle and a wisp of steam, a band round it (foreground).</summary>
    Mug,

    // More faces (PortraitPainter): hair or headwear in the background colour, clothes in the foreground colour.

    /// <summary>A girl with two bunches of hair tied at her ears.</summary>
    Pigtails,

    /// <summary>A woman with her hair cut straight at the chin and a fringe.</summary>
    Bob,

    /// <summary>A young man with spiky hair.</summary>
    Spiky,

    /// <summary>A man with short hair and round glasses.</summary>
    Bespectacled,

    /// <summary>A grown woman with her hair in a bun and gold earrings.</summary>
    Matron,

    /// <summary>A farmer under a wide straw hat (background) with its band: the player.</summary>
    Farmer,

    /// <summary>A shopkeeper in a round skullcap (background) with its knob, a thin moustache.</summary>
    Merchant,

    /// <summary>A scientist: wild white hair (background) on the sides, round glasses, a lab coat.</summary>
    Scientist,

    /// <summary>An astronaut: the face in a round helmet (background), the spacesuit (foreground).</summary>
    Astronaut,

    /// <summary>A ship's captain: a peaked white hat (background) with its gold badge, a full beard.</summary>
    Captain,

    /// <summary>A fairy: long hair (background), a star in it, wings behind her shoulders.</summary>
    Fairy,

    /// <summary>A figure in a deep hood (background): no face, only two glowing eyes.</summary>
    Hooded,

    /// <summary>A cross boss: bald on top with dark hair on the sides, a frown, a suit (foreground) and a red tie.</summary>
    Boss,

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

    /// <summary>A story's scene: little houses and trees on the hills (foreground) under the sky (background).</summary>
    Village,

    /// <summary>A story's scene: a tilled field with young sprouts before the hills (foreground) under the sky (background).</summary>
    Fields,

    /// <summary>A story's scene: a grand two-storey house by a lake before the hills (foreground) under the sky (background).</summary>
    Villa,

    // Drawn figures (FigurePainter): the crops, the animals and breed items, the breeding field's looks, a parcel's gold.
    Carrot,
    Cabbage,
    Potato,
    Tomato,
    Corn,
    Watermelon,
    Strawberry,
    Grapes,
    MoonMelon,
    StarBean,
    FlamePepper,
    MarsPotato,
    CoronaBerry,
    GalaxyRice,
    VoidLotus,
    Wheat,
    Pumpkin,
    Pig,
    Bird,
    Panda,
    Sunflower,
    Cow,
    MoonRabbit,
    MarsBeetle,
    Giant,
    /// <summary>Seeds just sown in a mound of soil.</summary>
    Seeds,
    /// <summary>A ripe field's leafy plant under the harvest's glow; the view shows the ripe crops upon it.</summary>
    RipeBush,
    /// <summary>The glow of ripeness behind a ripe plot's crops: soft light with short rays.</summary>
    Glow,
    /// <summary>A bag of seeds, tied, a sprout printed on it and seeds spilt before it.</summary>
    SeedBag,
    /// <summary>A heap of gold: two stacks of coins and one coin standing before them.</summary>
    CoinHeap,
    /// <summary>A gold coin with a square hole.</summary>
    GoldCoin,
}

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

/// <summary>Paints a recipe with the renderer's primitives.</summary>
public static class PicturePainter
{
    /// <summary>A colour of a picture as drawn: tinted, and in greys when the picture is greyed.</summary>
    internal static Color Toned(Color colour, Color tint, bool greyed)
    {
        var tinted = colour * tint;
        return greyed ? tinted.Greyed() : tinted;
    }

    public static void Paint(IRenderer r, PictureRecipe recipe, Rect rect, Color tint, bool greyed = false)
    {
        var s = Math.Min(rect.Width, rect.Height);
        if (s <= 0) return;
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
                r.FillRoundedRect(new Rect(c.X - half * 0.36f, c.Y - half * 0.48f, half * 0.72f, half * 0.14f), half * 0.07f, shade);
                break;
            case PictureShape.Pile:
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
                    var y = c.Y - half * 0.3f + i * half * 0.275f;
                    var w = half * (0.92f - 0.26f * i * 0.275f / 1.1f);
                    r.DrawLine(new Vector2(c.X - w, y), new Vector2(c.X + w, y), s * 0.03f, fore);
                }
                for (var i = -2; i <= 2; i++)
                    r.DrawLine(new Vector2(c.X + i * half * 0.34f, c.Y - half * 0.25f), new Vector2(c.X + i * half * 0.25f, c.Y + half * 0.76f), s * 0.025f, fore);
                r.FillRoundedRect(new Rect(c.X - half * 0.98f, c.Y - half * 0.46f, s * 0.98f, half * 0.24f), half * 0.12f, shade);
                break;
            }
            case PictureShape.Hand:
                // An index finger up, the other fingers folded into the palm, the thumb beside them.
                r.FillRoundedRect(new Rect(c.X - half * 0.22f, c.Y - half * 0.92f, half * 0.36f, half * 1.1f), half * 0.18f, bg);
                r.FillRoundedRect(new Rect(c.X - half * 0.5f, c.Y - half * 0.05f, half * 1.12f, half * 0.9f), half * 0.3f, bg);
                r.FillRoundedRect(new Rect(c.X - half * 0.8f, c.Y + half * 0.02f, half * 0.5f, half * 0.32f), half * 0.16f, bg);
                r.DrawLine(new Vector2(c.X + half * 0.16f, c.Y + half * 0.2f), new Vector2(c.X + half * 0.5f, c.Y + half * 0.2f), s * 0.025f, shade);
                r.DrawLine(new Vector2(c.X + half * 0.16f, c.Y + half * 0.45f), new Vector2(c.X + half * 0.5f, c.Y + half * 0.45f), s * 0.025f, shade);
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

    private static Color Fore(PictureRecipe recipe, Color tint, bool greyed)
    {
        var fg = recipe.Foreground * tint;
        return greyed ? fg.Greyed() : fg;
    }

    internal static void Ellipse(IRenderer r, Vector2 c, float rx, float ry, Color color)
    {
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
        var sun = Math.Min(w, h) * 0.09f;
        r.FillCircle(new Vector2(rect.XMax - w * 0.2f, rect.Y + h * 0.16f), sun, new Color(1f, 0.93f, 0.55f, sky.A));
        var far = Color.Lerp(hills, sky, 0.45f);
        var near = new Color(hills.R * 0.86f, hills.G * 0.86f, hills.B * 0.86f, hills.A);
        var horizon = rect.Y + h * 0.42f;
        Dome(r, new Vector2(rect.X + w * 0.22f, horizon), w * 0.22f, h * 0.08f, far);
        Dome(r, new Vector2(rect.X + w * 0.72f, horizon), w * 0.28f, h * 0.11f, far);
        Dome(r, new Vector2(rect.X + w * 0.46f, horizon + h * 0.02f), w * 0.3f, h * 0.07f, near);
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
        var cols = Math.Max(1, (int)(rect.Width / cell));
        var rows = Math.Max(1, (int)(rect.Height / cell));
        var h = s * 0.05f;
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
            {
                var k = (uint)(x * 7919 + y * 104729);
                var jx = (k % 61) / 61f;
                var jy = (k / 61 % 53) / 53f;
                var p = new Vector2(rect.X + (x + 0.2f + 0.6f * jx) * rect.Width / cols, rect.Y + (y + 0.2f + 0.6f * jy) * rect.Height / rows);
                if (k % 5 == 0)
                {
                    r.FillCircle(p, h * 0.5f, flower);
                    r.FillCircle(p, h * 0.22f, new Color(1f, 0.85f, 0.2f, flower.A));
                    continue;
                }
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
        r.FillPolygon([new(c.X - inner * 0.55f, top), new(c.X + inner * 0.55f, top), new(c.X + inner * 0.3f, girdle), new(c.X - inner * 0.3f, girdle)],
            Color.Lerp(light, new Color(1, 1, 1, light.A), 0.5f));
        r.DrawLine(new Vector2(c.X - outer, girdle), new Vector2(c.X + outer, girdle), half * 0.04f, shade);
    }
}
