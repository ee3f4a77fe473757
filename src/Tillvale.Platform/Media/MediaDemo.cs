/*
 * Lays out a small animated strip and keeps it running. Build creates the ground, two figures, a
 * coin and two particle systems, then passes the moving ones to a MediaDemoDirector on the strip's
 * root. The director's Start launches the first walk, the coin's endless tweens and the first
 * firework. From then on the walk continues through completion callbacks, while Update repeats the
 * firework on a countdown. Setup has to come before Start, which does nothing without a farmer and
 * a coin.
 */
using System.Numerics;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Media;

/// <summary>
/// A strip of the media layer for the demo scene: a farmer who walks to and fro (and cheers at each end),
/// a coin that bobs and punches, a coin burst and a firework that go off again and again.
/// </summary>
public static class MediaDemo
{
    /// <summary>Builds the strip under <paramref name="parent"/> (a UI object), centred on <paramref name="center"/>.</summary>
    public static SceneObject Build(SceneObject parent, Vector2 center, float width = 600f, float height = 150f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = SceneObject.CreateUi("MediaDemo", parent);
        root.RectTransform!.AnchoredPosition = center;
        root.RectTransform.SizeDelta = new Vector2(width, height);
        // The ground's centre line, 8 above the lower edge: -67 for the default height of 150.
        float groundY = -height / 2f + 8f;
        // Scales the figures with the strip's height: 150 / 210 is about 0.71, and a height of 210
        // gives full size.
        float figure = height / 210f;

        var ground = SceneObject.CreateUi("Ground", root);
        ground.RectTransform!.AnchoredPosition = new Vector2(0f, groundY);
        ground.RectTransform.SizeDelta = new Vector2(width, 12f);
        var groundPanel = ground.AddComponent<Panel>();
        groundPanel.Color = new Color(0.45f, 0.7f, 0.3f);
        groundPanel.CornerRadius = 6f;
        groundPanel.RaycastTarget = false;

        var farmerObj = SceneObject.CreateUi("Farmer", root);
        // With the pivot at the bottom centre, the position is where the feet stand and scaling
        // grows the figure upwards.
        farmerObj.RectTransform!.Pivot = new Vector2(0.5f, 0f);
        farmerObj.RectTransform.SizeDelta = new Vector2(90f, 170f) * figure;
        // The same x as the left end in MediaDemoDirector.Walk (-200 for a width of 600), so later
        // walks return to the starting place; change both together.
        farmerObj.RectTransform.AnchoredPosition = new Vector2(-width / 2f + 100f, groundY + 4f);
        var farmer = farmerObj.AddComponent<SkeletonGraphic>();
        farmer.FigureScale = new Vector2(figure, figure);
        farmer.SkeletonData = SkeletonLibrary.Build("demo-farmer", FigureKind.Person,
            new FigurePalette(new(0.96f, 0.8f, 0.64f, 1f), new(0.2f, 0.55f, 0.85f, 1f), new(0.35f, 0.3f, 0.25f, 1f),
                new(0.95f, 0.8f, 0.25f, 1f), new(0.85f, 0.3f, 0.2f, 1f)));

        var cowObj = SceneObject.CreateUi("Cow", root);
        cowObj.RectTransform!.Pivot = new Vector2(0.5f, 0f);
        cowObj.RectTransform.SizeDelta = new Vector2(110f, 90f) * figure;
        // At the default width the cow stands at x = 220, beyond the farmer's right-hand stop at
        // 110.
        cowObj.RectTransform.AnchoredPosition = new Vector2(width / 2f - 80f, groundY + 4f);
        var cow = cowObj.AddComponent<SkeletonGraphic>();
        cow.FigureScale = new Vector2(figure * 1.2f, figure * 1.2f);
        cow.SkeletonData = SkeletonLibrary.Build("demo-cow", FigureKind.Animal,
            new FigurePalette(new(1f, 0.85f, 0.8f, 1f), new(0.97f, 0.97f, 0.95f, 1f), new(0.3f, 0.25f, 0.25f, 1f),
                new(1f, 0.7f, 0.75f, 1f), new(0.15f, 0.12f, 0.12f, 1f)));
        cow.Play("idle", true);

        var coinObj = SceneObject.CreateUi("Coin", root);
        coinObj.RectTransform!.SizeDelta = new Vector2(44f, 44f);
        coinObj.RectTransform.AnchoredPosition = new Vector2(-width / 2f + 30f, 0f);
        var coin = coinObj.AddComponent<Panel>();
        coin.Color = new Color(1f, 0.82f, 0.2f);
        coin.CornerRadius = 22f;
        coin.OutlineColor = new Color(0.8f, 0.55f, 0.1f);
        coin.OutlineThickness = 4f;
        coin.RaycastTarget = false;

        var burstObj = SceneObject.CreateUi("CoinBurst", root);
        // Same spot as the coin, so the burst seems to come out of it; the coin bobs while this
        // point stays put.
        burstObj.RectTransform!.AnchoredPosition = new Vector2(-width / 2f + 30f, 0f);
        burstObj.RectTransform.SizeDelta = new Vector2(10f, 10f);
        var burst = burstObj.AddComponent<ParticleSystem>();
        // The with expression changes a copy, so the preset's remaining values are kept and the
        // preset itself is not altered.
        burst.Settings = ParticleBurstSettings.Coins() with { Count = 18, StartSize = 14f, EndSize = 10f, SpeedMin = 200f, SpeedMax = 360f, Gravity = new Vector2(0f, -1200f) };

        var fireObj = SceneObject.CreateUi("Firework", root);
        fireObj.RectTransform!.AnchoredPosition = new Vector2(width / 6f, height / 4f);
        fireObj.RectTransform.SizeDelta = new Vector2(10f, 10f);
        var firework = fireObj.AddComponent<ParticleSystem>();
        firework.Settings = ParticleBurstSettings.Fireworks() with { Count = 40, BurstSpread = new Vector2(70f, 20f), SpeedMin = 60f, SpeedMax = 150f, StartSize = 8f };

        var director = root.AddComponent<MediaDemoDirector>();
        // The cow is not passed on, since its looping idle needs no further control.
        director.Setup(farmer, coinObj.RectTransform, burst, firework, width);
        return root;
    }
}

/// <summary>Runs the demo strip: the walks, the coin's tweens and the bursts.</summary>
public sealed class MediaDemoDirector : Behaviour
{
    private SkeletonGraphic? _farmer;
    private RectTransform? _coin;
    private ParticleSystem? _burst;
    private ParticleSystem? _firework;
    private float _width;
    private float _nextFirework;

    /// <summary>
    /// Stores references only; nothing moves until Start.
    /// </summary>
    internal void Setup(SkeletonGraphic farmer, RectTransform coin, ParticleSystem burst, ParticleSystem firework, float width)
    {
        _farmer = farmer;
        _coin = coin;
        _burst = burst;
        _firework = firework;
        _width = width;
    }

    protected internal override void Start()
    {
        if (_farmer == null || _coin == null) return;
        Walk(toRight: true);
        // Bobs between the starting height and 16 above it, 0.9 seconds each way, without end.
        _coin.DoAnchorPosY(_coin.AnchoredPosition.Y + 16f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // One round lasts 1.2 + 0.5 + 0.8 = 2.5 seconds, and the burst fires at 1.7, just as the
        // punch ends. The punch changes the scale and the bobbing the position, so the two can
        // overlap.
        Tweens.Sequence().AppendInterval(1.2f)
            .Append(_coin.DoPunchScale(new Vector3(0.35f, 0.35f, 0f), 0.5f, 6, 0.6f))
            .AppendCallback(() => _burst?.Play())
            .AppendInterval(0.8f)
            .SetLoops(-1)
            .SetTarget(_coin.SceneObject);
        _firework?.Play();
        _nextFirework = 2.5f;
    }

    protected internal override void Update()
    {
        if (_firework == null) return;
        // Uses the host's clock when there is one, otherwise the ambient engine clock.
        _nextFirework -= (EngineHost.Current?.Clock ?? Engine.Clock).DeltaTime;
        // Both conditions must hold: a firework that ends after 1 second waits for the full 2.5,
        // while one lasting 3 seconds delays the next until it has finished.
        if (_nextFirework > 0f || _firework.IsPlaying) return;
        _firework.Play();
        _nextFirework = 2.5f;
    }

    /// <summary>
    /// Runs one leg and schedules the opposite one: the tween's completion starts a cheer, and the
    /// cheer's completion calls Walk with the direction reversed. Each leg begins from a later
    /// callback, so the calls do not nest without end.
    /// </summary>
    private void Walk(bool toRight)
    {
        var farmer = _farmer;
        if (farmer == null || farmer.IsDestroyed) return;
        var rt = farmer.RectTransform!;
        farmer.FlipX = !toRight;
        farmer.Play("walk", true);
        // The stops are at 110 and -200 for a width of 600, so a leg covers 310 units in 3.2
        // seconds, about 97 per second.
        float x = toRight ? _width / 2f - 190f : -_width / 2f + 100f;
        rt.DoAnchorPosX(x, 3.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The farmer may have been destroyed during the walk, so this is checked again before
            // it is used.
            if (farmer.IsDestroyed) return;
            var cheer = farmer.Play(toRight ? "ts" : "dk", false);
            // The next leg hangs on this event alone; if Play returns null, the walking ends here.
            if (cheer != null) cheer.Complete += _ => Walk(!toRight);
        });
    }
}
