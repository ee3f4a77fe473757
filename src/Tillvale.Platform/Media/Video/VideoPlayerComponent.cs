/*
 * Connects a clip player to the UI and paints its picture. Each frame the component steps its
 * player with unscaled time; drawing happens apart from that, when the texture reads the same
 * player's clip and time and paints the matching picture from the clip's script. Painting keeps no
 * time of its own, so the time passed in decides what is shown. The layers go back to front:
 * backdrop, ground, rear props, figures, front props, title, caption.
 */
using System.Numerics;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Media.Video;

/// <summary>
/// The video player of a UI object: it plays its clip in real time and hands its picture to a
/// <see cref="RawImage"/> through <see cref="Texture"/> (the object's own raw image gets it at once).
/// </summary>
public sealed class VideoPlayerComponent : Behaviour
{
    /// <summary>
    /// Property initializers run before this body, so Player already exists and the texture shares
    /// that one instance.
    /// </summary>
    public VideoPlayerComponent() => Texture = new VideoTexture(Player);

    public VideoPlayer Player { get; } = new();

    public VideoTexture Texture { get; }

    /// <summary>
    /// Assigning a different clip stops and rewinds the player, so Play must be called again;
    /// assigning the same instance changes nothing.
    /// </summary>
    public VideoClip? Clip { get => Player.Clip; set => Player.Clip = value; }

    public bool IsPlaying => Player.IsPlaying;

    public bool IsPrepared => Player.IsPrepared;

    public void Prepare() => Player.Prepare();

    public void Play() => Player.Play();

    public void Stop() => Player.Stop();

    protected internal override void OnEnable()
    {
        // Fills only an empty raw image; a texture that was already set is kept.
        if (GetComponent<RawImage>() is { } image && image.Texture is null) image.Texture = Texture;
    }

    protected internal override void Update()
    {
        var clock = EngineHost.Current?.Clock ?? Engine.Clock;
        Player.Step(clock.UnscaledDeltaTime);
        // Asked after the step, so the step that ends a non-looping clip no longer reports motion,
        // while the one that finishes preparing for Play already does.
        if (Player.IsPlaying) FrameMotion.Say(MotionKind.Watched);
    }
}

/// <summary>The current picture of a video player, painted from its clip's script.</summary>
public sealed class VideoTexture(VideoPlayer player) : ITexture
{
    /// <summary>
    /// Figures are built once per skeleton and animation pair. Actors with the same pair share one
    /// figure, so each must be posed, scaled and painted before the next.
    /// </summary>
    private readonly Dictionary<string, (Skeleton.Skeleton Skeleton, AnimationState State)> _actors = new();

    public SkeletonLibrary Library { get; set; } = SkeletonLibrary.Shared;

    public float Width => VideoClip.Width;

    public float Height => VideoClip.Height;

    public void Draw(IRenderer renderer, Rect rect, Rect uv, Color tint)
    {
        var clip = player.Clip;
        if (clip == null)
        {
            renderer.FillRect(rect, new Color(0, 0, 0, tint.A));
            return;
        }
        Paint(renderer, clip, player.Time, rect, tint);
    }

    /// <summary>Paints the clip at <paramref name="time"/> into a draw-space rect (y down).</summary>
    public void Paint(IRenderer renderer, VideoClip clip, float time, Rect rect, Color tint)
    {
        const int bands = 12;
        var (top, bottom) = clip.BackdropAt(time);
        for (int i = 0; i < bands; i++)
        {
            // Samples the blend at the band's middle: the first of 12 bands takes 0.5 / 12, about
            // 0.04, and the last about 0.96.
            var c = Vector4.Lerp(top, bottom, (i + 0.5f) / bands);
            // The extra unit of height overlaps the next band, which hides seams from fractional
            // edges.
            renderer.FillRect(new Rect(rect.X, rect.Y + rect.Height * i / bands, rect.Width, rect.Height / bands + 1f), Mul(c, tint));
        }
        float sx = rect.Width / VideoClip.Width, sy = rect.Height / VideoClip.Height;
        // Moves the origin from the centre to the corner and flips y. In a 375 by 667 rect at 0,0
        // both scales are 0.5, so (0, 0) lands at (187.5, 333.5) and (375, 667) at the top right,
        // (375, 0).
        Vector2 ToDraw(Vector2 p) => new(rect.X + (p.X + VideoClip.Width / 2f) * sx, rect.Y + (VideoClip.Height / 2f - p.Y) * sy);

        renderer.PushClip(rect);
        if (clip.Ground is { } ground)
        {
            float h = rect.Height * clip.GroundHeight;
            renderer.FillRect(new Rect(rect.X, rect.YMax - h, rect.Width, h), Mul(ground, tint));
            renderer.FillRect(new Rect(rect.X, rect.YMax - h, rect.Width, 10f * sy), Mul(ground * new Vector4(0.8f, 0.8f, 0.8f, 1f), tint));
        }
        PaintProps(renderer, clip, time, tint, sx, ToDraw, inFront: false);
        // One buffer, allocated outside the loops so the stack does not grow with each part;
        // outlines are cut to its 32 points.
        Span<Vector2> pts = stackalloc Vector2[32];
        foreach (var actor in clip.Actors)
        {
            if (VideoClip.ActorPosition(actor, time) is not { } at) continue;
            var figure = Pose(actor, time);
            // Set on every pass because a shared figure still holds the previous actor's scale and
            // flip.
            figure.ScaleX = actor.FlipX ? -actor.Scale : actor.Scale;
            figure.ScaleY = actor.Scale;
            figure.UpdateWorldTransform();
            foreach (var part in figure.Parts())
            {
                int n = Math.Min(pts.Length, part.Outline.Length);
                for (int k = 0; k < n; k++) pts[k] = ToDraw(part.Outline[k] + at);
                renderer.FillPolygon(pts[..n], Mul(part.Color, tint));
            }
        }
        PaintProps(renderer, clip, time, tint, sx, ToDraw, inFront: true);

        var measurer = renderer.TextMeasurer;
        float titleAlpha = clip.TitleAlpha(time);
        if (clip.Title != null && titleAlpha > 0f)
        {
            float size = 56f * sy;
            float w = measurer.MeasureWidth(clip.Title, size);
            var c = new Color(1f, 0.97f, 0.88f, titleAlpha * tint.A);
            // The strip spans 0.42 to 0.58 of the height, so it is centred on the title's line at
            // 0.5.
            renderer.FillRect(new Rect(rect.X, rect.Y + rect.Height * 0.42f, rect.Width, rect.Height * 0.16f), new Color(0f, 0f, 0f, 0.35f * titleAlpha * tint.A));
            renderer.DrawText(clip.Title, new Vector2(rect.X + (rect.Width - w) / 2f, rect.Y + rect.Height * 0.5f - measurer.LineHeight(size) / 2f), size, c);
        }
        if (clip.CaptionAt(time) is { } caption)
        {
            float size = 34f * sy;
            float w = measurer.MeasureWidth(caption.Text, size);
            var box = new Rect(rect.X + (rect.Width - w) / 2f - 16f * sx, rect.Y + rect.Height * 0.82f, w + 32f * sx, measurer.LineHeight(size) + 16f * sy);
            renderer.FillRoundedRect(box, 10f * sx, new Color(0f, 0f, 0f, 0.55f * tint.A));
            renderer.DrawText(caption.Text, new Vector2(box.X + 16f * sx, box.Y + 8f * sy), size, new Color(1f, 1f, 1f, tint.A));
        }
        renderer.PopClip();
    }

    private static void PaintProps(IRenderer renderer, VideoClip clip, float time, Color tint, float scale,
        Func<Vector2, Vector2> toDraw, bool inFront)
    {
        foreach (var prop in clip.Props)
        {
            if (prop.InFront != inFront || clip.PropAt(prop, time) is not { } shown || shown.Alpha <= 0f) continue;
            var centre = toDraw(shown.At);
            // Uses the horizontal scale for both sides, so a prop stays square in a stretched
            // rect.
            float size = shown.Size * scale;
            renderer.DrawPicture(prop.Picture, new Rect(centre.X - size / 2f, centre.Y - size / 2f, size, size),
                new Color(tint.R, tint.G, tint.B, tint.A * shown.Alpha));
        }
    }

    private Skeleton.Skeleton Pose(VideoActor actor, float time)
    {
        string id = actor.SkeletonKey + "|" + actor.Animation;
        if (!_actors.TryGetValue(id, out var figure))
        {
            // The library is read only when a pair is first seen; replacing it later leaves
            // figures already built unchanged.
            var data = Library.Get(actor.SkeletonKey);
            var state = new AnimationState(data);
            if (data.FindAnimation(actor.Animation) != null) state.SetAnimation(0, actor.Animation, true);
            figure = (new Skeleton.Skeleton(data), state);
            _actors[id] = figure;
        }
        // figures are posed by the clip's own time, so a paused or replayed clip shows the same picture
        var entry = figure.State.GetCurrent(0);
        // An actor starting at 2 seconds is 1.5 seconds into its animation at clip time 3.5.
        if (entry != null) entry.TrackTime = Math.Max(0f, time - actor.Start);
        figure.State.Apply(figure.Skeleton);
        return figure.Skeleton;
    }

    private static Color Mul(Vector4 c, Color tint) => new(c.X * tint.R, c.Y * tint.G, c.Z * tint.B, c.W * tint.A);
}
