using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// Base of the windows: a view that is created once with a bundle, shown and hidden by its window manager
/// (with its enter and exit animations) and dismissed once. Dismissal runs <see cref="DoDismiss"/>, whose
/// base calls the <see cref="OnDismiss"/> hook, raises <see cref="Dismissed"/>, releases the bindings and
/// destroys the window's object. Destroying the object directly dismisses the window the same way.
/// </summary>
public class Window : UIView, IManagedWindow
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(Window));
    private string? _name;
    private bool _destroying;
    private List<Action> _awaiting = [];

    /// <summary>The name the window was opened under; its object's name until one is given.</summary>
    public new string Name
    {
        get => _name ?? base.Name;
        set => _name = value;
    }

    public WindowType WindowType { get; set; } = WindowType.FULL;

    public IWindowManager? WindowManager { get; set; }

    public WindowState State { get; private set; }

    public bool Created { get; private set; }

    public bool Visible { get; private set; }

    public bool IsDismissed { get; private set; }

    public event EventHandler<WindowStateEventArgs>? StateChanged;

    public event EventHandler? Dismissed;

    public void Create(Bundle? bundle)
    {
        if (IsDismissed) throw new InvalidOperationException($"Window {Name} is dismissed");
        if (Created)
        {
            Log.WarnFormat("Window {0} is created already", Name);
            return;
        }
        Created = true;
        OnCreate(bundle);
        SetState(WindowState.Created);
    }

    /// <summary>The window's own create step: build the view model and the bindings here.</summary>
    protected virtual void OnCreate(Bundle? bundle)
    {
    }

    public ITransition Show(bool ignoreAnimation = false) => Manager().Show(this).DisableAnimation(ignoreAnimation);

    public ITransition Hide(bool ignoreAnimation = false) => Manager().Hide(this).DisableAnimation(ignoreAnimation);

    /// <summary>Through the manager when there is one; otherwise at once (after the exit animation unless ignored).</summary>
    public ITransition Dismiss(bool ignoreAnimation = false)
    {
        if (WindowManager is { } manager) return manager.Dismiss(this, ignoreAnimation);
        var transition = new Transition(this, TransitionKind.Dismiss, ignoreAnimation);
        if (IsDismissed)
        {
            transition.MarkDone();
            return transition;
        }
        transition.MarkStarted();
        if (Visible && !ignoreAnimation)
            RunHide(false, () =>
            {
                RunDismiss();
                transition.MarkDone();
            });
        else
        {
            RunDismiss();
            transition.MarkDone();
        }
        return transition;
    }

    void IManagedWindow.RunShow(bool ignoreAnimation, Action done) => RunShow(ignoreAnimation, done);

    void IManagedWindow.RunHide(bool ignoreAnimation, Action done) => RunHide(ignoreAnimation, done);

    void IManagedWindow.RunDismiss() => RunDismiss();

    private void RunShow(bool ignoreAnimation, Action done)
    {
        if (IsDismissed)
        {
            done();
            return;
        }
        Visible = true;
        SceneObject.SetActive(true);
        var animation = ignoreAnimation ? null : EnterAnimation;
        if (animation is null)
        {
            SetState(WindowState.Visible);
            done();
            return;
        }
        SetState(WindowState.EnterAnimationBegin);
        var finish = AwaitAnimation(done);
        animation.OnEnd(() =>
        {
            if (IsDismissed || !Visible) return;
            SetState(WindowState.Visible);
            finish();
        }).Play();
    }

    private void RunHide(bool ignoreAnimation, Action done)
    {
        if (IsDismissed)
        {
            done();
            return;
        }
        var animation = ignoreAnimation || !SceneObject.ActiveInHierarchy ? null : ExitAnimation;
        if (animation is null)
        {
            EndHide();
            done();
            return;
        }
        SetState(WindowState.ExitAnimationBegin);
        var finish = AwaitAnimation(done);
        animation.OnEnd(() =>
        {
            if (IsDismissed) return;
            EndHide();
            finish();
        }).Play();
    }

    // An animation dies with the window's object: whoever waits on it is told at the dismissal at the latest,
    // so a transition never waits for an end notice that cannot come.
    private Action AwaitAnimation(Action done)
    {
        var called = false;
        void Once()
        {
            if (called) return;
            called = true;
            _awaiting.Remove(Once);
            done();
        }
        _awaiting.Add(Once);
        return Once;
    }

    private void EndHide()
    {
        Visible = false;
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
        SetState(WindowState.Invisible);
    }

    private void RunDismiss()
    {
        if (IsDismissed) return;
        DoDismiss();
    }

    /// <summary>The dismissal step; a window that must do something on its way out overrides it and calls the base.</summary>
    protected virtual void DoDismiss()
    {
        if (IsDismissed) return;
        IsDismissed = true;
        Visible = false;
        try
        {
            OnDismiss();
        }
        catch (Exception e)
        {
            Log.Error($"Dismissal hook of window {Name} failed", e);
        }
        SetState(WindowState.Dismissed);
        Dismissed?.Invoke(this, EventArgs.Empty);
        foreach (var waiting in _awaiting.ToArray()) waiting();
        ReleaseBindings();
        if (!_destroying && !SceneObject.IsDestroyed) SceneObject.Destroy();
    }

    /// <summary>The dismissal hook: runs once, before the dismissed event.</summary>
    protected virtual void OnDismiss()
    {
    }

    protected internal override void OnDestroy()
    {
        _destroying = true;
        if (!IsDismissed) DoDismiss();
        base.OnDestroy();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _name = null;
        _destroying = false;
        _awaiting = [];
        WindowManager = null;
        State = WindowState.None;
        Created = Visible = IsDismissed = false;
        StateChanged = null;
        Dismissed = null;
    }

    private IWindowManager Manager() =>
        WindowManager ?? throw new InvalidOperationException($"Window {Name} has no window manager");

    private void SetState(WindowState state)
    {
        var old = State;
        if (old == state) return;
        State = state;
        StateChanged?.Invoke(this, new WindowStateEventArgs(old, state));
    }
}

/// <summary>
/// A window manager on a scene object: the windows it shows, bottom to top, and their transitions, which
/// run from its per-frame update. Destroying it dismisses its windows.
/// </summary>
public class WindowManager : Behaviour, IWindowManager
{
    private WindowStack? _stack;

    protected WindowStack Stack => _stack ??= new WindowStack(this);

    public IReadOnlyList<IWindow> Windows => Stack.Windows;

    public IWindow? Current => Stack.Current;

    public bool IsBusy => Stack.IsBusy;

    public IWindow? Find(string name) => Stack.Find(name);

    public T? Find<T>() where T : class, IWindow => Stack.Find<T>();

    public virtual ITransition Show(IWindow window) => Stack.Show(window);

    public virtual ITransition Hide(IWindow window) => Stack.Hide(window);

    public virtual ITransition Dismiss(IWindow window, bool ignoreAnimation = false) => Stack.Dismiss(window, ignoreAnimation);

    public virtual void Clear() => Stack.Clear();

    protected internal override void Update() => Stack.Tick();

    protected internal override void OnDestroy() => _stack?.Clear();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _stack = null;
    }
}
