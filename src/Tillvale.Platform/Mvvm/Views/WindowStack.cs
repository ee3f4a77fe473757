using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// The bookkeeping of a window manager: the windows bottom to top, and the queue of transitions, run one
/// at a time by <see cref="Tick"/> once per frame. A transition requested during a frame starts on the next
/// one, so its overlay policy can still be set. When a window is shown, the overlay policy decides for every
/// window already visible whether it stays, is hidden (shown again once the covering window leaves) or is
/// dismissed; without a policy a full-screen window hides the others and any other kind leaves them. A queued
/// pop-up waits while a pop-up, dialog or progress window is visible.
/// </summary>
public sealed class WindowStack
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(WindowStack));
    private readonly IWindowManager _owner;
    private readonly List<IManagedWindow> _windows = [];
    private readonly List<(Transition Transition, long Frame)> _pending = [];
    private readonly List<Transition> _parked = [];
    private readonly Dictionary<IManagedWindow, List<IManagedWindow>> _covered = [];
    private Transition? _running;
    private long _frame;

    public WindowStack(IWindowManager owner) => _owner = owner ?? throw new ArgumentNullException(nameof(owner));

    public static OverlayAction DefaultPolicy(IWindow previous, IWindow current) =>
        current.WindowType == WindowType.FULL ? OverlayAction.Hide : OverlayAction.None;

    public IReadOnlyList<IWindow> Windows => Live().ToArray();

    public IWindow? Current => Live().LastOrDefault(w => w.Visible);

    public bool IsBusy => _running is { IsDone: false } || _pending.Count > 0;

    public IWindow? Find(string name) => Live().LastOrDefault(w => w.Name == name);

    public T? Find<T>() where T : class, IWindow => Live().OfType<T>().LastOrDefault();

    // A window whose object was destroyed before it ever woke up got no destroy callback: drop it here.
    private List<IManagedWindow> Live()
    {
        foreach (var dead in _windows.Where(w => w is Component { IsDestroyed: true } && !w.IsDismissed).ToList())
            Forget(dead);
        return _windows;
    }

    public ITransition Show(IWindow window) => Enqueue(window, TransitionKind.Show, false);

    public ITransition Hide(IWindow window, bool ignoreAnimation = false) => Enqueue(window, TransitionKind.Hide, ignoreAnimation);

    public ITransition Dismiss(IWindow window, bool ignoreAnimation = false) =>
        Enqueue(window, TransitionKind.Dismiss, ignoreAnimation);

    /// <summary>Runs the transitions that were requested before this frame; called once per frame.</summary>
    public void Tick()
    {
        _frame++;
        Live();
        while (_running is null || _running.IsDone)
        {
            _running = null;
            var index = _pending.FindIndex(p => p.Frame < _frame);
            if (index < 0) return;
            var next = _pending[index].Transition;
            _pending.RemoveAt(index);
            try
            {
                Start(next);
            }
            catch (Exception e)
            {
                Log.Error($"Transition {next.Kind} of window {next.Window.Name} failed", e);
                next.MarkDone();
            }
        }
    }

    public void Clear()
    {
        var dropped = _pending.Select(p => p.Transition).Concat(_parked).ToList();
        if (_running is not null) dropped.Add(_running);
        _pending.Clear();
        _parked.Clear();
        _running = null;
        var windows = _windows.ToArray();
        _windows.Clear();
        _covered.Clear();
        for (var i = windows.Length - 1; i >= 0; i--)
        {
            windows[i].Dismissed -= OnWindowDismissed;
            EndWindow(windows[i]);
        }
        foreach (var t in dropped) t.MarkDone();
    }

    private ITransition Enqueue(IWindow window, TransitionKind kind, bool ignoreAnimation)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (window is not IManagedWindow managed)
            throw new ArgumentException($"{window.GetType().Name} cannot be driven by a window manager", nameof(window));
        if (managed.IsDismissed) return Transition.Completed(managed, kind);
        if (!_windows.Contains(managed))
        {
            // A window this manager never showed: dismissing it still ends it.
            if (kind == TransitionKind.Dismiss) EndWindow(managed);
            if (kind != TransitionKind.Show) return Transition.Completed(managed, kind);
            managed.WindowManager = _owner;
            _windows.Add(managed);
            managed.Dismissed += OnWindowDismissed;
        }
        var transition = new Transition(managed, kind, ignoreAnimation);
        _pending.Add((transition, _frame));
        return transition;
    }

    private void Start(Transition t)
    {
        var w = t.ManagedWindow;
        if (w.IsDismissed || !_windows.Contains(w))
        {
            t.MarkDone();
            return;
        }
        switch (t.Kind)
        {
            case TransitionKind.Show:
                StartShow(t, w);
                break;
            case TransitionKind.Hide:
                t.MarkStarted();
                _running = t;
                if (!w.Visible)
                {
                    t.MarkDone();
                    break;
                }
                w.RunHide(t.AnimationDisabled, () =>
                {
                    Uncover(w);
                    t.MarkDone();
                });
                break;
            case TransitionKind.Dismiss:
                t.MarkStarted();
                _running = t;
                Unpark(w);
                if (w.Visible && !t.AnimationDisabled)
                    w.RunHide(false, () =>
                    {
                        DismissNow(w);
                        t.MarkDone();
                    });
                else
                {
                    DismissNow(w);
                    t.MarkDone();
                }
                break;
        }
    }

    private void StartShow(Transition t, IManagedWindow w)
    {
        if (!w.Created) w.Create(null);
        if (w.WindowType == WindowType.QUEUED_POPUP && _windows.Any(x => x != w && x.Visible && IsPopupLike(x)))
        {
            _parked.Add(t);
            return;
        }
        t.MarkStarted();
        _running = t;
        var policy = t.Policy ?? DefaultPolicy;
        for (var i = _windows.Count - 1; i >= 0 && i < _windows.Count; i--)
        {
            var previous = _windows[i];
            if (previous == w || !previous.Visible) continue;
            switch (policy(previous, w))
            {
                case OverlayAction.Hide:
                    previous.RunHide(true, () => { });
                    Cover(w, previous);
                    break;
                case OverlayAction.Dismiss:
                    DismissNow(previous);
                    break;
            }
        }
        _windows.Remove(w);
        _windows.Add(w);
        if (w.Visible)
        {
            t.MarkDone();
            return;
        }
        w.RunShow(t.AnimationDisabled, t.MarkDone);
    }

    private static bool IsPopupLike(IWindow w) => w.WindowType is not WindowType.FULL;

    private void Cover(IManagedWindow top, IManagedWindow covered)
    {
        if (!_covered.TryGetValue(top, out var list)) _covered[top] = list = [];
        if (!list.Contains(covered)) list.Add(covered);
    }

    // Windows hidden by a window that leaves come back, unless another visible window still covers them.
    private void Uncover(IManagedWindow top)
    {
        if (!_covered.Remove(top, out var list)) return;
        foreach (var w in list)
        {
            if (w.IsDismissed || w.Visible || !_windows.Contains(w)) continue;
            var stillCovered = _covered.Any(p => p.Key.Visible && p.Value.Contains(w));
            if (!stillCovered) w.RunShow(true, () => { });
        }
    }

    private void Unpark(IManagedWindow w)
    {
        foreach (var parked in _parked.Where(p => p.ManagedWindow == w).ToList())
        {
            _parked.Remove(parked);
            parked.MarkDone();
        }
    }

    private void DismissNow(IManagedWindow w)
    {
        if (w.IsDismissed) return;
        Unpark(w);
        EndWindow(w);
        Forget(w);
    }

    private void EndWindow(IManagedWindow w)
    {
        try
        {
            if (!w.IsDismissed) w.RunDismiss();
        }
        catch (Exception e)
        {
            Log.Error($"Dismissing window {w.Name} failed", e);
        }
    }

    private void OnWindowDismissed(object? sender, EventArgs e)
    {
        if (sender is IManagedWindow w) Forget(w);
    }

    private void Forget(IManagedWindow w)
    {
        w.Dismissed -= OnWindowDismissed;
        if (!_windows.Remove(w)) return;
        foreach (var (t, _) in _pending.Where(p => p.Transition.ManagedWindow == w).ToList())
        {
            _pending.RemoveAll(p => p.Transition == t);
            t.MarkDone();
        }
        // A window gone in the middle of its own transition ends it: the manager must not stay busy for ever.
        if (_running is { IsDone: false } running && running.ManagedWindow == w) running.MarkDone();
        Unpark(w);
        Uncover(w);
        foreach (var list in _covered.Values) list.Remove(w);
        ResumeParked();
    }

    private void ResumeParked()
    {
        if (_parked.Count == 0 || _windows.Any(x => x.Visible && IsPopupLike(x))) return;
        var first = _parked[0];
        _parked.RemoveAt(0);
        _pending.Insert(0, (first, -1));
    }
}
