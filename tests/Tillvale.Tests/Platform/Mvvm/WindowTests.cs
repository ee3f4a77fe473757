/*
 * Runs real Window components and a WindowManager inside a headless host, where frames advance
 * only through host.Step. Setup builds an inactive window under a manager and logs its callbacks,
 * states and dismissal event in one list, so tests can compare the exact order. FramesAnimation
 * gives enter and exit phases a known length in frames, which lets a test destroy a window in the
 * middle of one. Further tests check that view bindings are released on destruction and that a
 * routine can wait on an AsyncResult.
 */
using System.Collections;

namespace Tillvale.Tests.Platform.Mvvm;

public class WindowTests
{
    private static HeadlessHost Host() => new(new GameClock(new ManualWallClock(1_700_000_000)), new EngineRandom(1));

    /// <summary>Ends a few frames after it starts.</summary>
    private sealed class FramesAnimation : ViewAnimation
    {
        /// <summary>
        /// How many times the routine yields before it reports the end. The destruction test raises
        /// it to 10 so that the animation is still playing when the object goes.
        /// </summary>
        public int Frames = 2;

        /// <summary>
        /// The start is announced before the routine begins, because a routine runs up to its first
        /// yield inside StartRoutine. With Frames at 0 the end would be reported before Play
        /// returned, and must still come after the start.
        /// </summary>
        public override IAnimation Play()
        {
            NotifyStart();
            StartRoutine(Run());
            return this;
        }

        private IEnumerator Run()
        {
            for (var i = 0; i < Frames; i++) yield return null;
            NotifyEnd();
        }
    }

    private sealed class LogWindow : Window
    {
        public readonly List<string> Log = [];
        public Bundle? Bundle;

        protected override void OnCreate(Bundle? bundle)
        {
            Bundle = bundle;
            Log.Add("create");
        }

        protected override void OnDismiss() => Log.Add("hook");
    }

    /// <summary>
    /// The object is made inactive before the component is added, so the window does not wake until
    /// it is first shown. The log handlers are attached last but before any Show or Create, so no
    /// state is missed.
    /// </summary>
    private static (WindowManager Manager, LogWindow Window) Setup(string name, WindowType type = WindowType.FULL,
        bool animated = false)
    {
        var manager = new SceneObject("Windows").AddComponent<WindowManager>();
        var obj = new SceneObject(name, manager.SceneObject);
        obj.SetActive(false);
        var window = obj.AddComponent<LogWindow>();
        window.WindowType = type;
        window.WindowManager = manager;
        if (animated)
        {
            obj.AddComponent<FramesAnimation>().AnimationType = AnimationType.EnterAnimation;
            obj.AddComponent<FramesAnimation>().AnimationType = AnimationType.ExitAnimation;
        }
        window.StateChanged += (_, e) => window.Log.Add(e.State.ToString());
        window.Dismissed += (_, _) => window.Log.Add("dismissed");
        return (manager, window);
    }

    [Fact]
    public void ShowAndDismissStepThroughTheirAnimationsInOrder()
    {
        using var host = Host();
        var (manager, window) = Setup("Market", animated: true);
        window.Create(new Bundle().Put("Location", 2005));

        var show = window.Show();
        // Show only queues the transition; the object stays inactive until a frame runs.
        Assert.False(window.SceneObject.ActiveSelf);
        host.Step(4);
        Assert.True(show.IsDone);
        Assert.Same(window, manager.Current);

        var dismiss = window.Dismiss();
        host.Step(4);

        Assert.True(dismiss.IsDone);
        // The lower-case entries come from the hooks and the event, the others from StateChanged.
        // OnDismiss runs before the Dismissed state, and the event comes last.
        Assert.Equal(["create", "Created", "EnterAnimationBegin", "Visible", "ExitAnimationBegin", "Invisible", "hook",
            "Dismissed", "dismissed"], window.Log);
        Assert.Equal(2005, window.Bundle!.Get("Location", 0));
        Assert.True(window.SceneObject.IsDestroyed);
        Assert.Empty(manager.Windows);
    }

    [Fact]
    public void DismissWithoutAnimationEndsAtOnceOnTheNextFrame()
    {
        using var host = Host();
        // Animations are attached on purpose: the test shows that they are skipped when asked, so
        // one frame is enough for each transition.
        var (_, window) = Setup("Goal", animated: true);
        window.Show(ignoreAnimation: true);
        host.Step();
        Assert.Equal(WindowState.Visible, window.State);

        window.Dismiss(ignoreAnimation: true);
        host.Step();

        Assert.DoesNotContain("ExitAnimationBegin", window.Log);
        Assert.True(window.IsDismissed);
    }

    [Theory]
    [InlineData(OverlayAction.None, true, false)]
    [InlineData(OverlayAction.Hide, false, false)]
    [InlineData(OverlayAction.Dismiss, false, true)]
    public void OverlayPolicyOfTheShowTransitionDecidesTheCoveredWindow(OverlayAction action, bool stillVisible,
        bool dismissed)
    {
        using var host = Host();
        var (manager, mail) = Setup("Mail");
        var relaxObj = new SceneObject("Relax", manager.SceneObject);
        relaxObj.SetActive(false);
        var relax = relaxObj.AddComponent<LogWindow>();
        relax.WindowManager = manager;
        mail.Show();
        host.Step();

        // Set before the next step, since the manager decides about the covered window only when
        // the show runs.
        relax.Show().Overlay((_, _) => action);
        host.Step();

        // Both the object's active flag and the window's own flag must hold for the window to
        // count as still visible.
        Assert.Equal(stillVisible, mail.SceneObject.ActiveSelf && mail.Visible);
        Assert.Equal(dismissed, mail.IsDismissed);
        Assert.Same(relax, manager.Current);
    }

    [Fact]
    public void DestroyingTheWindowObjectDismissesIt()
    {
        using var host = Host();
        var (manager, window) = Setup("Map");
        window.Show();
        host.Step();

        window.SceneObject.Destroy();

        // Create was never called here, so Show must have done it. Destruction goes straight from
        // Visible to the dismissal, with no Invisible in between and no further frame.
        Assert.Equal(["create", "Created", "Visible", "hook", "Dismissed", "dismissed"], window.Log);
        Assert.Null(manager.Find("Map"));
    }

    [Fact]
    public void ClearDismissesAllWindowsOfTheManager()
    {
        using var host = Host();
        var (manager, a) = Setup("A");
        var bObj = new SceneObject("B", manager.SceneObject);
        var b = bObj.AddComponent<LogWindow>();
        b.WindowManager = manager;
        a.Show();
        b.Show();
        host.Step();

        // No step follows, so Clear has to dismiss the windows within the call.
        manager.Clear();

        Assert.True(a.IsDismissed);
        Assert.True(b.IsDismissed);
        Assert.Empty(manager.Windows);
    }

    private sealed class CounterView : UIView;

    [Fact]
    public void BindingsOfAViewAreReleasedWhenItIsDestroyedEvenIfItNeverWasActive()
    {
        using var host = Host();
        var gold = new ObservableProperty<int>(1);
        var seen = new List<int>();
        var active = new SceneObject("Active").AddComponent<CounterView>();
        var inactiveObj = new SceneObject("Inactive");
        inactiveObj.SetActive(false);
        // Added to an inactive object, so its Awake and OnEnable never run. Releasing its bindings
        // must therefore not depend on either having happened.
        var inactive = inactiveObj.AddComponent<CounterView>();
        active.CreateBindingSet(gold).Bind(gold, v => seen.Add(v)).Build();
        inactive.CreateBindingSet(gold).Bind(gold, v => seen.Add(-v)).Build();

        active.SceneObject.Destroy();
        inactiveObj.Destroy();
        gold.Value = 2;

        // The initial value 1 arrives once per view, negated for the inactive one. The change to 2
        // reaches neither.
        Assert.Equal([1, -1], seen);
    }

    // A window whose object goes away while an animation of it plays must still end that transition, and the
    // manager must go on with the next window.
    [Theory]
    [InlineData("enter", true)]
    [InlineData("exit", true)]
    [InlineData("exit", false)]
    public void WindowDestroyedDuringAnAnimationEndsItsTransition(string phase, bool managed)
    {
        using var host = Host();
        var (manager, window) = Setup("Market", animated: true);
        // Without a manager the window has to run and finish its own dismiss transition.
        if (!managed) window.WindowManager = null;
        foreach (var animation in window.SceneObject.GetComponents<FramesAnimation>()) animation.Frames = 10;
        ITransition transition;
        if (phase == "enter")
        {
            transition = window.Show();
            host.Step();
        }
        else
        {
            // A window without a manager is brought to Visible directly through RunShow, since
            // what matters is the dismissal that follows.
            if (managed) window.Show(ignoreAnimation: true);
            else ((IManagedWindow)window).RunShow(true, () => { });
            host.Step();
            transition = window.Dismiss();
            host.Step();
        }
        Assert.False(transition.IsDone);

        window.SceneObject.Destroy();
        host.Step();

        Assert.True(transition.IsDone);
        if (!managed) return;
        // Ending the transition is not enough: a manager that stayed busy would never show the
        // next window.
        Assert.False(manager.IsBusy);
        var nextObj = new SceneObject("Mail", manager.SceneObject);
        nextObj.SetActive(false);
        var next = nextObj.AddComponent<LogWindow>();
        next.WindowManager = manager;
        var shown = next.Show();
        host.Step(2);
        Assert.True(shown.IsDone);
        Assert.Same(next, manager.Current);
    }

    [Fact]
    public void WindowDestroyedBeforeItWasEverActiveLeavesItsManager()
    {
        using var host = Host();
        var (manager, window) = Setup("Offline");
        window.Show();

        // The show is still queued and the object has never been active, so the manager must learn
        // of the destruction without the window ever having woken.
        window.SceneObject.Destroy();
        host.Step();

        Assert.Null(manager.Find("Offline"));
        Assert.Empty(manager.Windows);
    }
}

public class RoutineWaitTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = [];

        /// <summary>
        /// The result is read only after the yield, so it has to be set by the time the routine
        /// resumes.
        /// </summary>
        public System.Collections.IEnumerator WaitFor(AsyncResult<string> result)
        {
            Log.Add("waiting");
            yield return result;
            Log.Add("got " + result.Result);
        }
    }

    [Fact]
    public void ARoutineWaitsOnAResultDirectly()
    {
        using var host = new HeadlessHost(new GameClock(new ManualWallClock(0)), new EngineRandom(1));
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        var result = new AsyncResult<string>();
        waiter.StartRoutine(waiter.WaitFor(result));

        // Three frames without a result must not resume the routine. Once it is set, the next
        // frame does.
        host.Step(3);
        Assert.Equal(["waiting"], waiter.Log);
        result.SetResult("MainUI");
        host.Step();

        Assert.Equal(["waiting", "got MainUI"], waiter.Log);
    }
}
