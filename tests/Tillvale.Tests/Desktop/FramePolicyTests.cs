/*
 * Checks how FramePolicy paces the frame loop. Next takes a frame's start time and a report of
 * what it saw, sets Rate and returns when the next frame is due; ShouldDraw decides separately
 * whether a frame is painted. Both depend on earlier calls, so each test makes its own policy and
 * feeds it rising times. The times are made-up seconds, so nothing waits for a real clock.
 */
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

/// <summary>The frame loop runs at the full rate only while the player acts or watches something move.</summary>
public class FramePolicyTests
{
    /// <summary>
    /// The arguments stand for input, kind of motion, changed picture and paused, in that order.
    /// </summary>
    private static FrameReport Report(string what) => what switch
    {
        "input" => new FrameReport(true, MotionKind.None, true, false),
        "watched" => new FrameReport(false, MotionKind.Watched, true, false),
        "ambient" => new FrameReport(false, MotionKind.Ambient, true, false),
        "ambient, unchanged" => new FrameReport(false, MotionKind.Ambient, false, false),
        "changed" => new FrameReport(false, MotionKind.None, true, false),
        "still" => new FrameReport(false, MotionKind.None, false, false),
        "paused" => new FrameReport(false, MotionKind.None, false, true),
        "paused, input" => new FrameReport(true, MotionKind.Watched, true, true),
        _ => throw new ArgumentException(what),
    };

    /// <summary>Frames a sixtieth of a second apart, each with what it saw; the rate the last one leads to.</summary>
    public static TheoryData<string, string[], int> Sequences => new()
    {
        { "a press", ["input"], FramePolicy.FullFps },
        { "a tween the player watches", ["watched"], FramePolicy.FullFps },
        { "decoration alone", ["ambient"], FramePolicy.AmbientFps },
        { "decoration that did not change the picture", ["ambient, unchanged"], FramePolicy.AmbientFps },
        { "a change nobody said the kind of", ["changed"], FramePolicy.FullFps },
        { "nothing changing", ["still"], FramePolicy.StillFps },
        { "paused", ["paused"], FramePolicy.PausedFps },
        { "paused, whatever else is said", ["paused, input"], FramePolicy.PausedFps },
        { "the frame just after a press, decoration running", ["input", "ambient"], FramePolicy.FullFps },
        { "the frame just after a tween ended", ["watched", "still"], FramePolicy.FullFps },
        { "decoration with a watched tween", ["ambient", "watched", "ambient"], FramePolicy.FullFps },
        { "a press long gone, decoration running", ["input", .. Enumerable.Repeat("ambient", 40)], FramePolicy.AmbientFps },
        { "a press long gone, nothing changing", ["input", .. Enumerable.Repeat("still", 40)], FramePolicy.StillFps },
        { "a tween long ended", ["watched", .. Enumerable.Repeat("ambient, unchanged", 40)], FramePolicy.AmbientFps },
        { "an unsaid change that stopped", ["changed", "still"], FramePolicy.StillFps },
    };

    /// <summary>
    /// Input or watched motion holds the full rate for a while: the frame a sixtieth of a second
    /// later still has it, but 40 frames later, about 0.67 s, it is gone. A change of unnamed kind
    /// gets no such hold and drops to the still rate with the next frame. Being paused overrides
    /// input and motion alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheRateFollowsWhatHappens(string what, string[] frames, int rate)
    {
        var policy = new FramePolicy();
        for (var i = 0; i < frames.Length; i++) policy.Next(100 + i / 60.0, Report(frames[i]));
        Assert.True(rate == policy.Rate, what + ": " + policy.Rate + " fps");
    }

    [Theory]
    [InlineData("ambient", 1.0 / FramePolicy.AmbientFps)]
    [InlineData("still", 1.0 / FramePolicy.StillFps)]
    [InlineData("input", 1.0 / FramePolicy.FullFps)]
    public void FramesOnTimeKeepTheirCadence(string what, double interval)
    {
        // Each frame starts a little late, as a sleep ends: the starts stay a whole interval apart all the same.
        var policy = new FramePolicy();
        var next = policy.Next(10, Report(what));
        // Each call comes 0.7 ms after the planned time, yet the plan must advance from the
        // planned start. Counting from the actual starts would drift by 50 * 0.0007 = 0.035 s, far
        // beyond the six decimals compared.
        for (var i = 0; i < 50; i++) next = policy.Next(next + 0.0007, Report(what));
        Assert.Equal(10 + 51 * interval, next, 6);
    }

    /// <summary>
    /// The still frame plans 10.1. Input at 10.03 must lead to about 10.0467; reckoning from the
    /// unused plan would give 10.1167 and make the player wait.
    /// </summary>
    [Fact]
    public void AFrameWokenEarlyByInputCountsFromItsOwnStart()
    {
        var policy = new FramePolicy();
        var planned = policy.Next(10, Report("still"));
        Assert.Equal(10.1, planned, 6);
        // A press 30 ms later wakes the loop before the slow frame was due.
        Assert.Equal(10.03 + 1.0 / 60, policy.Next(10.03, Report("input")), 6);
    }

    /// <summary>
    /// The frame planned for 10.0167 starts at 10.25, some 14 frames late. Keeping to the old plan
    /// would run those missed frames one after another without a pause, so the count begins anew at
    /// 10.25.
    /// </summary>
    [Fact]
    public void ALateFrameDoesNotMakeTheNextOnesHurry()
    {
        var policy = new FramePolicy();
        policy.Next(10, Report("input"));
        // A frame that came a quarter of a second late: the next one is a frame's time after it, not at once.
        Assert.Equal(10.25 + 1.0 / 60, policy.Next(10.25, Report("input")), 6);
    }

    /// <summary>Calls a second apart: whether each frame is drawn.</summary>
    public static TheoryData<string, (bool Changed, bool Paused, bool Asked)[], bool[]> Draws => new()
    {
        { "changed frames are drawn", [(true, false, false), (true, false, false)], [true, true] },
        { "an unchanged frame is not, until the refresh is due", [(true, false, false), (false, false, false), (false, false, false)], [true, false, true] },
        { "paused, no refresh", [(true, false, false), (false, true, false), (false, true, false), (false, true, false), (false, true, false)], [true, false, false, false, false] },
        { "paused, a change is not drawn either", [(true, true, false)], [false] },
        { "paused, the platform asks", [(false, true, false), (false, true, true)], [false, true] },
        { "running, the platform asks", [(true, false, false), (false, false, true)], [true, true] },
    };

    /// <summary>
    /// An unchanged frame is skipped one second after the last drawing but painted after two, as
    /// the refresh has come due by then. While paused neither a change nor the refresh paints, even
    /// four seconds on; a request from the platform does, paused or not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void FramesAreDrawnWhenTheyShowSomethingNew(string what, (bool Changed, bool Paused, bool Asked)[] frames, bool[] drawn)
    {
        var policy = new FramePolicy();
        // ToArray makes each call happen once and in order. The answers are read twice below, and
        // a lazy sequence would ask the policy again after it had already moved on.
        var seen = frames.Select((f, i) => policy.ShouldDraw(100 + i, f.Changed, f.Paused, f.Asked)).ToArray();
        Assert.True(drawn.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
    }
}
