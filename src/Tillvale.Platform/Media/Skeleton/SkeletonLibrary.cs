/*
 * Supplies figure recipes by key, storing them in one dictionary that Register fills directly and
 * Get fills on demand. For an unknown key, Get hashes the text and derives a kind and a palette
 * from the hash, then hands them to Build. Build turns the palette into a coloured and a gray skin
 * and passes both to the method for the kind, which lays out bones, shapes and animations. Those
 * methods share the slot names and the five animation names, so callers can treat the kinds alike.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Tillvale.Platform.Media.Skeleton;

/// <summary>
/// The order matters: Get casts a hash remainder of 0 to 2 to this type, so the first three values
/// are the kinds an unregistered key can get. Reordering them would change those figures; new kinds
/// belong at the end.
/// </summary>
public enum FigureKind
{
    Person,
    Animal,
    Plant,
    /// <summary>A small bird on two legs, with a wing and a beak.</summary>
    Bird,
    /// <summary>The four-legged animal with horns (hat colour), an udder and a muzzle (skin colour) and two patches.</summary>
    Cow,
}

/// <summary>The colours of a figure's slots: skin, main, second, hat and accent.</summary>
public sealed record FigurePalette(Vector4 Skin, Vector4 Main, Vector4 Second, Vector4 Hat, Vector4 Accent);

/// <summary>
/// Figure recipes by skeleton key. Every figure has the skins "Colored" and "Gray" and the animations
/// "idle", "walk", "dk" (a working bend), "fly" (a kick or leap) and "ts" (a cheer). A key nobody
/// registered gets a figure made from the key itself, so that every key looks distinct.
/// </summary>
public sealed class SkeletonLibrary
{
    public const string ColoredSkin = "Colored";
    public const string GraySkin = "Gray";

    /// <summary>
    /// Keys are compared ordinally, so case counts.
    /// </summary>
    private readonly ConcurrentDictionary<string, SkeletonData> _recipes = new(StringComparer.Ordinal);

    /// <summary>The library the game's figures come from.</summary>
    public static SkeletonLibrary Shared { get; } = new();

    /// <summary>
    /// Replaces any recipe under the same key. Skeletons already built hold on to the recipe they
    /// were built from.
    /// </summary>
    public void Register(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _recipes[data.Key] = data;
    }

    /// <summary>
    /// True also for a key whose figure Get made up, because Get stores what it builds.
    /// </summary>
    public bool Contains(string key) => _recipes.ContainsKey(key);

    /// <summary>Registers a figure built from a kind and colours, unless a recipe is registered under the key already.</summary>
    public void RegisterIfMissing(string key, FigureKind kind, FigurePalette palette)
    {
        // To have an effect this must run before the first Get of the key.
        if (!Contains(key)) Register(Build(key, kind, palette));
    }

    /// <summary>The registered recipe, or one made from the key.</summary>
    public SkeletonData Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The result is stored, so later calls return the same instance until Register replaces
        // it.
        return _recipes.GetOrAdd(key, static k =>
        {
            uint h = StableHash(k);
            // The kind follows from the hue as well, since 360 is a multiple of 3: a hash that
            // gives hue 200 leaves remainder 2 and is a Plant.
            return Build(k, (FigureKind)(h % 3), PaletteFromHash(h));
        });
    }

    /// <summary>
    /// FNV-1a over the UTF-16 units of the text. string.GetHashCode differs from one process to the
    /// next, which would give a key a new look at every start.
    /// </summary>
    public static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            // The product is meant to wrap at 32 bits.
            h *= 16777619;
        }
        return h;
    }

    public static FigurePalette PaletteFromHash(uint h)
    {
        // Whole degrees from 0 to 359. The other hues are fixed turns from it, wrapped to stay
        // below 360: hue 300 gives second 90, hat 0 and accent 150. The skin colour does not
        // depend on the hash.
        float hue = h % 360;
        return new FigurePalette(
            new Vector4(0.96f, 0.80f, 0.64f, 1f),
            Hsv(hue, 0.65f, 0.85f),
            Hsv((hue + 150f) % 360f, 0.55f, 0.55f),
            Hsv((hue + 60f) % 360f, 0.7f, 0.9f),
            Hsv((hue + 210f) % 360f, 0.8f, 0.95f));
    }

    /// <summary>
    /// Expects hue in degrees from 0 up to but not including 360, and s and v in [0, 1]; nothing is
    /// clamped. The result is opaque.
    /// </summary>
    public static Vector4 Hsv(float hue, float s, float v)
    {
        // c is the spread between the largest and smallest channel, x the middle channel and m the
        // amount added to all three. Hue 30, s 0.5, v 0.8 gives c 0.4, x 0.2 and m 0.4, hence
        // (0.8, 0.6, 0.4).
        float c = v * s, x = c * (1f - MathF.Abs(hue / 60f % 2f - 1f)), m = v - c;
        var (r, g, b) = hue switch
        {
            < 60f => (c, x, 0f),
            < 120f => (x, c, 0f),
            < 180f => (0f, c, x),
            < 240f => (0f, x, c),
            < 300f => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Vector4(r + m, g + m, b + m, 1f);
    }

    /// <summary>A figure of the given kind and colours with both skins and all five animations.</summary>
    public static SkeletonData Build(string key, FigureKind kind, FigurePalette palette)
    {
        // These names must match the ColorSlot strings of the shapes below; SkinData.ColorOf
        // paints a slot it does not find magenta. The eye colour is the same for every palette.
        var colored = new Dictionary<string, Vector4>
        {
            ["skin"] = palette.Skin, ["main"] = palette.Main, ["second"] = palette.Second,
            ["hat"] = palette.Hat, ["accent"] = palette.Accent, ["eye"] = new(0.1f, 0.1f, 0.12f, 1f),
        };
        var gray = colored.ToDictionary(p => p.Key, p => Grey(p.Value));
        // The coloured skin comes first because SkeletonData takes the first skin as its default.
        var skins = new[] { new SkinData(ColoredSkin, colored), new SkinData(GraySkin, gray) };
        return kind switch
        {
            FigureKind.Animal => Animal(key, skins),
            FigureKind.Plant => Plant(key, skins),
            FigureKind.Bird => Bird(key, skins),
            FigureKind.Cow => Cow(key, skins),
            _ => Person(key, skins),
        };
    }

    private static Vector4 Grey(Vector4 c)
    {
        // The weights add up to 1, so white stays white, while pure red becomes a gray of 0.3.
        // Alpha is kept.
        float l = 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
        return new Vector4(l, l, l, c.W);
    }

    /// <summary>
    /// Reads the numbers as time, value, time, value: 0, 0, 0.6, 3 makes the keys (0, 0) and (0.6,
    /// 3). Times must rise, because Sample stops at the first key that is not earlier than the time
    /// asked for.
    /// </summary>
    private static BoneTimeline K(string bone, BoneProperty p, params float[] timeValuePairs)
    {
        var keys = new List<(float, float)>();
        // A last number without a partner is left out.
        for (int i = 0; i + 1 < timeValuePairs.Length; i += 2) keys.Add((timeValuePairs[i], timeValuePairs[i + 1]));
        return new BoneTimeline(bone, p, keys);
    }

    /// <summary>
    /// Positive degrees turn counter-clockwise with y up, so a limb hanging down from its bone
    /// swings towards +x.
    /// </summary>
    private const BoneProperty R = BoneProperty.Rotate;
    private const BoneProperty Y = BoneProperty.TranslateY;

    private static SkeletonData Person(string key, SkinData[] skins)
    {
        // Name, parent, x and y, with parents listed first as SkeletonData demands. The legs hang
        // on the hip and not on the torso, so a bend of the torso leaves them standing.
        BoneData[] bones =
        [
            new("root", null, 0, 0), new("hip", "root", 0, 70), new("torso", "hip", 0, 0),
            new("head", "torso", 0, 62), new("armL", "torso", -20, 54), new("armR", "torso", 20, 54),
            new("legL", "hip", -10, 0), new("legR", "hip", 10, 0),
        ];
        // Drawn first to last, so armL lies behind the body and armR in front. A leg centred at
        // -35 and 70 high has its pivot at the top end; with the hip at 70 the foot rests at y 0.
        ShapeData[] shapes =
        [
            new("legL", "legL", ShapeKind.Rectangle, 0, -35, 13, 70, "second"),
            new("legR", "legR", ShapeKind.Rectangle, 0, -35, 13, 70, "second"),
            new("armL", "armL", ShapeKind.Rectangle, 0, -22, 10, 46, "skin"),
            new("body", "torso", ShapeKind.Rectangle, 0, 30, 40, 62, "main"),
            new("belt", "torso", ShapeKind.Rectangle, 0, 4, 40, 7, "accent"),
            new("head", "head", ShapeKind.Ellipse, 0, 16, 36, 38, "skin"),
            new("eye", "head", ShapeKind.Ellipse, 8, 20, 5, 6, "eye"),
            new("brim", "head", ShapeKind.Rectangle, 0, 32, 52, 6, "hat"),
            new("hat", "head", ShapeKind.Triangle, 0, 44, 36, 22, "hat"),
            new("armR", "armR", ShapeKind.Rectangle, 0, -22, 10, 46, "skin"),
        ];
        // Each timeline ends on the value it starts with, at the animation's duration, so a loop
        // has no jump. In "walk" each arm swings against the leg on its side, and the hip is
        // highest at 0.2 and 0.6 seconds, when the legs pass through vertical.
        SkeletonAnimation[] animations =
        [
            new("idle", 1.2f, [K("torso", R, 0, 0, 0.6f, 3, 1.2f, 0), K("head", Y, 0, 0, 0.6f, 2, 1.2f, 0),
                K("armL", R, 0, 0, 0.6f, -7, 1.2f, 0), K("armR", R, 0, 0, 0.6f, 7, 1.2f, 0)]),
            new("walk", 0.8f, [K("legL", R, 0, 25, 0.4f, -25, 0.8f, 25), K("legR", R, 0, -25, 0.4f, 25, 0.8f, -25),
                K("armL", R, 0, -20, 0.4f, 20, 0.8f, -20), K("armR", R, 0, 20, 0.4f, -20, 0.8f, 20),
                K("hip", Y, 0, 0, 0.2f, 4, 0.4f, 0, 0.6f, 4, 0.8f, 0)]),
            new("dk", 0.9f, [K("torso", R, 0, 0, 0.3f, -28, 0.6f, -28, 0.9f, 0), K("armR", R, 0, 0, 0.3f, 70, 0.5f, 30, 0.9f, 0),
                K("hip", Y, 0, 0, 0.3f, -6, 0.9f, 0)]),
            new("fly", 0.7f, [K("legR", R, 0, 0, 0.25f, 85, 0.45f, 85, 0.7f, 0), K("armL", R, 0, 0, 0.25f, -45, 0.7f, 0),
                K("torso", R, 0, 0, 0.25f, -12, 0.7f, 0)]),
            new("ts", 1.0f, [K("armL", R, 0, 0, 0.3f, -150, 0.7f, -150, 1f, 0), K("armR", R, 0, 0, 0.3f, 150, 0.7f, 150, 1f, 0),
                K("hip", Y, 0, 0, 0.5f, 16, 1f, 0)]),
        ];
        return new SkeletonData(key, bones, shapes, skins, animations);
    }

    private static SkeletonData Animal(string key, SkinData[] skins)
    {
        // Everything but the root hangs on the body, so moving or turning the body carries head,
        // tail and legs along.
        BoneData[] bones =
        [
            new("root", null, 0, 0), new("body", "root", 0, 42), new("head", "body", 44, 14),
            new("tail", "body", -42, 6), new("legFL", "body", 26, -12), new("legFR", "body", 20, -14),
            new("legBL", "body", -26, -12), new("legBR", "body", -20, -14),
        ];
        // legFR and legBR come before the body and are hidden behind it; the other two legs are
        // drawn over it. Cow looks up "body" and "spot" by name, so renaming either affects it
        // too.
        ShapeData[] shapes =
        [
            new("legFR", "legFR", ShapeKind.Rectangle, 0, -15, 10, 32, "second"),
            new("legBR", "legBR", ShapeKind.Rectangle, 0, -15, 10, 32, "second"),
            new("tail", "tail", ShapeKind.Rectangle, -10, 0, 22, 6, "accent"),
            new("body", "body", ShapeKind.Ellipse, 0, 0, 88, 44, "main"),
            new("spot", "body", ShapeKind.Ellipse, -10, 6, 26, 16, "accent"),
            new("legFL", "legFL", ShapeKind.Rectangle, 0, -15, 10, 32, "second"),
            new("legBL", "legBL", ShapeKind.Rectangle, 0, -15, 10, 32, "second"),
            new("head", "head", ShapeKind.Ellipse, 6, 4, 36, 30, "main"),
            new("ear", "head", ShapeKind.Triangle, -2, 22, 12, 14, "second"),
            new("eye", "head", ShapeKind.Ellipse, 14, 8, 5, 6, "eye"),
        ];
        // In "walk" the legs move in diagonal pairs: legFL with legBR, legFR with legBL. The tail
        // swings around its rest angle, so some of its timelines start and end away from 0.
        SkeletonAnimation[] animations =
        [
            new("idle", 1.5f, [K("head", R, 0, 0, 0.75f, -6, 1.5f, 0), K("tail", R, 0, -15, 0.75f, 20, 1.5f, -15),
                K("body", Y, 0, 0, 0.75f, 2, 1.5f, 0)]),
            new("walk", 0.8f, [K("legFL", R, 0, 20, 0.4f, -20, 0.8f, 20), K("legBR", R, 0, 20, 0.4f, -20, 0.8f, 20),
                K("legFR", R, 0, -20, 0.4f, 20, 0.8f, -20), K("legBL", R, 0, -20, 0.4f, 20, 0.8f, -20),
                K("body", Y, 0, 0, 0.2f, 3, 0.4f, 0, 0.6f, 3, 0.8f, 0), K("tail", R, 0, -10, 0.4f, 10, 0.8f, -10)]),
            new("dk", 0.9f, [K("head", R, 0, 0, 0.3f, -35, 0.6f, -35, 0.9f, 0), K("body", R, 0, 0, 0.3f, -8, 0.9f, 0)]),
            new("fly", 0.7f, [K("body", Y, 0, 0, 0.3f, 40, 0.7f, 0), K("body", R, 0, 0, 0.3f, 25, 0.7f, 0),
                K("legFL", R, 0, 0, 0.3f, 40, 0.7f, 0), K("legBL", R, 0, 0, 0.3f, -40, 0.7f, 0)]),
            new("ts", 1.0f, [K("body", Y, 0, 0, 0.25f, 18, 0.5f, 0, 0.75f, 18, 1f, 0), K("head", R, 0, 0, 0.25f, 15, 0.75f, 15, 1f, 0)]),
        ];
        return new SkeletonData(key, bones, shapes, skins, animations);
    }

    private static SkeletonData Cow(string key, SkinData[] skins)
    {
        // Bones and animations are taken over unchanged; only the list of shapes is copied and
        // extended.
        var animal = Animal(key, skins);
        var shapes = animal.Shapes.ToList();
        // Behind the body: the udder; over it: a second patch; on the head: horns and a muzzle.
        shapes.Insert(shapes.FindIndex(p => p.Name == "body"), new ShapeData("udder", "body", ShapeKind.Ellipse, -6, -20, 22, 14, "skin"));
        // Placed right after the spot, the patch is drawn over the body but still behind the near
        // legs and the head.
        shapes.Insert(shapes.FindIndex(p => p.Name == "spot") + 1, new ShapeData("patch", "body", ShapeKind.Ellipse, 22, -4, 18, 20, "accent"));
        // Appended shapes are drawn over the head. The tilts of 20 and -20 degrees lean the two
        // horn tips away from each other.
        shapes.Add(new ShapeData("hornL", "head", ShapeKind.Triangle, -4, 24, 8, 14, "hat", 20));
        shapes.Add(new ShapeData("hornR", "head", ShapeKind.Triangle, 10, 24, 8, 14, "hat", -20));
        // The head ends at x 24 (6 + 18) and the muzzle at 29 (20 + 9), so it juts out by 5.
        shapes.Add(new ShapeData("muzzle", "head", ShapeKind.Ellipse, 20, -4, 18, 14, "skin"));
        var animations = animal.AnimationNames.Select(n => animal.FindAnimation(n)!).ToList();
        // The first skin in this sequence becomes the default, as it did for the animal.
        return new SkeletonData(key, animal.Bones, shapes, animal.SkinNames.Select(n => animal.FindSkin(n)!), animations);
    }

    private static SkeletonData Bird(string key, SkinData[] skins)
    {
        // The leg bones sit at 40 - 16 = 24, the length of a leg, so the feet touch y 0.
        BoneData[] bones =
        [
            new("root", null, 0, 0), new("body", "root", 0, 40), new("head", "body", 22, 24),
            new("wing", "body", -4, 4), new("tail", "body", -28, 6), new("legL", "body", -6, -16), new("legR", "body", 6, -16),
        ];
        // Triangles point up before their turn: -90 degrees aims the beak at +x, and 60 degrees
        // tips the tail back towards -x. The beak's base, at x 13, is tucked inside the head,
        // which reaches 16.
        ShapeData[] shapes =
        [
            new("legL", "legL", ShapeKind.Rectangle, 0, -12, 4, 24, "accent"),
            new("legR", "legR", ShapeKind.Rectangle, 0, -12, 4, 24, "accent"),
            new("tail", "tail", ShapeKind.Triangle, -8, 4, 18, 20, "second", 60),
            new("body", "body", ShapeKind.Ellipse, 0, 0, 58, 44, "main"),
            new("wing", "wing", ShapeKind.Ellipse, -4, 0, 34, 20, "second"),
            new("head", "head", ShapeKind.Ellipse, 0, 0, 32, 30, "main"),
            new("beak", "head", ShapeKind.Triangle, 20, -2, 10, 14, "hat", -90),
            new("eye", "head", ShapeKind.Ellipse, 7, 4, 5, 6, "eye"),
        ];
        // "walk" is a hop, with one rise of the body in each cycle of the legs. In "fly" the wing
        // beats twice, at 0.15 and 0.45 seconds, during a single rise.
        SkeletonAnimation[] animations =
        [
            new("idle", 1.2f, [K("head", R, 0, 0, 0.6f, 8, 1.2f, 0), K("wing", R, 0, 0, 0.6f, 10, 1.2f, 0), K("body", Y, 0, 0, 0.6f, 2, 1.2f, 0)]),
            new("walk", 0.5f, [K("body", Y, 0, 0, 0.25f, 10, 0.5f, 0), K("legL", R, 0, 15, 0.25f, -15, 0.5f, 15), K("legR", R, 0, -15, 0.25f, 15, 0.5f, -15)]),
            new("dk", 0.8f, [K("head", R, 0, 0, 0.3f, -40, 0.5f, -40, 0.8f, 0), K("body", R, 0, 0, 0.3f, -12, 0.8f, 0)]),
            new("fly", 0.6f, [K("wing", R, 0, 0, 0.15f, 60, 0.3f, -20, 0.45f, 60, 0.6f, 0), K("body", Y, 0, 0, 0.3f, 30, 0.6f, 0)]),
            new("ts", 1.0f, [K("body", Y, 0, 0, 0.25f, 14, 0.5f, 0, 0.75f, 14, 1f, 0), K("wing", R, 0, 0, 0.5f, 40, 1f, 0)]),
        ];
        return new SkeletonData(key, bones, shapes, skins, animations);
    }

    private static SkeletonData Plant(string key, SkinData[] skins)
    {
        // The fifth number is a rest rotation, to which timeline values are added: at 1 second of
        // "idle" leafL stands at 35 + 10 = 45 degrees and leafR at -45.
        BoneData[] bones =
        [
            new("root", null, 0, 0), new("stem", "root", 0, 0), new("top", "stem", 0, 60),
            new("leafL", "stem", -2, 26, 35), new("leafR", "stem", 2, 38, -35),
        ];
        // The pot hangs on the root, so it stays still while the stem sways and takes the leaves
        // and the fruit with it.
        ShapeData[] shapes =
        [
            new("pot", "root", ShapeKind.Rectangle, 0, 8, 44, 16, "second"),
            new("stem", "stem", ShapeKind.Rectangle, 0, 30, 7, 60, "main"),
            new("leafL", "leafL", ShapeKind.Ellipse, -14, 0, 30, 12, "main"),
            new("leafR", "leafR", ShapeKind.Ellipse, 14, 0, 30, 12, "main"),
            new("fruit", "top", ShapeKind.Ellipse, 0, 10, 34, 30, "accent"),
            new("shine", "top", ShapeKind.Ellipse, -7, 15, 8, 6, "hat"),
        ];
        // Scale keys are factors, so they rest at 1 and not at 0, which would shrink the fruit to
        // a point. With no legs to move, "walk" is a wider sway of the stem.
        SkeletonAnimation[] animations =
        [
            new("idle", 2.0f, [K("stem", R, 0, -4, 1f, 4, 2f, -4), K("leafL", R, 0, 0, 1f, 10, 2f, 0), K("leafR", R, 0, 0, 1f, -10, 2f, 0)]),
            new("walk", 0.8f, [K("stem", R, 0, -10, 0.4f, 10, 0.8f, -10)]),
            new("dk", 0.9f, [K("stem", R, 0, 0, 0.3f, -25, 0.9f, 0)]),
            new("fly", 0.7f, [K("top", BoneProperty.Scale, 0, 1, 0.3f, 1.4f, 0.7f, 1)]),
            new("ts", 1.0f, [K("top", BoneProperty.Scale, 0, 1, 0.25f, 1.3f, 0.5f, 1, 0.75f, 1.3f, 1f, 1),
                K("stem", R, 0, 0, 0.5f, 8, 1f, 0)]),
        ];
        return new SkeletonData(key, bones, shapes, skins, animations);
    }
}
