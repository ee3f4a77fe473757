using Tillvale.Platform;

namespace Tillvale.Desktop;

/// <summary>What the frame loop saw in the frame it ran: the player's input, the motion the game said, whether
/// the frame's picture differed from the one shown, and whether the window is paused (unfocused, minimised).</summary>
public readonly record struct FrameReport(bool Input, MotionKind Motion, bool Changed, bool Paused);

/// <summary>
/// Decides when the frame loop runs its next frame and whether a frame is drawn. An idle game is left open for
/// hours: it runs at the full rate only while the player acts or watches something move, at a low rate while
/// only decoration loops, and barely at all while nothing changes or the window is paused.
/// </summary>
public sealed class FramePolicy
{
    public const int FullFps = 60;

    /// <summary>Decoration alone (bobbing, drifting comments, a swinging hand) is made to look right at this rate.</summary>
    public const int AmbientFps = 20;

    /// <summary>Nothing moves: the game still runs this often, for its timers, and a frame is drawn only when it changed.</summary>
    public const int StillFps = 10;

    /// <summary>Paused, the loop only looks for events (the window's return, a quit).</summary>
    public const int PausedFps = 10;

    /// <summary>After the last input or watched motion the full rate holds this long: a press's answer, a tween's last steps.</summary>
    public const double LingerSeconds = 0.5;

    /// <summary>A running, unchanged frame is drawn again this often, in case the window's content was lost.</summary>
    public const double RefreshSeconds = 2;

    private double _fullUntil = double.NegativeInfinity;
    private double _planned = double.NaN;
    private double _lastDrawn = double.NegativeInfinity;

    /// <summary>The rate the last <see cref="Next"/> chose, in frames a second.</summary>
    public int Rate { get; private set; } = FullFps;

    /// <summary>The start of the next frame, in seconds on the clock <paramref name="frameStart"/> is on.</summary>
    public double Next(double frameStart, FrameReport report)
    {
        Rate = Choose(frameStart, report);
        var interval = 1.0 / Rate;
        // On time (the planned start, or a little after it) the cadence is kept; woken early by input, or late
        // after a slow frame, the next frame counts from this one.
        var onTime = !double.IsNaN(_planned) && frameStart >= _planned - 0.001 && frameStart - _planned < interval;
        _planned = (onTime ? _planned : frameStart) + interval;
        return _planned;
    }

    private int Choose(double now, FrameReport report)
    {
        if (report.Paused) return PausedFps;
        if (report.Input || report.Motion == MotionKind.Watched) _fullUntil = now + LingerSeconds;
        if (now < _fullUntil) return FullFps;
        // A change no one said the kind of may be anything: it is drawn at the full rate until it stops.
        if (report.Changed && report.Motion == MotionKind.None) return FullFps;
        return report.Motion == MotionKind.Ambient ? AmbientFps : StillFps;
    }

    /// <summary>
    /// Whether the frame is drawn: a changed one, and now and then an unchanged one while running. Paused, the
    /// window is drawn only when the platform asks (it was resized or shown again): it may be covered or gone.
    /// </summary>
    public bool ShouldDraw(double now, bool changed, bool paused, bool asked)
    {
        var draw = asked || (!paused && (changed || now - _lastDrawn >= RefreshSeconds));
        if (draw) _lastDrawn = now;
        return draw;
    }
}
