/*
 * Tracks one window transition from creation through started to done, and lets callers configure
 * it and wait for its end. Options count until MarkStarted; MarkDone then ends it, starting it
 * first if needed. Callbacks are kept in two lists that are dropped as their phase is reached, and
 * a callback added later runs immediately. Routines can wait through KeepWaiting or WaitForDone,
 * both of which follow IsDone.
 */
using System.Collections;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

public enum TransitionKind
{
    Show,
    Hide,
    Dismiss,
}

/// <summary>One show, hide or dismissal of a window; run by its manager's <see cref="WindowStack"/>.</summary>
public sealed class Transition : ITransition, IRoutineWait
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(Transition));
    /// <summary>
    /// Null means the phase has been reached, so OnStart and OnEnd test the list rather than a
    /// flag.
    /// </summary>
    private List<Action>? _onStart = [];
    private List<Action>? _onEnd = [];

    internal Transition(IManagedWindow window, TransitionKind kind, bool ignoreAnimation)
    {
        ManagedWindow = window;
        Kind = kind;
        AnimationDisabled = ignoreAnimation;
    }

    public IWindow Window => ManagedWindow;
    internal IManagedWindow ManagedWindow { get; }
    public TransitionKind Kind { get; }
    public bool IsStarted { get; private set; }
    public bool IsDone { get; private set; }
    public bool AnimationDisabled { get; private set; }
    public OverlayPolicy? Policy { get; private set; }

    public bool KeepWaiting => !IsDone;

    public ITransition Overlay(OverlayPolicy policy)
    {
        if (IsStarted) Log.WarnFormat("Overlay policy set on a running transition of {0}: too late", Window.Name);
        else Policy = policy;
        return this;
    }

    public ITransition DisableAnimation(bool disabled)
    {
        // Ignored without a warning once started, unlike Overlay.
        if (!IsStarted) AnimationDisabled = disabled;
        return this;
    }

    public ITransition OnStart(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A late callback runs inside this call, so its exception reaches the caller instead of
        // the log.
        if (_onStart is null) callback();
        else _onStart.Add(callback);
        return this;
    }

    public ITransition OnEnd(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_onEnd is null) callback();
        else _onEnd.Add(callback);
        return this;
    }

    public IEnumerator WaitForDone()
    {
        while (!IsDone) yield return null;
    }

    internal void MarkStarted()
    {
        if (IsStarted) return;
        IsStarted = true;
        Run(ref _onStart);
    }

    internal void MarkDone()
    {
        if (IsDone) return;
        // Guarantees that start callbacks precede end callbacks, even when the transition never
        // ran.
        MarkStarted();
        IsDone = true;
        Run(ref _onEnd);
    }

    private static void Run(ref List<Action>? callbacks)
    {
        var list = callbacks;
        // Cleared before the loop: a callback that registers another for the same phase gets it
        // run at once, rather than changing the list being enumerated.
        callbacks = null;
        if (list is null) return;
        foreach (var callback in list)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // Logged and passed over, so one failing callback does not keep the rest from
                // running.
                Log.Error("A transition callback failed", e);
            }
        }
    }

    /// <summary>A transition that is over at once (nothing to do).</summary>
    internal static Transition Completed(IManagedWindow window, TransitionKind kind)
    {
        var t = new Transition(window, kind, true);
        t.MarkDone();
        return t;
    }
}
