/*
 * Checks the game clock on a wall clock moved by hand: how Engine.Use puts a clock in place for a
 * scope, and how the time scale splits game time from real time.
 */
namespace Tillvale.Tests.Platform;

public class EngineClockTests
{
    [Fact]
    public void ScopedClockIsSeenOnlyInsideItsScope()
    {
        var wall = new ManualWallClock(1_700_000_000);
        var clock = new GameClock(wall);
        using (Engine.Use(clock, new EngineRandom(1)))
        {
            Assert.Equal(1_700_000_000, Engine.Clock.UnixSeconds);
            wall.Advance(TimeSpan.FromSeconds(1.9));
            // The 1.9 seconds count as 1, because whole seconds are cut off, not rounded.
            Assert.Equal(1_700_000_001, Engine.Clock.UnixSeconds);
        }
        Assert.NotSame(clock, Engine.Clock);
    }

    [Fact]
    public void TimeScaleScalesDeltaButNotRealtime()
    {
        var clock = new GameClock(new ManualWallClock(0)) { TimeScale = 0.5f };
        clock.BeginFrame(0.2f);
        // 0.2 s at scale 0.5 gives 0.1 s of game time.
        Assert.Equal(0.1f, clock.DeltaTime, 5);
        Assert.Equal(0.2, clock.RealtimeSinceStartup, 5);
        Assert.Equal(0.1, clock.Time, 5);
    }
}
