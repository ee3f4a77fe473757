using System.Collections.Concurrent;
using System.Numerics;

namespace Tillvale.Platform.Media.Video;

/// <summary>A line of text shown from Start to End seconds of a clip.</summary>
public sealed record VideoCaption(float Start, float End, string Text);

/// <summary>A figure that walks from From to To between Start and End seconds, playing one of its animations.</summary>
public sealed record VideoActor(string SkeletonKey, string Animation, float Start, float End, Vector2 From, Vector2 To,
    float Scale = 1f, bool FlipX = false);

/// <summary>
/// A painted picture (a sprite key) on screen from Start to End seconds: it moves from From to To, grows from
/// Size to EndSize (the same when not given) and fades in and out over Fade seconds. InFront draws it over the figures.
/// </summary>
public sealed record VideoProp(string Picture, float Start, float End, Vector2 From, Vector2 To, float Size,
    float? EndSize = null, float Fade = 0.3f, bool InFront = false)
{
    public float SizeAt(float f) => Size + ((EndSize ?? Size) - Size) * f;
}

/// <summary>From Start seconds on, the backdrop turns to these colours over Blend seconds (a new scene of the clip).</summary>
public sealed record VideoBackdrop(float Start, Vector4 Top, Vector4 Bottom, float Blend = 0.5f);

/// <summary>
/// A clip addressed by name: a short scripted animation on a coloured backdrop, with a title card at its
/// start, captions and figures, lasting <see cref="Duration"/> seconds. Positions are in the picture's
/// space, 750 by 1334 units, origin at the centre, y up.
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string name, float duration, Vector4 backgroundTop, Vector4 backgroundBottom, string? title = null,
        float titleSeconds = 1.5f, IReadOnlyList<VideoCaption>? captions = null, IReadOnlyList<VideoActor>? actors = null,
        IReadOnlyList<VideoProp>? props = null, IReadOnlyList<VideoBackdrop>? backdrops = null, Vector4? ground = null,
        float groundHeight = 0.3f)
    {
        Props = props ?? [];
        Backdrops = backdrops ?? [];
        Ground = ground;
        GroundHeight = Math.Clamp(groundHeight, 0f, 1f);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Duration = Math.Max(0f, duration);
        BackgroundTop = backgroundTop;
        BackgroundBottom = backgroundBottom;
        Title = title;
        TitleSeconds = Math.Max(0f, titleSeconds);
        Captions = captions ?? [];
        Actors = actors ?? [];
    }

    public const float Width = 750f;
    public const float Height = 1334f;

    public string Name { get; }

    public float Duration { get; }

    public Vector4 BackgroundTop { get; }

    public Vector4 BackgroundBottom { get; }

    public string? Title { get; }

    public float TitleSeconds { get; }

    public IReadOnlyList<VideoCaption> Captions { get; }

    public IReadOnlyList<VideoActor> Actors { get; }

    public IReadOnlyList<VideoProp> Props { get; }

    /// <summary>Later scenes' backdrops, by start time.</summary>
    public IReadOnlyList<VideoBackdrop> Backdrops { get; }

    /// <summary>The colour of the ground band at the bottom of the picture, if the clip has one.</summary>
    public Vector4? Ground { get; }

    /// <summary>The ground band's share of the picture's height.</summary>
    public float GroundHeight { get; }

    /// <summary>The backdrop's two colours at a time: each later scene blends in from its start.</summary>
    public (Vector4 Top, Vector4 Bottom) BackdropAt(float time)
    {
        var (top, bottom) = (BackgroundTop, BackgroundBottom);
        foreach (var b in Backdrops)
        {
            if (time < b.Start) continue;
            var f = b.Blend > 0f ? Math.Clamp((time - b.Start) / b.Blend, 0f, 1f) : 1f;
            top = Vector4.Lerp(top, b.Top, f);
            bottom = Vector4.Lerp(bottom, b.Bottom, f);
        }
        return (top, bottom);
    }

    /// <summary>
    /// Where a prop is, how big and how opaque at a time, or null when it is not on screen. It fades in at its start
    /// and out at its end, unless it stays to the clip's end.
    /// </summary>
    public (Vector2 At, float Size, float Alpha)? PropAt(VideoProp prop, float time)
    {
        if (time < prop.Start || time > prop.End) return null;
        float span = prop.End - prop.Start;
        float f = span > 0f ? (time - prop.Start) / span : 1f;
        float alpha = 1f;
        if (prop.Fade > 0f)
        {
            float shown = time - prop.Start;
            if (prop.End < Duration) shown = Math.Min(shown, prop.End - time);
            alpha = Math.Clamp(shown / prop.Fade, 0f, 1f);
        }
        return (Vector2.Lerp(prop.From, prop.To, f), prop.SizeAt(f), alpha);
    }

    /// <summary>The title's opacity at a time: it fades in and out over its seconds.</summary>
    public float TitleAlpha(float time)
    {
        if (Title == null || TitleSeconds <= 0f || time < 0f || time > TitleSeconds) return 0f;
        float edge = Math.Min(0.4f, TitleSeconds / 3f);
        return Math.Min(1f, Math.Min(time / edge, (TitleSeconds - time) / edge));
    }

    public VideoCaption? CaptionAt(float time)
    {
        foreach (var c in Captions)
            if (time >= c.Start && time < c.End) return c;
        return null;
    }

    /// <summary>Where an actor stands at a time, or null when it is not on screen.</summary>
    public static Vector2? ActorPosition(VideoActor actor, float time)
    {
        if (time < actor.Start || time > actor.End) return null;
        float span = actor.End - actor.Start;
        float f = span > 0f ? (time - actor.Start) / span : 1f;
        return Vector2.Lerp(actor.From, actor.To, f);
    }
}

/// <summary>Clips by name.</summary>
public sealed class VideoLibrary
{
    private readonly ConcurrentDictionary<string, VideoClip> _clips = new(StringComparer.Ordinal);

    public static VideoLibrary Shared { get; } = new();

    public void Register(VideoClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    public bool TryGet(string name, out VideoClip clip) => _clips.TryGetValue(name, out clip!);

    public IEnumerable<string> Names => _clips.Keys;
}
