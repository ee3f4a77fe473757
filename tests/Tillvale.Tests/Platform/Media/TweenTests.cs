/*
 * Drives the tween engine and the path curves with simulated time, so nothing here waits on a real
 * clock. Each tween test builds its own manager, lets tweens read and write a captured local
 * through a getter and a setter, advances the manager frame by frame and then checks the local,
 * the callback log or both. Most frame lengths are binary fractions such as 0.25, which add up
 * exactly, so a frame can land right on the end of a delay or a loop. The curve tests need no
 * manager and evaluate points directly.
 */
using Tillvale.Platform.Media;
using Tillvale.Platform.Tween;

namespace Tillvale.Tests.Platform.Media;

public class TweenTests
{
    /// <summary>
    /// The manager takes two times for each frame, scaled first and unscaled second. With the
    /// default scale both are equal, so only a test that passes timeScale can tell which one a
    /// tween follows.
    /// </summary>
    private static void Frames(TweenManager manager, int count, float dt, float timeScale = 1f)
    {
        for (int i = 0; i < count; i++) manager.Step(dt * timeScale, dt);
    }

    /// <summary>
    /// The delay comes on top of the duration. With a delay of 0.5 and a duration of 1, four frames
    /// give 1.0 s, of which 0.5 s is movement, hence 50; the end is reached only at 1.5 s, after
    /// six frames.
    /// </summary>
    [Theory]
    // delay, duration, frames of 0.25 s, expected value, expected complete
    [InlineData(0f, 1f, 2, 50f, false)]
    [InlineData(0f, 1f, 4, 100f, true)]
    [InlineData(0.5f, 1f, 2, 0f, false)]
    [InlineData(0.5f, 1f, 4, 50f, false)]
    [InlineData(0.5f, 1f, 6, 100f, true)]
    public void LinearMoveReachesItsValueOnTime(float delay, float duration, int frames, float expected, bool complete)
    {
        var manager = new TweenManager();
        float x = 0f;
        bool completed = false;
        Tweens.To(() => x, v => x = v, 100f, duration, manager).SetEase(Ease.Linear).SetDelay(delay)
            .OnComplete(() => completed = true);
        Frames(manager, frames, 0.25f);
        Assert.Equal(expected, x, 3);
        Assert.Equal(complete, completed);
    }

    /// <summary>
    /// Two frames bring x to 50. A plain kill leaves it there, while a completing kill writes 100
    /// and runs the completion callback; the kill callback runs once either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsWhereItIsAndCompletionRunsOnlyWhenAsked(bool complete)
    {
        var manager = new TweenManager();
        var target = new object();
        float x = 0f;
        int completions = 0, kills = 0;
        Tweens.To(() => x, v => x = v, 100f, 1f, manager).SetEase(Ease.Linear).SetTarget(target)
            .OnComplete(() => completions++).OnKill(() => kills++);
        Frames(manager, 2, 0.25f);
        Assert.Equal(1, manager.Kill(target, complete));
        // These frames would carry a surviving tween to its end, so they show that the kill really
        // removed it and that no callback runs a second time.
        Frames(manager, 4, 0.25f);

        Assert.Equal(complete ? 100f : 50f, x, 3);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(1, kills);
        Assert.False(manager.IsTweening(target));
    }

    /// <summary>
    /// Two frames of 0.25 s at half speed are 0.25 s of scaled time but 0.5 s of real time, so x
    /// reaches 25 or 50.
    /// </summary>
    [Theory]
    [InlineData(false, 25f)]
    [InlineData(true, 50f)]
    public void RealtimeTweensIgnoreTheTimeScale(bool realtime, float expected)
    {
        var manager = new TweenManager();
        float x = 0f;
        Tweens.To(() => x, v => x = v, 100f, 1f, manager).SetEase(Ease.Linear).SetUpdate(realtime);
        Frames(manager, 2, 0.25f, timeScale: 0.5f);
        Assert.Equal(expected, x, 3);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEnds()
    {
        var manager = new TweenManager();
        float x = 0f;
        Tweens.To(() => x, v => x = v, 100f, 1f, manager).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(manager, 1, 0.25f);
        x = 60f; // moved by someone else during the delay
        Frames(manager, 3, 0.25f);
        // The tween ran from 60 to 100 for half its duration, which gives 80. Had it kept the 0 it
        // could read at creation, the result would be 50.
        Assert.Equal(80f, x, 3);
    }

    /// <summary>
    /// Five frames are 0.625 s, a quarter of the way into the second loop: Restart counts up from 0
    /// to 25, Yoyo comes down from 100 to 75. Twenty frames outlast all three loops; the third Yoyo
    /// loop runs forward again, so both types end at 100. The last loop counts as a step completion
    /// too.
    /// </summary>
    [Theory]
    // loops of 0.5 s, frames of 0.125 s
    [InlineData(LoopType.Restart, 5, 25f, 1)]
    [InlineData(LoopType.Yoyo, 5, 75f, 1)]
    [InlineData(LoopType.Restart, 20, 100f, 3)]
    [InlineData(LoopType.Yoyo, 20, 100f, 3)]
    public void LoopsRestartOrRunBack(LoopType type, int frames, float expected, int stepCompletions)
    {
        var manager = new TweenManager();
        float x = 0f;
        int steps = 0;
        Tweens.To(() => x, v => x = v, 100f, 0.5f, manager).SetEase(Ease.Linear).SetLoops(3, type)
            .OnStepComplete(() => steps++);
        Frames(manager, frames, 0.125f);
        Assert.Equal(expected, x, 3);
        Assert.Equal(stepCompletions, steps);
    }

    [Fact]
    public void SequenceRunsItsTweensAndCallbacksInTimelineOrder()
    {
        var manager = new TweenManager();
        float x = 0f;
        var log = new List<string>();
        // The child tweens are given the same manager but must move only when the sequence reaches
        // them, otherwise three tweens would write x at once.
        var seq = Tweens.Sequence(manager);
        seq.AppendCallback(() => log.Add("begin"))
            .Append(Tweens.To(() => x, v => x = v, -150f, 0.5f, manager).SetEase(Ease.Linear).OnComplete(() => log.Add("left")))
            .AppendCallback(() => log.Add("after left"))
            .Append(Tweens.To(() => x, v => x = v, 150f, 1f, manager).SetEase(Ease.Linear).OnComplete(() => log.Add("right")))
            .JoinCallback(() => log.Add("with right"))
            .Append(Tweens.To(() => x, v => x = v, 0f, 0.5f, manager).SetEase(Ease.Linear).OnComplete(() => log.Add("back")))
            .OnComplete(() => log.Add("done"));

        // Only the appended tweens take up time: 0.5 + 1 + 0.5. Callbacks add nothing.
        Assert.Equal(2f, seq.Duration, 4);
        Frames(manager, 1, 0.25f);
        Assert.Equal(-75f, x, 3);
        Frames(manager, 3, 0.25f); // 1.0 s: half way from -150 to 150
        Assert.Equal(0f, x, 3);
        Assert.Equal(["begin", "left", "after left", "with right"], log);
        Frames(manager, 5, 0.25f);
        Assert.Equal(0f, x, 3);
        Assert.Equal(["begin", "left", "after left", "with right", "right", "back", "done"], log);
        // Neither the finished sequence nor any of its children may stay behind in the manager.
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void OneLongFrameStillRunsEveryCallbackOnceInOrder()
    {
        var manager = new TweenManager();
        var log = new List<int>();
        var seq = Tweens.Sequence(manager);
        // Added out of time order on purpose. The callbacks must be sorted by time, and the two at
        // 0.2 s must keep the order in which they were added.
        seq.InsertCallback(0.7f, () => log.Add(3)).InsertCallback(0.2f, () => log.Add(1)).InsertCallback(0.2f, () => log.Add(2));
        seq.AppendInterval(0.3f).OnComplete(() => log.Add(4));
        // One frame of 5 s passes every callback and the end together, so the order can come only
        // from the timeline, not from the frames.
        Frames(manager, 1, 5f);
        Assert.Equal([1, 2, 3, 4], log);
    }

    [Fact]
    public void ALoopingSequenceStartsEachLoopFromItsFirstValuesAndRunsItsCallbacksAgain()
    {
        var manager = new TweenManager();
        float x = 10f;
        var marks = new List<float>();
        Tweens.Sequence(manager)
            .Append(Tweens.To(() => x, v => x = v, 50f, 0.5f, manager).SetEase(Ease.Linear))
            .AppendCallback(() => marks.Add(x))
            .Append(Tweens.To(() => x, v => x = v, 90f, 0.5f, manager).SetEase(Ease.Linear))
            .SetLoops(2);
        Frames(manager, 5, 0.25f); // 1.25 s: a quarter into the second loop
        // Half of the first tween is done, 10 to 50, which gives 30. If the second loop read its
        // start value afresh it would begin at 90 and stand at 70.
        Assert.Equal(30f, x, 3);
        Frames(manager, 4, 0.25f);
        Assert.Equal(90f, x, 3);
        // The callback sits between two tweens that share x, so it must see the first one's end
        // value before the second one moves it, in both loops.
        Assert.Equal([50f, 50f], marks);
    }

    [Fact]
    public void ANestedSequenceRunsItsCallbacksInEveryLoopOfItsParent()
    {
        var manager = new TweenManager();
        var log = new List<string>();
        // The inner sequence lasts 0.5 s with a callback at either edge. "out", "after" and the
        // next loop's "in" therefore fall on the same instant, and their order must still hold.
        var inner = Tweens.Sequence(manager).AppendCallback(() => log.Add("in")).AppendInterval(0.5f).AppendCallback(() => log.Add("out"));
        Tweens.Sequence(manager).Append(inner).AppendCallback(() => log.Add("after")).SetLoops(3);
        Frames(manager, 8, 0.25f);
        Assert.Equal(["in", "out", "after", "in", "out", "after", "in", "out", "after"], log);
    }

    [Fact]
    public void CompletingAnEndlessTweenEndsItsCurrentLoop()
    {
        var manager = new TweenManager();
        float x = 0f;
        int completions = 0;
        var t = Tweens.To(() => x, v => x = v, 100f, 1f, manager).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        Frames(manager, 6, 0.25f); // running back in the second loop
        // An endless tween has no last loop, so completing it finishes the one in progress. The
        // second Yoyo loop runs from 100 back to 0, hence the 0 below.
        t.Complete();
        Assert.Equal(0f, x, 3);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillingASequenceWithoutCompletionSkipsTheRest()
    {
        var manager = new TweenManager();
        var log = new List<string>();
        var seq = Tweens.Sequence(manager).AppendInterval(1f).AppendCallback(() => log.Add("late"))
            .OnComplete(() => log.Add("done"));
        Frames(manager, 2, 0.25f);
        seq.Kill();
        // Another 2 s go well past the callback at 1 s, so a sequence that was still alive would
        // have logged something.
        Frames(manager, 8, 0.25f);
        Assert.Empty(log);
    }

    [Fact]
    public void PunchShakesAndEndsAtTheStart()
    {
        var manager = new TweenManager();
        var p = new Vector3(10f, 0f, 0f);
        float maxX = 0f;
        // The setter keeps the largest x, since the final value alone would not show that anything
        // moved.
        Tweens.Punch(() => p, v => { p = v; maxX = Math.Max(maxX, v.X); }, new Vector3(20f, 0f, 0f), 0.5f, vibrato: 4, manager: manager);
        Frames(manager, 20, 0.03125f);
        // Compared without a tolerance: the last write must be the start value itself, not a
        // nearly faded swing.
        Assert.Equal(new Vector3(10f, 0f, 0f), p);
        Assert.True(maxX > 15f);
    }

    [Fact]
    public void BezierPathEndsAtTheEndPointAndBendsTowardTheControl()
    {
        var manager = new TweenManager();
        var p = Vector3.Zero;
        var control = new Vector3(100f, 0f, 0f);
        var end = new Vector3(100f, 100f, 0f);
        var halfway = Vector3.Zero;
        // The start of the curve is the current p, so the list holds only two control points, here
        // the same corner, and the end.
        Tweens.Path(() => p, v => p = v, [control, control, end], 0.8f, PathType.CubicBezier, manager: manager)
            .SetEase(Ease.Linear);
        // Half of the duration. This curve is symmetric, so its middle is (87.5, 12.5), well on
        // the X side.
        Frames(manager, 2, 0.2f);
        halfway = p;
        Frames(manager, 3, 0.2f);
        Assert.Equal(end, p);
        Assert.True(halfway.X > halfway.Y, "the curve leans toward the corner control point");
    }
}

public class PathCurveTests
{
    [Theory]
    [InlineData(PathType.Linear, 1.5f)]
    [InlineData(PathType.Linear, 1f)]
    [InlineData(PathType.CatmullRom, 7f)]
    [InlineData(PathType.CatmullRom, float.PositiveInfinity)]
    public void TimesBeyondOneStayAtTheEnd(PathType type, float t)
    {
        var curve = new PathCurve([new Vector3(0, 0, 0), new Vector3(100, 50, 0), new Vector3(200, 0, 0)], type);
        Assert.Equal(new Vector3(200, 0, 0), curve.Evaluate(t));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void TimesBeforeZeroStayAtTheStart(float t)
    {
        // Two-dimensional points are accepted as well and get a Z of 0.
        var curve = new PathCurve(new System.Numerics.Vector2(5, 5), new System.Numerics.Vector2(10, 20));
        Assert.Equal(new Vector3(5, 5, 0), curve.Evaluate(t));
    }

    [Fact]
    public void TimeRunsAtEvenSpeedAlongUnequalSegments()
    {
        // 100 units right, then 300 up: a quarter of the time is the corner
        var curve = new PathCurve([Vector3.Zero, new Vector3(100, 0, 0), new Vector3(100, 300, 0)], PathType.Linear);
        var corner = curve.Evaluate(0.25f);
        Assert.Equal(100f, corner.X, 2);
        Assert.Equal(0f, corner.Y, 2);
        // The whole path is 400 units long, so 0.625 of the time is 250 units: 100 to the right
        // and 150 up. Giving each segment an equal share of time would put the corner at 0.5
        // instead.
        Assert.Equal(150f, curve.Evaluate(0.625f).Y, 2);
    }

    [Fact]
    public void CatmullRomPassesThroughItsPoints()
    {
        var pts = new[] { Vector3.Zero, new Vector3(100, 100, 0), new Vector3(200, 0, 0) };
        var curve = new PathCurve(pts, PathType.CatmullRom, resolution: 50);
        // The moment at which the curve meets its middle point is not assumed. The test samples
        // 1001 times and takes the closest.
        var nearest = Enumerable.Range(0, 1001).Select(i => curve.Evaluate(i / 1000f))
            .Min(p => Vector3.Distance(p, pts[1]));
        Assert.True(nearest < 1f);
    }
}
