/*
 * Plays StateAnimation and PunchAnimation presets without a screen and checks when their callbacks
 * come, which sound is asked for and what alpha a fade reaches. Each test installs a UIAnimator of
 * its own through UIAnimator.Use before it plays, with a recording delegate where sound matters,
 * and disposes that scope at its end. Two tests let the host's frames move the animation; the fade
 * test steps its TweenManager by hand to fix the elapsed time.
 */
using Tillvale.Platform.Tween;

namespace Tillvale.Tests.Ui;

public class PresetAnimationTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void CallbacksComeAfterStartDelayAndTotalDurationInRealTime(float timeScale)
    {
        using var host = new HeadlessHost();
        host.Clock.TimeScale = timeScale;
        var sounds = new List<string>();
        using var animator = UIAnimator.Use(new UIAnimator(new TweenManager(), (g, n) => sounds.Add(g + "/" + n)));
        var panel = SceneObject.CreateUi("Panel").AddComponent<StateAnimation>();
        panel.Animation!.StartDelay = 0.2f;
        panel.Animation.Scale.Enabled = true;
        panel.Animation.Scale.By = Vector3.One;
        panel.Animation.Scale.Duration = 0.5f;
        panel.TriggerAction = new UIActionSettings { SoundGroup = "General", SoundName = "s_pop" };

        var start = host.Clock.RealtimeSinceStartup;
        double? started = null, completed = null;
        panel.Play(true, () => started = host.Clock.RealtimeSinceStartup - start,
            () => completed = host.Clock.RealtimeSinceStartup - start);
        host.StepUntil(() => completed is not null, 200, 1f / 64);

        Assert.Equal(["General/s_pop"], sounds);
        // A callback can only land on a frame, so each range allows one frame of 1/64 s plus a
        // little rounding. The start is due at 0.2 and the end at 0.2 + 0.5 = 0.7, also when
        // TimeScale is 0.
        Assert.InRange(started!.Value, 0.2, 0.2 + 1.0 / 64 + 1e-6);
        Assert.InRange(completed!.Value, 0.7, 0.7 + 1.0 / 64 + 1e-6);
    }

    [Fact]
    public void DisabledAnimationCallsNoCallbackButStillSounds()
    {
        using var host = new HeadlessHost();
        var sounds = new List<string>();
        using var animator = UIAnimator.Use(new UIAnimator(new TweenManager(), (g, n) => sounds.Add(n)));
        var punch = SceneObject.CreateUi("Button").AddComponent<PunchAnimation>();
        punch.Animation!.Enabled = false;
        punch.TriggerAction = new UIActionSettings { SoundGroup = "General", SoundName = "s_click" };
        var calls = 0;
        punch.Play(true, () => calls++, () => calls++);
        host.Step(120);
        Assert.Equal(0, calls);
        Assert.Equal(["s_click"], sounds);
    }

    [Fact]
    public void StateAnimationFadesFromTheGroupAlpha()
    {
        using var host = new HeadlessHost();
        var tweens = new TweenManager();
        using var animator = UIAnimator.Use(new UIAnimator(tweens));
        var obj = SceneObject.CreateUi("Story");
        obj.AddComponent<CanvasGroup>().Alpha = 0.3f;
        var state = obj.AddComponent<StateAnimation>();
        state.Animation!.Fade.Enabled = true;
        state.Animation.Fade.By = 0.5f;
        state.Animation.Fade.Duration = 0.5f;
        state.Animation.Fade.Ease = Ease.Linear;
        state.Play(false);
        // Five steps of 0.05 s are half of the 0.5 s duration, so the linear fade has added half
        // of By: 0.3 + 0.25 = 0.55.
        for (var i = 0; i < 5; i++) tweens.Step(0.05f, 0.05f);
        Assert.Equal(0.55f, obj.GetComponent<CanvasGroup>()!.Alpha, 3);
    }
}
