namespace Tillvale.Platform.Mvvm;

/// <summary>How a window stands among the others: full-screen first, then pop-ups, dialogs and the rest.</summary>
public enum WindowType
{
    FULL = 0,
    POPUP = 1,
    DIALOG = 2,
    PROGRESS = 3,
    /// <summary>A pop-up that waits while another pop-up, dialog or progress window is shown.</summary>
    QUEUED_POPUP = 4,
}

/// <summary>What happens to a window already shown when another one is shown over it.</summary>
public enum OverlayAction
{
    None = 0,
    Hide = 1,
    Dismiss = 2,
}

public enum WindowState
{
    None,
    Created,
    EnterAnimationBegin,
    Visible,
    ExitAnimationBegin,
    Invisible,
    Dismissed,
}

public sealed class WindowStateEventArgs(WindowState oldState, WindowState state) : EventArgs
{
    public WindowState OldState { get; } = oldState;
    public WindowState State { get; } = state;
}

/// <summary>Decides, for the window already shown and the window being shown, what happens to the first.</summary>
public delegate OverlayAction OverlayPolicy(IWindow previous, IWindow current);

/// <summary>A window: created once with a bundle, shown and hidden by its manager, dismissed once.</summary>
public interface IWindow
{
    string Name { get; set; }
    WindowType WindowType { get; }
    IWindowManager? WindowManager { get; set; }
    WindowState State { get; }
    bool Created { get; }
    bool Visible { get; }
    bool IsDismissed { get; }

    event EventHandler<WindowStateEventArgs>? StateChanged;

    /// <summary>Raised once, when the window has been dismissed.</summary>
    event EventHandler? Dismissed;

    void Create(Bundle? bundle);

    ITransition Show(bool ignoreAnimation = false);

    ITransition Hide(bool ignoreAnimation = false);

    ITransition Dismiss(bool ignoreAnimation = false);
}

/// <summary>The steps a window manager drives; only managers call these.</summary>
public interface IManagedWindow : IWindow
{
    /// <summary>Makes the window visible, with its enter animation unless ignored, then calls <paramref name="done"/>.</summary>
    void RunShow(bool ignoreAnimation, Action done);

    /// <summary>Hides the window, with its exit animation unless ignored, then calls <paramref name="done"/>.</summary>
    void RunHide(bool ignoreAnimation, Action done);

    /// <summary>Ends the window: dismissal hook, dismissed event, removal from its manager.</summary>
    void RunDismiss();
}

/// <summary>
/// A requested show, hide or dismissal. It starts on the manager's next frame, so the caller can still set
/// its overlay policy or switch its animation off; callbacks added after it finished run at once.
/// </summary>
public interface ITransition
{
    IWindow Window { get; }
    bool IsDone { get; }
    bool AnimationDisabled { get; }

    ITransition Overlay(OverlayPolicy policy);

    ITransition DisableAnimation(bool disabled);

    ITransition OnStart(Action callback);

    ITransition OnEnd(Action callback);

    System.Collections.IEnumerator WaitForDone();
}

/// <summary>The windows of one manager, bottom to top, and the transitions between them.</summary>
public interface IWindowManager
{
    IReadOnlyList<IWindow> Windows { get; }

    /// <summary>The top-most visible window, or null.</summary>
    IWindow? Current { get; }

    IWindow? Find(string name);

    T? Find<T>() where T : class, IWindow;

    ITransition Show(IWindow window);

    ITransition Hide(IWindow window);

    ITransition Dismiss(IWindow window, bool ignoreAnimation = false);

    /// <summary>Dismisses every window at once, without animation, and drops the pending transitions.</summary>
    void Clear();
}
