namespace Tillvale.Platform;

/// <summary>What moves on the screen in a frame, from least to most: the frame loop draws faster the more it is.</summary>
public enum MotionKind
{
    /// <summary>Nothing was said to move.</summary>
    None,

    /// <summary>Only decoration that loops on its own (a bobbing bag, drifting comments, a swinging hand): it looks right at a low rate.</summary>
    Ambient,

    /// <summary>Something the player follows with the eye (a walk, a flight, a tween, typing, a game): drawn at the full rate.</summary>
    Watched,
}

/// <summary>
/// The strongest motion said during the host's current frame. Behaviours and systems say what they move as they move
/// it; the desktop program reads it after the frame to pick the next frame's time.
/// </summary>
public sealed class FrameMotion
{
    /// <summary>The motion said since the frame began.</summary>
    public MotionKind Kind { get; private set; }

    /// <summary>Says that something of this kind moved in the current frame.</summary>
    public void Report(MotionKind kind)
    {
        if (kind > Kind) Kind = kind;
    }

    internal void BeginFrame() => Kind = MotionKind.None;

    /// <summary>Says the motion to the current host's frame; without a host (a bare model test) nobody listens.</summary>
    public static void Say(MotionKind kind) => EngineHost.Current?.Motion.Report(kind);
}
