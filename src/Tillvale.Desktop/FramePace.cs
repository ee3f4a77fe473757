using System.Diagnostics;
using Raylib_cs;

namespace Tillvale.Desktop;

/// <summary>
/// The frame loop's clock and its waits: the time between frame starts is the game's delta, and a wait sleeps (it
/// does not spin on the clock), looking at the window's events now and then when asked to wake for them.
/// </summary>
internal sealed class FramePace
{
    /// <summary>How often a long wait looks at the events.</summary>
    private const double EventSliceSeconds = 1.0 / 60;

    private long _lastStart;

    /// <summary>Marks a frame's start: the seconds since the last one started (a 60th for the first), and the start on the pace's clock.</summary>
    public (float Delta, double Start) FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = _lastStart == 0 ? 1f / FramePolicy.FullFps : (float)Stopwatch.GetElapsedTime(_lastStart, now).TotalSeconds;
        _lastStart = now;
        return (delta, Seconds(now));
    }

    public static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    /// <summary>Sleeps until the given start; with <paramref name="wake"/>, events are looked for meanwhile and the wait ends when it holds.</summary>
    // The frame loop's own wait between frames is the one place the main thread sleeps: nothing else runs there then.
#pragma warning disable RS0030
    public void WaitUntil(double start, Func<bool>? wake)
    {
        while (true)
        {
            var left = start - Seconds(Stopwatch.GetTimestamp());
            if (left <= 0) return;
            if (wake is null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, EventSliceSeconds)));
            Raylib.PollInputEvents();
            if (wake()) return;
        }
    }
#pragma warning restore RS0030
}
