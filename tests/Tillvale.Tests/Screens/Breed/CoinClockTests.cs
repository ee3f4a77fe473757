/*
 * Checks the coin clock by feeding it frame times by hand, so no real time passes. A test builds a
 * clock with an interval in seconds, calls Tick per frame and reads the result (true means a batch
 * is paid) along with Progress and Remaining. PaidAt turns such a run into a list of payment
 * moments.
 */
using Tillvale.View.Breed;

namespace Tillvale.Tests.Screens.Breed;

public class CoinClockTests
{
    /// <summary>Runs the clock over the frames and gives the moments (sums of the frames) at which it paid.</summary>
    private static List<float> PaidAt(CoinClock clock, IEnumerable<float> frames)
    {
        var paid = new List<float>();
        var time = 0f;
        foreach (var dt in frames)
        {
            time += dt;
            if (clock.Tick(dt)) paid.Add(time);
        }
        return paid;
    }

    /// <summary>
    /// Frames of 0.5 s add up exactly in a float, so the moments can be compared for equality. In
    /// the long-frame case 12 s covers two intervals but pays once, at 12, and the 2 s left over
    /// are dropped: 4.5 + 0.5 then pay at 17.
    /// </summary>
    public static TheoryData<string, float, float[], float[]> Runs => new()
    {
        { "a 5 s interval pays at 5, 10 and 15", 5f, Enumerable.Repeat(0.5f, 32).ToArray(), [5f, 10f, 15f] },
        { "a long frame pays once and the next interval starts in full", 5f, [12f, 4.5f, 0.5f], [12f, 17f] },
        { "an interval of 0 from bad data never pays", 0f, Enumerable.Repeat(0.5f, 20).ToArray(), [] },
        { "a negative interval never pays", -2f, [1f, 1f, 1f], [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheClockPaysOneBatchPerElapsedInterval(string why, float interval, float[] frames, float[] expected)
    {
        var clock = new CoinClock(interval);
        var paid = PaidAt(clock, frames);
        Assert.True(expected.SequenceEqual(paid), why + ": paid at " + string.Join(", ", paid));
        Assert.InRange(clock.Progress, 0f, 1f);
    }

    [Fact]
    public void TheProgressFillsFromZeroToOneOverEachInterval()
    {
        var clock = new CoinClock(4f);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            clock.Tick(1f);
            seen.Add(clock.Progress);
        }
        // The fourth tick pays and already reads 0, so a progress of 1 is not seen at the end of
        // an interval here.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f], seen);
    }

    [Theory]
    [InlineData(0.5f, 0.53f, 0.94f, false)] // 4 s to 2 s at half way: 2 x (1 - 0.53) left
    [InlineData(0.98f, 1f, -1f, true)] // the jump reaches the end: paid on the next frame
    public void AShorterIntervalKeepsTheProgressWithASmallJump(float progressBefore, float progress, float remaining, bool paysNextFrame)
    {
        var clock = new CoinClock(4f);
        clock.Tick(4f * progressBefore);
        Assert.Equal(progressBefore, clock.Progress, 4);

        clock.OnIntervalChanged(2f);

        Assert.Equal(progress, clock.Progress, 4);
        Assert.Equal(remaining, clock.Remaining, 4);
        Assert.Equal(paysNextFrame, clock.Tick(1f / 60f));
        if (!paysNextFrame)
        {
            // After the 1/60 s tick about 0.923 s remain. These 92 frames use 0.92 s of it without
            // paying, and the next 0.02 s crosses the end.
            Assert.False(PaidAt(clock, Enumerable.Repeat(0.01f, 92)).Any());
            Assert.True(clock.Tick(0.02f));
        }
    }
}
