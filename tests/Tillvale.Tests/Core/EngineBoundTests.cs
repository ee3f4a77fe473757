/*
 * Covers code that needs a running engine: the frame clock, delayed calls, the scene object pool,
 * label sizing and local placement. Tests open a HeadlessHost before they create scene objects and
 * move time only through host.Step, so the numbers of frames and seconds are exact. The pool tests
 * get their host from a helper, while the text tests pass in a measurer with fixed results.
 */
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Platform.Rendering;

namespace Tillvale.Tests.Core;

public class FrameTimerClockTests
{
    [Fact]
    public void NoTickInTheFrameOfStartThenOneEveryFrameUntilStop()
    {
        using var host = new HeadlessHost();
        var clock = new FrameTimerClock();
        var ticks = 0;
        clock.OnTick += _ => ticks++;
        clock.Start();
        Assert.Equal(0, ticks);
        host.Step();
        Assert.Equal(1, ticks);
        host.Step(3);
        Assert.Equal(4, ticks);
        // The clock ticks from a scene object of this name, which exists only between Start and
        // Stop.
        Assert.NotNull(host.Scenes.Find("FrameTimerClock"));
        clock.Stop();
        host.Step(3);
        Assert.Equal(4, ticks);
        Assert.Null(host.Scenes.Find("FrameTimerClock"));
        clock.Start();
        host.Step();
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void RestartingBeforeTheOldRoutineEndsStillTicksOncePerFrame()
    {
        using var host = new HeadlessHost();
        var clock = new FrameTimerClock();
        var ticks = 0;
        clock.OnTick += _ => ticks++;
        clock.Start();
        host.Step();
        clock.Stop();
        // Stop and Start fall in the same frame, before the old routine has had a chance to end.
        // One tick before and two after make 3; two routines running side by side would give 5.
        clock.Start();
        host.Step(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void TimerServiceRunsOnFrameTimeAndWallClock()
    {
        using var host = new HeadlessHost();
        var service = new TimerService(new FrameTimerClock());
        service.Start();
        var client = new TimerClient(service);
        var once = 0;
        var until = 0;
        client.Once("once", 0.5f, () => once++);
        // Once counts frame time, while Until waits for a moment on the wall clock. After 29
        // frames 0.48 s have passed and neither is due, after 31 frames 0.52 s and only Once has
        // fired, after 71 frames 1.18 s and both have.
        client.Until("until", Engine.Clock.UnixSeconds + 1, () => until++);
        host.Step(29, 1f / 60f);
        Assert.Equal(0, once);
        host.Step(2, 1f / 60f);
        Assert.Equal(1, once);
        Assert.Equal(0, until);
        host.Step(40, 1f / 60f);
        Assert.Equal(1, until);
        service.Stop();
    }

    [Fact]
    public void InvokeCallsBackAfterScaledSeconds()
    {
        using var host = new HeadlessHost();
        var behaviour = new SceneObject("invoker").AddComponent<Probe>();
        var called = 0;
        behaviour.Invoke(() => called++, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the delay. The next 11 bring it to 0.62 s.
        host.Step(20, 0.02f);
        Assert.Equal(0, called);
        host.Step(11, 0.02f);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Adds nothing of its own; the test needs a component on a scene object to call Invoke on.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}

public class SceneObjectPoolTests
{
    /// <summary>
    /// The template sits under the active object, and that is where allocated copies appear, while
    /// freed ones move under the cache object. The caller has to dispose the returned host.
    /// </summary>
    private static (HeadlessHost host, SceneObjectPool pool, SceneObject active, SceneObject cache) Pool()
    {
        var host = new HeadlessHost();
        var active = new SceneObject("active");
        var cache = new SceneObject("cache");
        var template = new SceneObject("item", active);
        return (host, new SceneObjectPool(template, null, cache), active, cache);
    }

    [Fact]
    public void FreedCopiesWaitInactiveAndTheEleventhIsDestroyed()
    {
        var (host, pool, active, cache) = Pool();
        using var _h = host;
        var copies = Enumerable.Range(0, 11).Select(_ => pool.Allocate()).ToList();
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(active, c.Parent));
        // Freed in order, the first ten fill the cache and the eleventh finds it full. The last
        // one cached, copies[9], is the first handed out again, as from a stack.
        foreach (var c in copies) pool.Free(c);
        Assert.Equal(10, pool.CachedCount);
        Assert.True(copies[10].IsDestroyed);
        Assert.All(copies.Take(10), c => Assert.Same(cache, c.Parent));
        Assert.All(copies.Take(10), c => Assert.False(c.ActiveSelf));
        var again = pool.Allocate();
        Assert.Same(copies[9], again);
        Assert.True(again.ActiveSelf);
        Assert.Same(active, again.Parent);
    }

    [Fact]
    public void WarnUpMakesOneCopyEveryIntervalEvenBeyondMaxSize()
    {
        var (host, pool, _, cache) = Pool();
        using var _h = host;
        pool.MaxSize = 2;
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.StartRoutine(pool.WarnUp(3, 2));
        var seen = new List<int>();
        for (var f = 0; f < 7; f++)
        {
            host.Step();
            seen.Add(pool.CachedCount);
        }
        // With an interval of 2, a copy is added in the second, fourth and sixth frame. The third
        // is made although MaxSize is 2, so that limit holds for freed copies but not for warming
        // up.
        Assert.Equal([0, 1, 1, 2, 2, 3, 3], seen);
        Assert.Equal(3, cache.ChildCount);
        Assert.All(cache.Children, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void WarnUpWithNoSizeEndsAtOnce() => Assert.False(Pool().pool.WarnUp(0, 1).MoveNext());

    [Fact]
    public void DisposeDestroysTheCacheOnceAndThenRefusesAllocation()
    {
        var (host, pool, _, _) = Pool();
        using var _h = host;
        var cached = pool.Allocate();
        var out_ = pool.Allocate();
        pool.Free(cached);
        pool.Dispose();
        // A second Dispose must do nothing. The pool destroys only what lies in its cache; a copy
        // still lent out lives on until it is freed, and is then destroyed because there is no
        // cache to return to.
        pool.Dispose();
        Assert.True(cached.IsDestroyed);
        Assert.False(out_.IsDestroyed);
        var e = Assert.Throws<ObjectDisposedException>(() => pool.Allocate());
        Assert.Equal("SceneObjectPool", e.ObjectName);
        pool.Free(out_);
        Assert.True(out_.IsDestroyed);
    }

    private sealed class Runner : Behaviour
    {
    }
}

public class TextSizeTests
{
    private sealed class FixedMeasurer(float advance) : ITextMeasurer
    {
        /// <summary>
        /// The same advance for any character and font size makes the one-letter text below exactly
        /// as wide as the test row asks.
        /// </summary>
        public float Advance(int codePoint, float fontSize) => advance;

        public float LineHeight(float fontSize) => 30.4f;
    }

    /// <summary>
    /// The label starts at 50 by 40 and the bounds are 100 and 300. A width of 80.2 leaves it at 50
    /// rather than raising it to 100, 150.2 becomes 151 and 400 stops at 300. The height changes
    /// only in the row that asks for it.
    /// </summary>
    [Theory]
    [InlineData(80.2f, false, 50f, 40f)] // not wider than the minimum: size kept
    [InlineData(150.2f, false, 151f, 40f)]
    [InlineData(400f, false, 300f, 40f)]
    [InlineData(150.2f, true, 151f, 41f)]
    public void FitsTheLabelBetweenItsBounds(float preferredWidth, bool setHeight, float width, float height)
    {
        using var host = new HeadlessHost(textMeasurer: new FixedMeasurer(preferredWidth));
        var obj = SceneObject.CreateUi("label");
        obj.RectTransform!.SizeDelta = new Vector2(50, 40);
        var label = obj.AddComponent<Text>();
        Util.SetTextSize(label, "W", 100, 300, setHeight);
        Assert.Equal("W", label.Value);
        Assert.Equal(new Vector2(width, height), obj.RectTransform.Size);
    }

    [Fact]
    public void NoLabelDoesNothing() => Util.SetTextSize(null, "x", 0, 10, true);

    [Fact]
    public void TransformHandleSetsTheLocalPlacement()
    {
        using var host = new HeadlessHost();
        var rect = SceneObject.CreateUi("plot").RectTransform!;
        new TransformHandle { Position = new Vector3(10, -20, 0), Rotation = new Vector3(0, 0, 45), Scale = new Vector3(2, 2, 1) }.ApplyTo(rect);
        Assert.Equal(new Vector3(10, -20, 0), rect.LocalPosition);
        // The rect keeps a single angle, which comes from the z part of the handle's rotation.
        Assert.Equal(45f, rect.Rotation);
        Assert.Equal(new Vector3(2, 2, 1), rect.LocalScale);
    }
}
