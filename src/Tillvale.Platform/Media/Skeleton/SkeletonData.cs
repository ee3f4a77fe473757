using System.Numerics;

namespace Tillvale.Platform.Media.Skeleton;

/// <summary>A bone of a figure: placed at (X, Y) in its parent's space, turned by Rotation degrees.</summary>
public sealed record BoneData(string Name, string? Parent, float X, float Y, float Rotation = 0f, float Length = 0f);

public enum ShapeKind
{
    Rectangle,
    Ellipse,
    Triangle,
}

/// <summary>
/// A painted part fastened to a bone: centred at (X, Y) in the bone's space, Width by Height, turned by
/// Rotation degrees; its colour is looked up by <see cref="ColorSlot"/> in the figure's skin.
/// </summary>
public sealed record ShapeData(string Name, string Bone, ShapeKind Kind, float X, float Y, float Width, float Height,
    string ColorSlot, float Rotation = 0f);

/// <summary>A skin: the colours (r, g, b, a in [0, 1]) of the figure's colour slots.</summary>
public sealed class SkinData(string name, IReadOnlyDictionary<string, Vector4> colors)
{
    public string Name { get; } = name;

    public IReadOnlyDictionary<string, Vector4> Colors { get; } = colors;

    public Vector4 ColorOf(string slot) => Colors.TryGetValue(slot, out var c) ? c : new Vector4(1f, 0f, 1f, 1f);
}

public enum BoneProperty
{
    Rotate,
    TranslateX,
    TranslateY,
    Scale,
}

/// <summary>Keys of one bone property; values are offsets from the bone's rest pose (a factor for Scale).</summary>
public sealed record BoneTimeline(string Bone, BoneProperty Property, IReadOnlyList<(float Time, float Value)> Keys)
{
    public float Sample(float time)
    {
        if (Keys.Count == 0) return Property == BoneProperty.Scale ? 1f : 0f;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (time > Keys[i].Time) continue;
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            float span = t1 - t0;
            float f = span > 0f ? (time - t0) / span : 1f;
            // smooth in and out between keys, as a hand-drawn pose change would
            f = f * f * (3f - 2f * f);
            return v0 + (v1 - v0) * f;
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named animation of a figure.</summary>
public sealed class SkeletonAnimation(string name, float duration, IReadOnlyList<BoneTimeline> timelines)
{
    public string Name { get; } = name;

    public float Duration { get; } = Math.Max(0f, duration);

    public IReadOnlyList<BoneTimeline> Timelines { get; } = timelines;
}

/// <summary>
/// The recipe of a figure addressed by a skeleton key: bones, painted parts in drawing order, skins and
/// named animations.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkinData> _skins = new(StringComparer.Ordinal);

    public SkeletonData(string key, IReadOnlyList<BoneData> bones, IReadOnlyList<ShapeData> shapes,
        IEnumerable<SkinData> skins, IEnumerable<SkeletonAnimation> animations)
    {
        Key = key;
        Bones = bones;
        Shapes = shapes;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bone in bones)
        {
            if (!names.Add(bone.Name)) throw new ArgumentException($"bone '{bone.Name}' appears twice in '{key}'");
            if (bone.Parent != null && !names.Contains(bone.Parent))
                throw new ArgumentException($"bone '{bone.Name}' of '{key}' names a parent '{bone.Parent}' that does not come before it");
        }
        foreach (var shape in shapes)
            if (!names.Contains(shape.Bone)) throw new ArgumentException($"part '{shape.Name}' of '{key}' hangs on no bone '{shape.Bone}'");
        string? first = null;
        foreach (var skin in skins)
        {
            _skins[skin.Name] = skin;
            first ??= skin.Name;
        }
        foreach (var animation in animations) _animations[animation.Name] = animation;
        DefaultSkin = first ?? throw new ArgumentException($"'{key}' has no skin");
    }

    public string Key { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<ShapeData> Shapes { get; }

    public string DefaultSkin { get; }

    public IEnumerable<string> SkinNames => _skins.Keys;

    public IEnumerable<string> AnimationNames => _animations.Keys;

    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public SkinData? FindSkin(string name) => _skins.GetValueOrDefault(name);

    public int FindBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name) return i;
        return -1;
    }
}
