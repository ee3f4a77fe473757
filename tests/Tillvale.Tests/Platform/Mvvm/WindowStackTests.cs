/*
 * Drives a WindowStack without any scene, using fake windows whose animations finish only when a
 * test calls EndAnimation. Show and Dismiss through the manager return transitions, and Tick then
 * starts the queued work, so a test can change a transition's options between the two. The fake
 * reports each state to a shared log and calls the given done callback when a step is complete,
 * which is what lets the stack move on. The tests cover step order, overlay policy, queued popups,
 * clearing, and windows that go away without the manager.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class WindowStackTests
{
    /// <summary>
    /// Forwards to the stack, which receives this manager in its constructor. The window's own
    /// Show, Hide and Dismiss come back through here, so both ways of calling end in the same
    /// stack.
    /// </summary>
    private sealed class Manager : IWindowManager
    {
        public Manager() => Stack = new WindowStack(this);
        public WindowStack Stack { get; }
        public IReadOnlyList<IWindow> Windows => Stack.Windows;
        public IWindow? Current => Stack.Current;
        public IWindow? Find(string name) => Stack.Find(name);
        public T? Find<T>() where T : class, IWindow => Stack.Find<T>();
        public ITransition Show(IWindow window) => Stack.Show(window);
        public ITransition Hide(IWindow window) => Stack.Hide(window);
        public ITransition Dismiss(IWindow window, bool ignoreAnimation = false) => Stack.Dismiss(window, ignoreAnimation);
        public void Clear() => Stack.Clear();
    }

    /// <summary>A window whose animations end when the test says so.</summary>
    private sealed class FakeWindow(string name, WindowType type, List<string> log) : IManagedWindow
    {
        /// <summary>
        /// The rest of a running animation: the final state change and the stack's done callback.
        /// Null when nothing is playing.
        /// </summary>
        private Action? _animationDone;

        public string Name { get; set; } = name;
        public WindowType WindowType { get; } = type;
        public IWindowManager? WindowManager { get; set; }
        public WindowState State { get; private set; }
        public bool Created { get; private set; }
        public bool Visible { get; private set; }
        public bool IsDismissed { get; private set; }
        public event EventHandler<WindowStateEventArgs>? StateChanged;
        public event EventHandler? Dismissed;

        /// <summary>
        /// State is stored before the log entry and the event, so a StateChanged handler that reads
        /// State sees the new value. Entries look like "Market:Visible".
        /// </summary>
        private void Set(WindowState state)
        {
            var old = State;
            State = state;
            log.Add($"{Name}:{state}");
            StateChanged?.Invoke(this, new WindowStateEventArgs(old, state));
        }

        public void Create(Bundle? bundle)
        {
            Created = true;
            Set(WindowState.Created);
        }

        /// <summary>
        /// Needs WindowManager to be set. Tests that call Dismiss on the window never assign it
        /// themselves and rely on the stack's Show having done so.
        /// </summary>
        public ITransition Show(bool ignoreAnimation = false) => WindowManager!.Show(this).DisableAnimation(ignoreAnimation);
        public ITransition Hide(bool ignoreAnimation = false) => WindowManager!.Hide(this).DisableAnimation(ignoreAnimation);
        public ITransition Dismiss(bool ignoreAnimation = false) => WindowManager!.Dismiss(this, ignoreAnimation);

        /// <summary>
        /// Visible turns true as soon as the step begins, even if an animation follows. Without
        /// animation, done runs before this method returns; otherwise it waits for EndAnimation.
        /// The state changes before done, so the stack finds the window already in its final state.
        /// </summary>
        public void RunShow(bool ignoreAnimation, Action done)
        {
            Visible = true;
            if (ignoreAnimation)
            {
                Set(WindowState.Visible);
                done();
                return;
            }
            Set(WindowState.EnterAnimationBegin);
            _animationDone = () =>
            {
                Set(WindowState.Visible);
                done();
            };
        }

        /// <summary>
        /// Unlike RunShow, the flag changes at the end: a window stays Visible throughout its exit
        /// animation.
        /// </summary>
        public void RunHide(bool ignoreAnimation, Action done)
        {
            if (ignoreAnimation)
            {
                Visible = false;
                Set(WindowState.Invisible);
                done();
                return;
            }
            Set(WindowState.ExitAnimationBegin);
            _animationDone = () =>
            {
                Visible = false;
                Set(WindowState.Invisible);
                done();
            };
        }

        /// <summary>
        /// Leaves any pending animation callback uncalled, so a show interrupted by this never
        /// reports done by itself. The flags are set before Dismissed is raised, so handlers find
        /// the window already gone.
        /// </summary>
        public void RunDismiss()
        {
            Visible = false;
            IsDismissed = true;
            Set(WindowState.Dismissed);
            Dismissed?.Invoke(this, EventArgs.Empty);
        }

        /// <summary>
        /// Takes the callback out before running it: done may lead the stack to start another
        /// animation on this window, and clearing the field afterwards would lose that one. With
        /// nothing pending the call does nothing.
        /// </summary>
        public void EndAnimation()
        {
            var done = _animationDone;
            _animationDone = null;
            done?.Invoke();
        }
    }

    [Fact]
    public void ShowAndDismissRunTheirStepsInOrderAcrossFrames()
    {
        var log = new List<string>();
        var manager = new Manager();
        var market = new FakeWindow("Market", WindowType.FULL, log);
        market.Create(null);

        var show = manager.Show(market);
        show.OnEnd(() => log.Add("shown"));
        // Show registers the window at once, so Find already returns it, but no step runs before
        // the first Tick.
        Assert.Equal(["Market:Created"], log);
        Assert.Same(market, manager.Find("Market"));

        manager.Stack.Tick();
        Assert.False(show.IsDone);
        market.EndAnimation();
        // One exit animation covers the whole dismissal: when it ends, the window becomes
        // Invisible and then Dismissed without a further Tick.
        var dismiss = market.Dismiss();
        manager.Stack.Tick();
        market.EndAnimation();

        Assert.True(dismiss.IsDone);
        Assert.Equal(["Market:Created", "Market:EnterAnimationBegin", "Market:Visible", "shown",
            "Market:ExitAnimationBegin", "Market:Invisible", "Market:Dismissed"], log);
        Assert.Null(manager.Find("Market"));
    }

    /// <summary>
    /// With Hide, for example, Mail goes Invisible while Relax covers it and returns to Visible
    /// when Relax is dismissed. Dismiss is final, so Mail stays Dismissed, and None leaves it
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(OverlayAction.None, WindowState.Visible, WindowState.Visible)]
    [InlineData(OverlayAction.Hide, WindowState.Invisible, WindowState.Visible)]
    [InlineData(OverlayAction.Dismiss, WindowState.Dismissed, WindowState.Dismissed)]
    public void OverlayPolicySetAfterShowDecidesThePreviousWindow(OverlayAction action, WindowState whileCovered,
        WindowState afterCoverLeaves)
    {
        var log = new List<string>();
        var manager = new Manager();
        var mail = new FakeWindow("Mail", WindowType.FULL, log);
        var relax = new FakeWindow("Relax", WindowType.FULL, log);
        manager.Show(mail).DisableAnimation(true);
        manager.Stack.Tick();
        IWindow? asked = null;

        // The policy is attached after Show has returned. That works because the stack asks for it
        // only during Tick.
        manager.Show(relax).DisableAnimation(true).Overlay((previous, _) =>
        {
            asked = previous;
            return action;
        });
        manager.Stack.Tick();
        Assert.Same(mail, asked);
        Assert.Equal(whileCovered, mail.State);
        Assert.Same(relax, manager.Current);

        manager.Dismiss(relax, ignoreAnimation: true);
        manager.Stack.Tick();
        Assert.Equal(afterCoverLeaves, mail.State);
    }

    [Theory]
    [InlineData(WindowType.FULL, WindowState.Invisible)]
    [InlineData(WindowType.POPUP, WindowState.Visible)]
    [InlineData(WindowType.DIALOG, WindowState.Visible)]
    public void WithoutPolicyOnlyAFullScreenWindowHidesTheOthers(WindowType type, WindowState underneath)
    {
        var log = new List<string>();
        var manager = new Manager();
        var main = new FakeWindow("Main", WindowType.FULL, log);
        manager.Show(main).DisableAnimation(true);
        // Both shows are queued before the single Tick. Without animations they complete one after
        // the other within it.
        manager.Show(new FakeWindow("New", type, log)).DisableAnimation(true);

        manager.Stack.Tick();

        Assert.Equal(underneath, main.State);
    }

    [Fact]
    public void QueuedPopupWaitsUntilTheDialogIsGone()
    {
        var log = new List<string>();
        var manager = new Manager();
        var dialog = new FakeWindow("AlertDialog", WindowType.DIALOG, log);
        var offline = new FakeWindow("Offline", WindowType.QUEUED_POPUP, log);
        var other = new FakeWindow("Goal", WindowType.POPUP, log);
        manager.Show(dialog).DisableAnimation(true);
        manager.Stack.Tick();

        // The queued popup is asked for first, yet the plain popup overtakes it: a waiting window
        // must not block those behind it.
        var waiting = manager.Show(offline).DisableAnimation(true);
        var goal = manager.Show(other).DisableAnimation(true);
        manager.Stack.Tick();
        Assert.False(waiting.IsDone);
        Assert.True(goal.IsDone);

        manager.Dismiss(dialog, true);
        manager.Dismiss(other, true);
        // The same Tick that carries out the dismissals must also let the waiting popup in.
        manager.Stack.Tick();

        Assert.True(waiting.IsDone);
        Assert.True(offline.Visible);
    }

    [Fact]
    public void ClearDismissesEveryWindowAndEndsPendingTransitions()
    {
        var log = new List<string>();
        var manager = new Manager();
        var a = new FakeWindow("A", WindowType.FULL, log);
        var b = new FakeWindow("B", WindowType.POPUP, log);
        manager.Show(a).DisableAnimation(true);
        manager.Stack.Tick();
        // No Tick follows, so this show has not started when Clear comes. Its transition must
        // still end, or code waiting on it would wait for good.
        var pending = manager.Show(b);

        manager.Clear();
        manager.Stack.Tick();

        Assert.True(pending.IsDone);
        Assert.True(a.IsDismissed);
        Assert.True(b.IsDismissed);
        Assert.False(b.Visible);
        Assert.Empty(manager.Windows);
    }

    [Fact]
    public void WindowDismissedOnItsOwnLeavesTheManager()
    {
        var log = new List<string>();
        var manager = new Manager();
        var a = new FakeWindow("A", WindowType.FULL, log);
        manager.Show(a).DisableAnimation(true);
        manager.Stack.Tick();

        // Bypasses the manager, which must drop the window without a Tick. A later Dismiss of it
        // is then already done.
        a.RunDismiss();

        Assert.Empty(manager.Windows);
        Assert.True(manager.Dismiss(a).IsDone);
    }

    [Fact]
    public void WindowDismissedOnItsOwnDuringItsShowEndsThatShowAndFreesTheManager()
    {
        var log = new List<string>();
        var manager = new Manager();
        var a = new FakeWindow("A", WindowType.FULL, log);
        var b = new FakeWindow("B", WindowType.FULL, log);
        var showA = manager.Show(a);
        manager.Stack.Tick();
        Assert.False(showA.IsDone);

        // Its animation will never end: the window went away on its own.
        a.RunDismiss();
        var showB = manager.Show(b).DisableAnimation(true);
        manager.Stack.Tick();

        // The callback of the first show is never called, so the stack has to end that transition
        // because of the dismissal. Otherwise it would stay busy and the second window could never
        // appear.
        Assert.True(showA.IsDone);
        Assert.True(showB.IsDone);
        Assert.False(manager.Stack.IsBusy);
        Assert.Same(b, manager.Current);
    }

    [Fact]
    public void DismissingAWindowNeverShownStillEndsIt()
    {
        var log = new List<string>();
        var manager = new Manager();
        var a = new FakeWindow("A", WindowType.POPUP, log);
        a.Create(null);

        // The stack does not know this window, and there is no Tick: the dismissal has to complete
        // within the call.
        Assert.True(manager.Dismiss(a).IsDone);
        Assert.True(a.IsDismissed);
    }
}
