/*
 * Builds four short scripted scenes as timed data and publishes them for playback by name.
 * Register is the way in: it puts two person figures and a hand-built bird in the skeleton
 * library, the clips in the video library, and a loader for each named clip in the asset system.
 * Each clip is a table of captions, actors and props with start and end times in seconds and from
 * and to positions. Actors refer to figures and animations by string, so those names must match
 * what the skeletons define. Hearts, Confetti, Keys and Rgb only shorten the tables.
 */
using System.Numerics;
using Tillvale.Logic;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Media.Video;

namespace Tillvale.View.Video;

/// <summary>
/// The four story clips, each a few seconds of painted figures on a stage: the proposal answered, the wedding,
/// the first bird on the breeding farm and the road to the capital. They are registered under their names, which
/// is how the video service loads them.
/// </summary>
public static class StoryClips
{
    /// <summary>
    /// The same string names the registered skeleton and the actors that use it, so both sides go
    /// through these constants.
    /// </summary>
    public const string Farmer = "video_farmer";
    public const string Bride = "video_bride";
    public const string Bird = "video_bird";

    // The stage: figures stand on the ground band's top edge.
    private const float GroundY = -262f;

    private static readonly Vector4 SkinTone = new(0.98f, 0.82f, 0.66f, 1f);

    /// <summary>
    /// Built once, when the type is initialised, so repeated registrations hand out the same clip
    /// objects. Static initialisers run in textual order: a static readonly field that a clip
    /// method comes to read must be declared above this one, or it would still hold its default
    /// value.
    /// </summary>
    public static IReadOnlyList<VideoClip> All { get; } = [ProposalSuccess(), Married(), BirdVideo(), IntoCapital()];

    /// <summary>Puts the figures in the skeleton library and the clips in the video library and the asset system.</summary>
    public static void Register(AssetSystem assets, VideoLibrary? clips = null, SkeletonLibrary? figures = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // With no library passed in, the figures and clips go into the shared ones; passing both
        // keeps the registration apart from them.
        figures ??= SkeletonLibrary.Shared;
        clips ??= VideoLibrary.Shared;
        figures.Register(SkeletonLibrary.Build(Farmer, FigureKind.Person,
            new FigurePalette(SkinTone, Rgb(0.22f, 0.52f, 0.86f), Rgb(0.36f, 0.28f, 0.2f), Rgb(0.93f, 0.78f, 0.3f), Rgb(0.85f, 0.3f, 0.2f))));
        figures.Register(SkeletonLibrary.Build(Bride, FigureKind.Person,
            new FigurePalette(SkinTone, Rgb(0.96f, 0.45f, 0.62f), Rgb(0.95f, 0.9f, 0.9f), Rgb(0.99f, 0.86f, 0.9f), Rgb(0.99f, 0.78f, 0.2f))));
        figures.Register(BirdFigure());
        // Must come before the loop below, which looks the clips up in this library.
        foreach (var clip in All) clips.Register(clip);
        foreach (var name in Enum.GetValues<VidoeName>())
        {
            // Clips are named with nameof on the enum members, so the member's text finds its
            // clip. A member without a clip is skipped.
            if (name == VidoeName.None || !clips.TryGet(name.ToString(), out var clip)) continue;
            // A name the asset system already holds keeps its entry, so a second call adds nothing
            // here. The clip variable belongs to one pass of the loop, so each loader returns its
            // own clip.
            if (!assets.Contains(clip.Name)) assets.Register(clip.Name, () => clip);
        }
    }

    /// <summary>
    /// Segments of one actor must join in both time and place: the farmer walks from -440 to -110
    /// by 2.2 s, and his next segment starts at 2.2 s at -110. A mismatch would show as a gap or a
    /// jump. The answer at 3.0 s changes both figures, the caption and the hearts together, so
    /// those times move as a set.
    /// </summary>
    private static VideoClip ProposalSuccess() => new(nameof(VidoeName.ProposalSuccess), 5.5f,
        Rgb(0.98f, 0.62f, 0.42f), Rgb(0.99f, 0.84f, 0.66f), "求婚成功", 1.4f,
        captions:
        [
            new(1.6f, 3.0f, "“小芳，嫁给我吧！”"),
            new(3.0f, 5.5f, "小芳：“我愿意！”"),
        ],
        actors:
        [
            new(Farmer, "walk", 0.2f, 2.2f, new(-440, GroundY), new(-110, GroundY), 1.5f),
            new(Farmer, "dk", 2.2f, 3.0f, new(-110, GroundY), new(-110, GroundY), 1.5f),
            new(Farmer, "ts", 3.0f, 5.5f, new(-110, GroundY), new(-110, GroundY), 1.5f),
            new(Bride, "idle", 0f, 3.0f, new(120, GroundY), new(120, GroundY), 1.5f, FlipX: true),
            new(Bride, "ts", 3.0f, 5.5f, new(120, GroundY), new(120, GroundY), 1.5f, FlipX: true),
        ],
        props:
        [
            new("Video[house]", 0f, 5.5f, new(250, -40), new(250, -40), 300f),
            new("Video[ring]", 1.9f, 3.2f, new(-60, -40), new(0, 90), 60f, 110f, InFront: true),
            .. Hearts(3.0f, 5.5f, 0f, -20f),
        ],
        ground: Rgb(0.48f, 0.72f, 0.34f));

    /// <summary>
    /// Both figures walk right, the bride 120 units ahead at the start and 140 at the end. She is
    /// flipped only from 2.6 s, once she has arrived, to face the farmer.
    /// </summary>
    private static VideoClip Married() => new(nameof(VidoeName.Married), 5.5f,
        Rgb(0.72f, 0.1f, 0.12f), Rgb(0.93f, 0.32f, 0.24f), "喜结良缘", 1.4f,
        captions:
        [
            new(1.5f, 2.6f, "吉时已到，新人入场！"),
            new(2.6f, 5.5f, "从此一起种田，过上好日子！"),
        ],
        actors:
        [
            new(Farmer, "walk", 0.3f, 2.6f, new(-520, GroundY), new(-80, GroundY), 1.5f),
            new(Bride, "walk", 0.3f, 2.6f, new(-400, GroundY), new(60, GroundY), 1.5f),
            new(Farmer, "ts", 2.6f, 5.5f, new(-80, GroundY), new(-80, GroundY), 1.5f),
            new(Bride, "ts", 2.6f, 5.5f, new(60, GroundY), new(60, GroundY), 1.5f, FlipX: true),
        ],
        props:
        [
            new("Video[xi]", 0.2f, 5.5f, new(0, 320), new(0, 320), 170f, 230f),
            new("Video[lantern]", 0f, 5.5f, new(-270, 470), new(-270, 450), 130f),
            new("Video[lantern]", 0f, 5.5f, new(270, 470), new(270, 450), 130f),
            .. Confetti(1.4f, 5.5f),
            .. Hearts(3.0f, 5.5f, -10f, 30f),
        ],
        ground: Rgb(0.55f, 0.08f, 0.1f));

    /// <summary>
    /// The bird lands at 2.8 s, and its idle segment, the farmer's change and the second caption
    /// all hang on that moment. Its perch at (170, 120) lies within the crown centred on (200,
    /// -20), and the notes start above it only after the landing.
    /// </summary>
    private static VideoClip BirdVideo() => new(nameof(VidoeName.BirdVideo), 4.5f,
        Rgb(0.45f, 0.75f, 0.97f), Rgb(0.82f, 0.94f, 1f), "养殖场来了新伙伴", 1.4f,
        captions:
        [
            new(1.5f, 2.8f, "咦，飞来了一只小鸟？"),
            new(2.8f, 4.5f, "叽叽喳喳！小鸟住进了养殖场"),
        ],
        actors:
        [
            new(Bird, "fly", 0.3f, 2.8f, new(-460, 460), new(170, 120), 1.4f),
            new(Bird, "idle", 2.8f, 4.5f, new(170, 120), new(170, 120), 1.4f),
            new(Farmer, "idle", 0f, 2.8f, new(-220, GroundY), new(-220, GroundY), 1.4f),
            new(Farmer, "ts", 2.8f, 4.5f, new(-220, GroundY), new(-220, GroundY), 1.4f),
        ],
        props:
        [
            new("Video[sun]", 0f, 4.5f, new(-250, 480), new(-230, 500), 150f),
            new("Video[trunk]", 0f, 4.5f, new(200, -190), new(200, -190), 130f),
            new("Video[crown]", 0f, 4.5f, new(200, -20), new(200, -20), 330f),
            new("Video[note]", 3.0f, 4.5f, new(130, 240), new(80, 380), 60f),
            new("Video[note]", 3.3f, 4.5f, new(220, 240), new(280, 370), 50f),
        ],
        ground: Rgb(0.5f, 0.76f, 0.36f));

    /// <summary>
    /// The farmer covers just 160 units in 4.3 s; the scenery carries the journey. The house
    /// shrinks from 240 to 160 while the gate grows from 140 to 420, and both are on stage between
    /// 1.2 and 3.2 s.
    /// </summary>
    private static VideoClip IntoCapital() => new(nameof(VidoeName.IntoCapital), 6f,
        Rgb(0.16f, 0.2f, 0.45f), Rgb(0.55f, 0.42f, 0.62f), "进京", 1.4f,
        captions:
        [
            new(1.6f, 3.6f, "告别青禾村，进京闯一闯！"),
            new(3.8f, 6f, "京城，我来啦！"),
        ],
        actors:
        [
            // From beside the house, not across it: its 家 stays in sight while it fades.
            new(Farmer, "walk", 0.3f, 4.6f, new(-40, GroundY), new(120, GroundY), 1.4f),
            new(Farmer, "ts", 4.6f, 6f, new(120, GroundY), new(120, GroundY), 1.4f),
        ],
        props:
        [
            new("Video[sun]", 1.0f, 6f, new(-200, 120), new(-120, 470), 160f, Fade: 1f),
            // It drifts back as the farmer leaves, whole inside the picture.
            new("Video[house]", 0f, 3.2f, new(-210, -120), new(-240, -140), 240f, 160f, Fade: 0.8f),
            new("Video[citygate]", 1.2f, 6f, new(280, -110), new(250, -20), 140f, 420f, Fade: 0.8f),
        ],
        backdrops: [new VideoBackdrop(2.2f, Rgb(0.46f, 0.72f, 0.96f), Rgb(0.99f, 0.86f, 0.6f), 1.8f)],
        ground: Rgb(0.62f, 0.5f, 0.36f));

    /// <summary>Hearts rising from between the two figures.</summary>
    private static IEnumerable<VideoProp> Hearts(float start, float end, float x, float y)
    {
        float[] xs = [-60, 40, -10, 80, -90];
        for (var i = 0; i < xs.Length; i++)
        {
            var from = new Vector2(x + xs[i] * 0.4f, y + 60);
            // Hearts start 0.35 s apart and fan out as they rise: an offset of -60 starts at x -
            // 24 and ends at x - 132. All share one end time, so the fifth, 1.4 s late, needs a
            // start at least that far before the end.
            yield return new VideoProp("Video[heart]", start + i * 0.35f, end, from, from + new Vector2(xs[i] * 1.8f, 520), 50f, 80f, 0.4f, InFront: true);
        }
    }

    /// <summary>Paper stars falling over the whole stage.</summary>
    private static IEnumerable<VideoProp> Confetti(float start, float end)
    {
        float[] xs = [-320, -200, -90, 30, 150, 260, 340, -260, 90];
        for (var i = 0; i < xs.Length; i++)
        {
            // The remainder of i by 3 staggers the heights (700, 760, 820) and also picks the
            // sideways drift (-60, 0, 60), so neighbouring stars do not fall in step.
            var from = new Vector2(xs[i], 700 + i % 3 * 60);
            yield return new VideoProp(i % 2 == 0 ? "Video[confetti]" : "Video[confetti2]", start + i * 0.22f, end,
                from, from + new Vector2((i % 3 - 1) * 60, -900), 42f, Fade: 0.2f, InFront: true);
        }
    }

    /// <summary>A small bird: round body and head, a beak, a tail and two flapping wings.</summary>
    private static SkeletonData BirdFigure()
    {
        var colors = new Dictionary<string, Vector4>
        {
            ["body"] = Rgb(0.99f, 0.78f, 0.18f), ["belly"] = Rgb(1f, 0.93f, 0.62f), ["wing"] = Rgb(0.95f, 0.55f, 0.12f),
            ["beak"] = Rgb(0.95f, 0.4f, 0.12f), ["eye"] = Rgb(0.1f, 0.1f, 0.12f),
        };
        var gray = colors.ToDictionary(p => p.Key, p =>
        {
            // A weighted brightness whose weights add up to 1, so the result stays within 0 to 1.
            // The body colour gives 0.297 + 0.460 + 0.020, about 0.78.
            var l = 0.3f * p.Value.X + 0.59f * p.Value.Y + 0.11f * p.Value.Z;
            return new Vector4(l, l, l, 1f);
        });
        // Offsets are relative to the parent bone: the head rests at (0 + 30, 40 + 28) = (30, 68)
        // from the root. Moving the body therefore carries the head, wings and tail along.
        BoneData[] bones =
        [
            new("root", null, 0, 0), new("body", "root", 0, 40), new("head", "body", 30, 28),
            new("wingL", "body", -6, 12), new("wingR", "body", 4, 14), new("tail", "body", -38, 4),
        ];
        // Listed from back to front: the far wing first, the belly after the body it lies on, the
        // near wing last. Each colour name must be a key of the colour table above, from which
        // both skins are made.
        ShapeData[] shapes =
        [
            new("wingR", "wingR", ShapeKind.Ellipse, -10, 14, 40, 22, "wing", 30),
            new("tail", "tail", ShapeKind.Triangle, -10, 0, 26, 22, "wing", 90),
            new("body", "body", ShapeKind.Ellipse, 0, 0, 74, 56, "body"),
            new("belly", "body", ShapeKind.Ellipse, 8, -10, 40, 28, "belly"),
            new("head", "head", ShapeKind.Ellipse, 0, 0, 44, 42, "body"),
            new("beak", "head", ShapeKind.Triangle, 26, -2, 14, 18, "beak", -90),
            new("eye", "head", ShapeKind.Ellipse, 9, 6, 7, 8, "eye"),
            new("wingL", "wingL", ShapeKind.Ellipse, -10, 14, 44, 24, "wing", 30),
        ];
        // Every timeline ends at its animation's full length on the value it began with, so a
        // repeat does not jump.
        SkeletonAnimation[] animations =
        [
            new("idle", 1.2f, [Keys("head", BoneProperty.Rotate, 0, 0, 0.6f, 8, 1.2f, 0), Keys("tail", BoneProperty.Rotate, 0, 0, 0.6f, -12, 1.2f, 0),
                Keys("body", BoneProperty.TranslateY, 0, 0, 0.6f, 2, 1.2f, 0)]),
            new("fly", 0.4f, [Keys("wingL", BoneProperty.Rotate, 0, -40, 0.2f, 50, 0.4f, -40), Keys("wingR", BoneProperty.Rotate, 0, -30, 0.2f, 40, 0.4f, -30),
                Keys("body", BoneProperty.TranslateY, 0, 0, 0.2f, 8, 0.4f, 0)]),
            new("walk", 0.6f, [Keys("body", BoneProperty.TranslateY, 0, 0, 0.15f, 8, 0.3f, 0, 0.45f, 8, 0.6f, 0)]),
            new("dk", 0.8f, [Keys("head", BoneProperty.Rotate, 0, 0, 0.3f, -40, 0.8f, 0)]),
            new("ts", 0.8f, [Keys("wingL", BoneProperty.Rotate, 0, 0, 0.2f, 60, 0.4f, 0, 0.6f, 60, 0.8f, 0), Keys("body", BoneProperty.TranslateY, 0, 0, 0.4f, 14, 0.8f, 0)]),
        ];
        return new SkeletonData(Bird, bones, shapes,
            [new SkinData(SkeletonLibrary.ColoredSkin, colors), new SkinData(SkeletonLibrary.GraySkin, gray)], animations);
    }

    private static BoneTimeline Keys(string bone, BoneProperty property, params float[] timeValuePairs)
    {
        var keys = new List<(float, float)>();
        // Reads time and value in turn: 0, -40, 0.2, 50 becomes (0, -40) and (0.2, 50). A last
        // time without a value is dropped silently, and nothing is sorted, so write the times in
        // ascending order.
        for (var i = 0; i + 1 < timeValuePairs.Length; i += 2) keys.Add((timeValuePairs[i], timeValuePairs[i + 1]));
        return new BoneTimeline(bone, property, keys);
    }

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);
}
