/*
 * Plays animation settings on an in-memory element through UIAnimator and checks the values that
 * reach the element and the moments at which callbacks run. The animator only creates the motion;
 * a test must step the TweenManager it was built with before anything moves. Most tests use frames
 * of 0.1 s, so expected values follow from counting frames. The last two tests cover the optional
 * action sound and the preset database and need no frames.
 */
using Tillvale.Platform.Tween;

namespace Tillvale.Tests.Platform.Media;

public class UIAnimationTests
{
    private sealed class Element : IUIAnimationTarget
    {
        public Vector3 AnchoredPosition { get; set; }
        public Vector3 LocalEulerAngles { get; set; }
        public Vector3 LocalScale { get; set; } = Vector3.One;
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Scale runs from 0 to 0.5 s and Move from 0.2 to 0.7 s, so the animation lasts 0.7 s plus the
    /// start delay given here. Both are linear to keep the values easy to work out.
    /// </summary>
    private static UIAnimationSettings Grow(float startDelay = 0f)
    {
        var s = new UIAnimationSettings(UIAnimationKind.State) { StartDelay = startDelay };
        s.Scale.Enabled = true;
        s.Scale.By = new Vector3(1f, 1f, 0f);
        s.Scale.Duration = 0.5f;
        s.Scale.Ease = Ease.Linear;
        s.Move.Enabled = true;
        s.Move.By = new Vector3(0f, 100f, 0f);
        s.Move.Duration = 0.5f;
        s.Move.StartDelay = 0.2f;
        s.Move.Ease = Ease.Linear;
        return s;
    }

    private static void Frames(TweenManager m, int n, float dt = 0.1f, float timeScale = 1f)
    {
        for (int i = 0; i < n; i++) m.Step(dt * timeScale, dt);
    }

    [Fact]
    public void StoppingCompletesTheRunningAnimationOfThatKindOnly()
    {
        var m = new TweenManager();
        var animator = new UIAnimator(m);
        var e = new Element { LocalScale = Vector3.Zero };
        int completions = 0;
        animator.Play(e, Grow(), onComplete: () => completions++);
        var punch = new UIAnimationSettings(UIAnimationKind.Punch);
        punch.Rotate.Enabled = true;
        punch.Rotate.By = new Vector3(0, 0, 30);
        punch.Rotate.Duration = 1f;
        animator.Play(e, punch);
        Frames(m, 3);
        // 0.3 s of a 0.5 s growth from zero. Move has run for only 0.1 s after its own delay,
        // which gives the 20 checked further down.
        Assert.Equal(0.6f, e.LocalScale.X, 3);

        Assert.Equal(1, animator.Stop(e, UIAnimationKind.State));
        // Stopping runs the completion callback although the values have not reached their end,
        // and the later frames must not run it again.
        Assert.Equal(1, completions);
        Assert.True(animator.IsPlaying(e, UIAnimationKind.Punch));
        Assert.Equal(1, animator.Stop(e, UIAnimationKind.Punch));
        Assert.Equal(Vector3.Zero, e.LocalEulerAngles); // a stopped punch is back at rest
        Frames(m, 10);
        Assert.Equal(0.6f, e.LocalScale.X, 3); // a stopped state animation stays where it stood
        Assert.Equal(20f, e.AnchoredPosition.Y, 3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void RestartFromTheCurrentValuesEndsWhereAFreshPlayWould()
    {
        var m = new TweenManager();
        var animator = new UIAnimator(m);
        var e = new Element();
        var raise = new UIAnimationSettings(UIAnimationKind.State);
        raise.Move.Enabled = true;
        raise.Move.Ease = Ease.Linear;
        raise.Move.Duration = 1f;
        raise.Move.By = new Vector3(0, 50, 0); // offsets are written before playing
        animator.Restart(e, raise);
        Frames(m, 4);
        // Move.By is a distance, not a destination. After 0.4 s the element stands at 20, so the
        // offset becomes 80 and the second play ends at 100. The offset must be worked out before
        // the restart, from the position the element has by then.
        raise.Move.By = new Vector3(0, 100, 0) - e.AnchoredPosition;
        animator.Restart(e, raise); // the first one stops where it stands
        Frames(m, 11);
        Assert.Equal(100f, e.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void CallbacksComeAfterTheStartDelayAndAtTheEndInRealTime()
    {
        var m = new TweenManager();
        var animator = new UIAnimator(m);
        var log = new List<string>();
        var s = Grow(startDelay: 0.2f); // total 0.2 + 0.7
        Assert.Equal(0.9f, s.TotalDuration, 4);
        animator.Play(new Element(), s, () => log.Add("start"), () => log.Add("complete"));
        // With a time scale of 0 the scaled time stands still, so any progress here proves that
        // the animator uses real time.
        Frames(m, 1, timeScale: 0f);
        Assert.Empty(log);
        Frames(m, 1, timeScale: 0f);
        Assert.Equal(["start"], log);
        // This makes 0.8 s in all. The animation ends at 0.9 s, so one more frame is needed for
        // "complete".
        Frames(m, 6, timeScale: 0f);
        Assert.Equal(["start"], log);
        Frames(m, 1, timeScale: 0f);
        Assert.Equal(["start", "complete"], log);
    }

    [Fact]
    public void AStateFadeStartsFromTheGroupsAlpha()
    {
        var m = new TweenManager();
        var animator = new UIAnimator(m);
        var e = new Element { Alpha = 0.3f };
        var s = new UIAnimationSettings(UIAnimationKind.State);
        s.Fade.Enabled = true;
        s.Fade.By = 1f;
        s.Fade.Duration = 0.4f;
        s.Fade.Ease = Ease.Linear;
        animator.Play(e, s);
        Frames(m, 1);
        // A fade takes By as the alpha to reach, not as an offset: a quarter of the way from 0.3
        // to 1 is 0.475, whereas an added quarter of 1 would give 0.55.
        Assert.Equal(0.3f + 0.7f * 0.25f, e.Alpha, 3);
        Frames(m, 4);
        Assert.Equal(1f, e.Alpha, 4);
    }

    [Fact]
    public void ADisabledAnimationPlaysNothing()
    {
        var m = new TweenManager();
        var s = Grow();
        s.Enabled = false;
        int calls = 0;
        // Play hands back null for disabled settings and runs neither callback, so a caller cannot
        // count on onComplete here.
        Assert.Null(new UIAnimator(m).Play(new Element(), s, () => calls++, () => calls++));
        Frames(m, 20);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A sound needs both the caller's consent and a name; a null name is skipped without an error.
    /// </summary>
    [Theory]
    [InlineData(true, "s_click", 1)]
    [InlineData(false, "s_click", 0)]
    [InlineData(true, null, 0)]
    public void TheActionSoundIsOptional(bool withSound, string? sound, int expected)
    {
        var played = new List<(string, string)>();
        var animator = new UIAnimator(new TweenManager(), (g, n) => played.Add((g, n)));
        animator.Trigger(new UIActionSettings { SoundGroup = "General", SoundName = sound }, withSound);
        Assert.Equal(expected, played.Count);
    }

    [Fact]
    public void PresetsAreHandedOutAsCopies()
    {
        var db = UIAnimationDatabase.WithBuiltIns();
        Assert.True(db.TryGet(UIAnimationKind.State, "Basic", "Grow", out var a));
        // Spoils the first copy. If the database handed out its own object, the second lookup
        // would see the zero as well.
        a.Scale.By = Vector3.Zero;
        Assert.True(db.TryGet(UIAnimationKind.State, "Basic", "Grow", out var b));
        Assert.NotEqual(Vector3.Zero, b.Scale.By);
        // The kind is part of the key, so the same category and name are not found under another
        // kind.
        Assert.False(db.TryGet(UIAnimationKind.Punch, "Basic", "Grow", out _));
    }
}
