using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Media.Skeleton;

/// <summary>
/// A figure on a UI object, drawn from its recipe with the figure's origin at the object's pivot.
/// Its animation state advances every frame on the game's scaled time (or real time).
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;
    private string? _key;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private string? _skin;

    public SkeletonGraphic() => RaycastTarget = false;

    /// <summary>Where the recipe comes from when <see cref="SkeletonData"/> is not given.</summary>
    public SkeletonLibrary Library { get; set; } = SkeletonLibrary.Shared;

    /// <summary>The key of the figure's recipe; setting it takes effect at the next <see cref="Initialize"/>.</summary>
    public string? SkeletonDataKey
    {
        get => _data?.Key ?? _key;
        set
        {
            _key = value;
            _data = null;
        }
    }

    /// <summary>The recipe; setting it takes effect at the next <see cref="Initialize"/>.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data ?? (_key != null ? Library.Get(_key) : null);
        set
        {
            _data = value;
            _key = value?.Key;
        }
    }

    /// <summary>The skin worn; a name the figure lacks leaves the skin as it was.</summary>
    public string? Skin
    {
        get => _skeleton?.Skin ?? _skin;
        set
        {
            _skin = value;
            if (value != null) _skeleton?.SetSkin(value);
        }
    }

    private bool _flipX;
    private Vector2 _figureScale = Vector2.One;

    /// <summary>Mirrors the figure (its skeleton's horizontal scale turns negative).</summary>
    public bool FlipX
    {
        get => _skeleton?.FlipX ?? _flipX;
        set
        {
            _flipX = value;
            if (_skeleton != null) _skeleton.FlipX = value;
        }
    }

    /// <summary>Size of the figure on the object, before the object's own scale.</summary>
    public Vector2 FigureScale
    {
        get => _figureScale;
        set
        {
            _figureScale = value;
            if (_skeleton == null) return;
            _skeleton.ScaleX = _skeleton.FlipX ? -MathF.Abs(value.X) : MathF.Abs(value.X);
            _skeleton.ScaleY = value.Y;
        }
    }

    /// <summary>Runs the animations on real time rather than the game's scaled time.</summary>
    public bool UnscaledTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    public bool IsValid => Ensure() != null;

    public Skeleton? Skeleton => Ensure() != null ? _skeleton : null;

    public AnimationState? AnimationState => Ensure() != null ? _state : null;

    /// <summary>Builds the figure from its recipe; with <paramref name="overwrite"/> a figure already built is dropped first.</summary>
    public void Initialize(bool overwrite)
    {
        if (!overwrite && _skeleton != null) return;
        _skeleton = null;
        _state = null;
        var data = SkeletonData;
        if (data == null) return;
        _skeleton = new Skeleton(data) { ScaleX = _flipX ? -MathF.Abs(_figureScale.X) : MathF.Abs(_figureScale.X), ScaleY = _figureScale.Y };
        _state = new AnimationState(data);
        if (_skin != null) _skeleton.SetSkin(_skin);
    }

    /// <summary>Empties a track, then plays an animation on it; the usual way a screen starts a figure.</summary>
    public TrackEntry? Play(string animation, bool loop, int track = 0)
    {
        var state = AnimationState;
        return state?.SetAnimation(track, animation, loop);
    }

    private Skeleton? Ensure()
    {
        if (_skeleton == null) Initialize(false);
        return _skeleton;
    }

    protected internal override void Update()
    {
        if (_state == null) return;
        var clock = EngineHost.Current?.Clock ?? Engine.Clock;
        _state.Update((UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * TimeScale);
    }

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        var skeleton = Skeleton;
        var rt = RectTransform;
        if (skeleton == null || rt == null || _state == null) return;
        _state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var toCanvas = rt.LocalToCanvas;
        Span<Vector2> points = stackalloc Vector2[32];
        foreach (var part in skeleton.Parts())
        {
            int n = Math.Min(points.Length, part.Outline.Length);
            for (int i = 0; i < n; i++) points[i] = context.ToDrawSpace(Vector2.Transform(part.Outline[i], toCanvas));
            var c = part.Color;
            var tint = new Color(c.X * color.R, c.Y * color.G, c.Z * color.B, c.W * color.A);
            if (tint.A <= 0.001f) continue;
            context.Renderer.FillPolygon(points[..n], tint);
        }
    }
}
