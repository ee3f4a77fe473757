/*
 * Checks the media parts as they run on a host: tweens, figures, physics, particles, video, preset
 * animations, paths and assets loaded by key. Each test creates a HeadlessHost first, builds its
 * objects, and lets time pass only through Step or StepUntil. Results are read from the components
 * themselves, from event counters, or from a RecordingRenderer that collects what host.Draw sends
 * it. Frame counts are chosen to outlast the durations under test, so changing a duration means
 * checking the count beside it.
 */
using Tillvale.Platform.Media;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Media.Video;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.Tween;

namespace Tillvale.Tests.Platform.Media;

/// <summary>
/// Covers components that need a host to step or draw them; each test disposes its own host at its
/// end.
/// </summary>
public class MediaOnHostTests
{
    /// <summary>
    /// Makes a UI object with a set size under the parent; tests add their components to what it
    /// returns.
    /// </summary>
    private static SceneObject Ui(string name, SceneObject parent, Vector2 size)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.SizeDelta = size;
        return obj;
    }

    [Fact]
    public void TheHostStepsTweensOncePerFrameOnScaledOrRealTime()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var a = Ui("a", canvas, new Vector2(10, 10)).RectTransform!;
        var b = Ui("b", canvas, new Vector2(10, 10)).RectTransform!;
        a.DoAnchorPosX(100f, 1f).SetEase(Ease.Linear);
        b.DoAnchorPosX(100f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        host.Clock.TimeScale = 0.5f;
        // Two frames of 0.25 s make 0.5 s of real time, or 0.25 s at the scale of 0.5. On a linear
        // move of 100 units in 1 s that puts a at 25, while b, told by SetUpdate(true) to ignore
        // the scale, reaches 50.
        host.Step(2, 0.25f);
        Assert.Equal(25f, a.AnchoredPosition.X, 3);
        Assert.Equal(50f, b.AnchoredPosition.X, 3);
    }

    [Fact]
    public void DestroyingAnObjectKillsItsMoveWithoutCompletion()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var item = Ui("bullet", canvas, new Vector2(200, 40));
        bool completed = false, killed = false;
        item.RectTransform!.DoLocalMoveX(-675f, 10f).OnComplete(() => completed = true).OnKill(() => killed = true);
        host.Step(30);
        item.Destroy();
        // With the 30 frames before, this is 730 frames, about 12 s at 60 a second. The 10 s move
        // would have completed by now if it were still alive.
        host.Step(700);
        Assert.False(completed);
        Assert.True(killed);
    }

    [Fact]
    public void AMoveOfTheSceneObjectIsKilledByAnyOfItsComponents()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var obj = Ui("crop", canvas, new Vector2(10, 10));
        var rt = obj.RectTransform!;
        var image = obj.AddComponent<Image>();
        rt.DoPath([new Vector3(100, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0)], 0.8f, PathType.CubicBezier);
        image.DoFade(0f, 0.8f);
        // Ten frames are about 0.17 s, so both 0.8 s tweens are still running when they are
        // counted.
        host.Step(10);
        Assert.True(obj.IsTweening());
        // The path was started on the rect and the fade on the image, yet one call on the image
        // ends both: kills are counted for the whole scene object.
        Assert.Equal(2, image.DoKill());
        Assert.False(obj.IsTweening());
    }

    [Fact]
    public void AFigureOnTheHostCompletesItsOneShotAndIsDrawnAsShapes()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var figure = Ui("farmer", canvas, new Vector2(120, 200)).AddComponent<SkeletonGraphic>();
        figure.SkeletonData = SkeletonLibrary.Build("host-farmer", FigureKind.Person, SkeletonLibrary.PaletteFromHash(3));
        figure.Skin = SkeletonLibrary.GraySkin;
        var log = new List<string>();
        figure.AnimationState!.SetAnimation(0, "idle", true);
        var kick = figure.AnimationState.SetAnimation(0, "fly", false);
        // Subscribed on this entry alone, so loops of idle add nothing to the log.
        kick.Complete += e => log.Add("complete " + e.AnimationName);
        // Queued behind the one-shot, not in place of it; the delay of 0 lets idle follow as soon
        // as fly ends.
        figure.AnimationState.AddAnimation(0, "idle", true, 0f);
        host.Step(60);
        Assert.Equal(["complete fly"], log);
        Assert.Equal("idle", figure.AnimationState.GetCurrent(0)!.AnimationName);

        var renderer = new RecordingRenderer();
        host.Draw(renderer);
        var shapes = renderer.Commands.Where(c => c.Kind == "polygon").ToList();
        // One polygon for each shape. The lookups by index below also need the polygons to come in
        // the order of Shapes.
        Assert.Equal(figure.SkeletonData.Shapes.Count, shapes.Count);
        Assert.All(shapes, s => Assert.Equal(s.Color.R, s.Color.G, 3)); // grey skin

        // mirrored about the pivot: the parts' draw bounds swap sides
        float centre = 375f;
        // Taking the centre away turns a drawn x into an offset from the pivot. An eye drawn at
        // 383 has the offset 8, and after the flip it should be at 367, which gives -8.
        float eye = shapes[figure.SkeletonData.Shapes.ToList().FindIndex(p => p.Name == "eye")].Bounds.Center.X - centre;
        figure.FlipX = true;
        // The recorder keeps adding to its list, so without this the index would find the polygons
        // of the first draw again.
        renderer.Commands.Clear();
        host.Draw(renderer);
        var flipped = renderer.Commands.Where(c => c.Kind == "polygon").ToList();
        float mirrored = flipped[figure.SkeletonData.Shapes.ToList().FindIndex(p => p.Name == "eye")].Bounds.Center.X - centre;
        Assert.Equal(-eye, mirrored, 2);
    }

    /// <summary>
    /// Records the names of the basket objects its own object touches, so a test can check both
    /// that a catch happened and how often.
    /// </summary>
    private sealed class Dropping : Behaviour, ITriggerEnterHandler2D
    {
        public List<string> Caught { get; private set; } = [];

        /// <summary>
        /// Gives the copy an empty list of its own; with a shared list, a catch by one copy would
        /// also show on the others.
        /// </summary>
        protected internal override void OnCloned(Component source)
        {
            base.OnCloned(source);
            Caught = [];
        }

        public void OnTriggerEnter2D(BoxCollider2D other)
        {
            // Goes by the tag of the other box, so a touch with anything not tagged Basket is
            // ignored.
            if (other.Tag == "Basket") Caught.Add(other.SceneObject.Name);
        }
    }

    /// <summary>
    /// A slow fall, a fast fall, and a fall past a trigger that is switched off.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(1.3f, true)]
    [InlineData(1.3f, false)]
    public void AFallingDroppingEntersTheBasketTrigger(float gravityScale, bool colliderOn)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var basket = Ui("basket", canvas, new Vector2(100, 40));
        basket.Tag = "Basket";
        basket.RectTransform!.AnchoredPosition = new Vector2(0, -500);
        var trigger = basket.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Enabled = colliderOn;

        var drop = Ui("drop", canvas, new Vector2(30, 30));
        drop.RectTransform!.AnchoredPosition = new Vector2(20, 400);
        var body = drop.AddComponent<Rigidbody2D>();
        body.GravityScale = gravityScale;
        drop.AddComponent<BoxCollider2D>();
        var handler = drop.AddComponent<Dropping>();
        // The push is upward and to the left, so the drop rises before it falls. The boxes overlap
        // sideways while their centres are within 50 + 15 = 65 units, so from x 20 the drop may
        // drift up to 85 units left and still meet the basket.
        body.AddForce(new Vector2(-10, 50), ForceMode2D.Impulse);

        host.Step(60 * 6);
        Assert.Equal(colliderOn ? ["basket"] : [], handler.Caught);
        // Holds in the disabled case too, which shows that an empty list comes from the trigger
        // and not from a drop that never got there.
        Assert.True(drop.RectTransform.AnchoredPosition.Y < -500f);
    }

    [Fact]
    public void CopiesOfADroppingFallOnBodiesOfTheirOwnAndTouchWithBoxesOfTheirOwn()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var basket = Ui("basket", canvas, new Vector2(100, 40));
        basket.Tag = "Basket";
        basket.RectTransform!.AnchoredPosition = new Vector2(0, -500);
        basket.AddComponent<BoxCollider2D>().IsTrigger = true;
        var template = Ui("drop", canvas, new Vector2(30, 30));
        template.RectTransform!.AnchoredPosition = new Vector2(0, 400);
        template.AddComponent<Rigidbody2D>().GravityScale = 0.5f;
        template.AddComponent<BoxCollider2D>().Layer = 3;
        template.AddComponent<Dropping>();
        // Switched off before it is copied, so the template itself does not fall; each copy is
        // switched on by hand below.
        template.SetActive(false);

        var first = SceneObject.Instantiate(template, canvas);
        var second = SceneObject.Instantiate(template, canvas);
        // Settings carry over to a copy but the physics objects do not: body and box must be new
        // instances, while the gravity scale of 0.5 and layer 3 set on the template must arrive.
        Assert.NotSame(first.GetComponent<Rigidbody2D>()!.Body, second.GetComponent<Rigidbody2D>()!.Body);
        Assert.NotSame(template.GetComponent<BoxCollider2D>()!.Box, first.GetComponent<BoxCollider2D>()!.Box);
        Assert.Equal((0.5f, 3), (second.GetComponent<Rigidbody2D>()!.GravityScale, second.GetComponent<BoxCollider2D>()!.Layer));
        first.SetActive(true);
        host.Step(20);
        // Starts 20 frames after the first and is thrown upward, so the two copies reach the
        // basket at different times and each must be caught by its own body and box.
        second.SetActive(true);
        second.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(0, 200), ForceMode2D.Impulse);
        host.Step(60 * 6);
        Assert.Equal(["basket"], first.GetComponent<Dropping>()!.Caught);
        Assert.Equal(["basket"], second.GetComponent<Dropping>()!.Caught);
        // Exactly the starting height: moving the copies must leave the template where it was.
        Assert.Equal(400, template.RectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void ACoinBurstPlaysUntilItsLastCoinIsGoneAndDrawsCoins()
    {
        // A fixed seed makes the burst the same on each run.
        using var host = new HeadlessHost(random: new EngineRandom(9));
        var canvas = Canvas.Create().SceneObject;
        var coins = Ui("coins", canvas, new Vector2(10, 10)).AddComponent<ParticleSystem>();
        coins.Settings = ParticleBurstSettings.Coins();
        coins.Play();
        host.Step(2);
        Assert.True(coins.IsPlaying);
        var renderer = new RecordingRenderer();
        host.Draw(renderer);
        Assert.Contains(renderer.Commands, c => c.Kind == "circle");
        // StepUntil gives false if the frames run out first, so a burst that never ended would
        // fail here and not hang.
        Assert.True(host.StepUntil(() => !coins.IsPlaying, maxFrames: 600));
    }

    [Fact]
    public void AVideoPlaysItsClipOnARawImageAndEndsOnce()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var screen = Ui("video", canvas, new Vector2(750, 1334));
        screen.AddComponent<RawImage>();
        var player = screen.AddComponent<VideoPlayerComponent>();
        // The caption and the actor both cover the full 2 s, so a draw at any moment of play
        // should show them along with the title.
        player.Clip = new VideoClip("Married", 2f, new Vector4(1, 0.8f, 0.8f, 1), new Vector4(0.6f, 0.2f, 0.3f, 1), "title",
            captions: [new VideoCaption(0f, 2f, "caption")],
            actors: [new VideoActor("bride", "walk", 0f, 2f, new Vector2(-200, -300), new Vector2(0, -300))]);
        int ends = 0;
        player.Player.LoopPointReached += _ => ends++;
        player.Play();
        // Play was called without Prepare; a single frame must be enough to get the clip prepared.
        host.Step();
        Assert.True(player.IsPrepared);
        host.Step(30);
        Assert.True(player.IsPlaying);
        var renderer = new RecordingRenderer();
        host.Draw(renderer);
        Assert.Contains("caption", renderer.Texts);
        Assert.Contains("title", renderer.Texts);
        Assert.Contains(renderer.Commands, c => c.Kind == "polygon");
        Assert.True(host.StepUntil(() => !player.IsPlaying, maxFrames: 200));
        // Keeps stepping after the end, so that an end event raised again would be counted.
        host.Step(60);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ThePresetAnimatorWorksOnARectAndItsCanvasGroup()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var panel = Ui("panel", canvas, new Vector2(300, 200));
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.3f;
        var settings = new UIAnimationSettings(UIAnimationKind.State);
        settings.Fade.Enabled = true;
        // The group starts at 0.3 and is expected to end at 1, not at 1.3: for this kind the value
        // acts as the state to reach.
        settings.Fade.By = 1f;
        settings.Fade.Duration = 0.5f;
        settings.Scale.Enabled = true;
        settings.Scale.By = new Vector3(1, 1, 0);
        settings.Scale.Duration = 0.5f;
        panel.RectTransform!.LocalScale = Vector3.Zero;
        bool done = false;
        UIAnimator.Current.Play(panel.RectTransform.AsAnimationTarget(), settings, onComplete: () => done = true);
        // Forty frames are about 0.67 s at 60 a second, past the 0.5 s of both the fade and the
        // scale.
        host.Step(40);
        Assert.True(done);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1f, panel.RectTransform.LocalScale.X, 3);

        // An action with only a sound set must reach the host's own sound player under the same
        // group and name.
        UIAnimator.Current.Trigger(new UIActionSettings { SoundGroup = "Farm", SoundName = "s_harvest" });
        Assert.True(host.Sound.IsPlaying("Farm", "s_harvest"));
    }
}

/// <summary>
/// Covers sampling an authored path and loading figures and clips by key.
/// </summary>
public class CurvePathTests
{
    /// <summary>
    /// The parameter runs from 0 at the first point to 1 at the last; 1.5 and 9 must give the same
    /// place as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f, 50f)]
    [InlineData(1f, 100f, 50f)]
    [InlineData(1.5f, 100f, 50f)]
    [InlineData(9f, 100f, 50f)]
    public void AnAuthoredPathGivesCanvasPositionsAndStaysAtItsEnd(float t, float x, float y)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var obj = SceneObject.CreateUi("path", canvas);
        obj.RectTransform!.AnchoredPosition = new Vector2(0, 50);
        var path = obj.AddComponent<CurvePath>();
        path.Type = PathType.Linear;
        path.Points = [new Vector3(-100, 0, 0), new Vector3(0, 80, 0), new Vector3(100, 0, 0)];
        // Points are relative to the object, which sits at (0, 50). The first point (-100, 0)
        // therefore comes out as (-100, 50).
        var p = path.GetPoint(t);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void FiguresAndClipsLoadByKey()
    {
        using var host = new HeadlessHost();
        var clips = new VideoLibrary();
        clips.Register(new VideoClip("BirdVideo", 3f, Vector4.One, Vector4.One));
        MediaAssets.RegisterClips(host.Assets, clips);
        MediaAssets.RegisterFigures(host.Assets, ["3001_skel"], new SkeletonLibrary());
        var handle = host.Assets.LoadAsync<VideoClip>("BirdVideo");
        // The asynchronous load gets two frames to finish before its result is read; the figure
        // below is loaded in one direct call.
        host.Step(2);
        Assert.Equal(3f, handle.Result!.Duration);
        Assert.NotNull(host.Assets.Load<SkeletonData>("3001_skel").FindAnimation("idle"));
    }
}
