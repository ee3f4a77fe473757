/*
 * Checks how WindowManagerPro opens, closes and reports windows while their loads are still under
 * way. ManualLocator keeps every asynchronous load pending until a test calls Arrive or Fail, so
 * closes can be placed before or after a load ends. Fixture joins a headless host, the locator and
 * a manager, and collects callbacks in one shared log whose order the tests compare. After each
 * arrival or failure the host must be stepped, since the manager finishes its work over frames.
 */
namespace Tillvale.Tests.Ui;

public class WindowManagerProTests
{
    public sealed class TestWindow : Window
    {
        public Bundle? CreatedWith;
        public Action<string>? Log;
        /// <summary>
        /// Makes the create step fail, standing for a layout that breaks while it is being set up.
        /// </summary>
        public bool Throws;

        protected override void OnCreate(Bundle? bundle)
        {
            if (Throws) throw new InvalidOperationException("layout half-built");
            CreatedWith = bundle;
            Log?.Invoke("create:" + Name);
        }
    }

    /// <summary>Hands out window loads that stay pending until the test lets one arrive.</summary>
    private sealed class ManualLocator : UIViewLocatorBase
    {
        /// <summary>
        /// Loads in the order they were requested; the position in this list is the index that
        /// Arrive and Fail take.
        /// </summary>
        public readonly List<(string Key, ProgressResult<float, IWindow> Result)> Loads = [];
        public Action<string>? Log;

        /// <summary>
        /// The synchronous loads find nothing, so a window can come only through LoadWindowAsync.
        /// </summary>
        public override T? LoadView<T>(string name) where T : class => null;
        public override T? LoadWindow<T>(IWindowManager? windowManager, string name) where T : class => null;
        public override IProgressResult<float, T> LoadViewAsync<T>(string name) where T : class => throw new NotSupportedException();

        public override IProgressResult<float, T> LoadWindowAsync<T>(IWindowManager? windowManager, string name) where T : class
        {
            var result = new ProgressResult<float, IWindow>(true);
            Loads.Add((name, result));
            // The compiler cannot relate T to IWindow, so the cast goes through object and is
            // checked at run time. It holds only if the manager asks for a type that an IWindow
            // result can serve.
            return (IProgressResult<float, T>)(object)result;
        }

        /// <summary>
        /// Completes load number index with a new inactive window. Log and Throws are set before
        /// SetResult, so they are in place whenever the manager runs the create step.
        /// </summary>
        public TestWindow Arrive(int index, bool throws = false)
        {
            var obj = SceneObject.CreateUi("Window" + index);
            obj.SetActive(false);
            var window = obj.AddComponent<TestWindow>();
            window.Log = Log;
            window.Throws = throws;
            Loads[index].Result.SetResult(window);
            return window;
        }

        public void Fail(int index) => Loads[index].Result.SetException(new InvalidOperationException("no such layout"));
    }

    /// <summary>
    /// Logs each call under its own name. Without a change function it hands the bundle on as it
    /// came; with one, it returns that function's result to the next in the chain.
    /// </summary>
    private sealed class RecordingDelegate(string name, Action<string> log, Func<Bundle?, Bundle?>? change = null) : IWindowDelegate
    {
        public Bundle? OnCreate(IWindow window, Bundle? bundle)
        {
            log(name + ".create:" + window.Name);
            return change is null ? bundle : change(bundle);
        }

        public void OnShown(IWindow window) => log(name + ".shown:" + window.Name);

        public void OnDismissed(IWindow window) => log(name + ".dismissed:" + window.Name);
    }

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host already exists when the
        /// constructor creates the manager's scene object.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly ManualLocator Locator = new();
        public readonly WindowManagerPro Manager;
        public readonly List<string> Log = [];

        public Fixture()
        {
            Manager = SceneObject.CreateUi("Windows").AddComponent<WindowManagerPro>();
            Manager.Locator = Locator;
            Locator.Log = Log.Add;
        }

        /// <summary>
        /// Logs the two option callbacks apart from the delegates' entries. Callback receives null
        /// when no window opened, which is logged as "none".
        /// </summary>
        public OpenWindowOption Option(Bundle? bundle = null) => new()
        {
            Bundle = bundle,
            OnCreated = w => Log.Add("created:" + w.Name),
            Callback = w => Log.Add("callback:" + (w?.Name ?? "none")),
        };

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_global_delegate_hears_the_windows_of_its_own_game_only()
    {
        using var mine = new Fixture();
        var heard = new List<string>();
        var listener = new RecordingDelegate("mine", heard.Add);
        // Registered while only the first fixture exists, which ties the listener to that game.
        WindowManagerPro.AddGlobalDelegate(listener);
        using (var other = new Fixture())
        {
            // Another game in the same process (a test beside this one) opens a window: this game's delegate hears nothing.
            other.Manager.Open("Other", other.Option());
            other.Locator.Arrive(0);
            other.Host.Step(3);
            Assert.Empty(heard);
            // While the other game is current, the listener is not among its delegates, so removal
            // reports false and leaves the registration alone.
            Assert.False(WindowManagerPro.RemoveGlobalDelegate(listener));
        }
        // The other fixture has been disposed, so the first game is current again and its listener
        // must hear this window.
        mine.Manager.Open("Mine", mine.Option());
        mine.Locator.Arrive(0);
        mine.Host.Step(3);
        Assert.Equal(["mine.create:Mine", "mine.shown:Mine"], heard);
        Assert.True(WindowManagerPro.RemoveGlobalDelegate(listener));
    }

    [Fact]
    public void OpeningRunsInOrderAndDelegatesChainTheBundle()
    {
        using var f = new Fixture();
        var mine = new object();
        // The global delegate sees every manager's windows: it records only this test's.
        var local = new RecordingDelegate("local", f.Log.Add, _ => new Bundle().Put("step", "local"));
        var global = new RecordingDelegate("global", s => { if (s.EndsWith(":Goal-" + mine.GetHashCode())) f.Log.Add(s); },
            b => b is not null && b.ContainsKey("step") ? new Bundle().Put("step", b.Get<string>("step") + "+global") : b);
        // The hash code gives this test a window name of its own, which the global delegate's
        // filter looks for.
        var name = "Goal-" + mine.GetHashCode();
        f.Manager.AddDelegate(local);
        f.Manager.AddDelegate(local); // a second registration is refused
        WindowManagerPro.AddGlobalDelegate(global);
        TestWindow window;
        try
        {
            f.Manager.Open(name, f.Option(new Bundle().Put("step", "option")));
            // The manager turns the window name into a layout key with a folder in front and the
            // template suffix behind.
            Assert.Equal("Windows/" + name + WindowManagerPro.TemplateSuffix, f.Locator.Loads[0].Key);
            window = f.Locator.Arrive(0);
            f.Host.Step(3);
            Assert.Same(f.Manager.SceneObject, window.SceneObject.Parent);
            window.Dismiss(true);
            f.Host.Step(3);
        }
        finally
        {
            // In a finally block, so that a failed assertion cannot leave the global delegate
            // registered for later tests.
            WindowManagerPro.RemoveGlobalDelegate(global);
        }

        // Local delegates come before global ones at each stage. The create step runs after both,
        // as they may still change the bundle, and the option's callback comes after the shown
        // notices. One local entry per stage also proves that the second AddDelegate had no
        // effect.
        Assert.Equal(
            [$"local.create:{name}", $"global.create:{name}", $"create:{name}", $"created:{name}",
             $"local.shown:{name}", $"global.shown:{name}", $"callback:{name}",
             $"local.dismissed:{name}", $"global.dismissed:{name}"],
            f.Log);
        // The option's bundle says "option", the local delegate replaces it with "local", and the
        // global one appends to what it was given, so the window sees "local+global".
        Assert.Equal("local+global", window.CreatedWith!.Get<string>("step"));
        Assert.Same(f.Manager, window.WindowManager);
    }

    // Script: oX opens X, cX closes X, A closes all, aN lets load N arrive, fN fails load N.
    // Expected: the callbacks in order, then which arrived windows ended dismissed.
    [Theory]
    [InlineData("oA cB a0", "callback:A", "")]
    [InlineData("oA cA a0", "callback:none", "0")]
    [InlineData("oA oA cA a0 a1", "callback:none callback:A", "0")]
    [InlineData("oA oB A a0 a1", "callback:none callback:none", "0 1")]
    [InlineData("oA a0 A", "callback:A", "0")]
    [InlineData("oA f0", "callback:none", "")]
    [InlineData("oA a0 cA", "callback:A", "0")]
    public void PendingLoadsAndClosesEndAsTheyShould(string script, string callbacks, string dismissed)
    {
        // In "oA oA cA a0 a1" the close takes the older of two pending loads of A. Load 0 reports
        // no window and is dismissed on arrival, while load 1 opens normally. A close that names
        // another window, as in "oA cB a0", leaves the load alone.
        using var f = new Fixture();
        var arrived = new Dictionary<int, TestWindow>();
        foreach (var word in script.Split(' '))
        {
            switch (word[0])
            {
                case 'o': f.Manager.Open(word[1..], f.Option()); break;
                case 'c': f.Manager.Close(word[1..]); break;
                case 'A': f.Manager.CloseAll(); break;
                case 'a':
                    // Load numbers are a single digit, turned into an index by subtracting '0'.
                    var i = word[1] - '0';
                    arrived[i] = f.Locator.Arrive(i);
                    break;
                case 'f': f.Locator.Fail(word[1] - '0'); break;
            }
            // Each word gets its own frames, so its effects settle before the next word acts.
            f.Host.Step(3);
        }
        Assert.Equal(callbacks, string.Join(' ', f.Log.Where(l => l.StartsWith("callback:"))));
        Assert.Equal(dismissed, string.Join(' ', arrived.Where(p => p.Value.IsDismissed).Select(p => p.Key).Order()));
        // However a load ended, by opening, closing or failing, its entry must be gone.
        Assert.Empty(f.Manager.Loadings);
    }

    [Fact]
    public void OpeningWithoutAnOptionStillOpens()
    {
        using var f = new Fixture();
        f.Manager.Open("Map", null);
        // The manager has to cope with a null option both when the load starts and when the window
        // arrives.
        var window = f.Locator.Arrive(0);
        f.Host.Step(3);
        Assert.True(window.Visible);
        Assert.Same(window, f.Manager.Find("Map"));
    }
    [Fact]
    public void WindowWhoseCreateStepThrowsIsLoggedDestroyedAndCalledBackAndTheQueueGoesOn()
    {
        using var f = new Fixture();
        Tillvale.Tests.Data.Savegame.LogCapture.Ensure();
        var queue = new Tillvale.Basic.Interaction.InteractionRequestQueue("broken-window-test");
        // Lock(false) holds requests rather than refusing them, so both are waiting in order
        // before Unlock starts the first.
        queue.Lock(false);
        var finished = new List<string>();
        // Each request calls done only when its OpenWindowAction finishes, so the second window is
        // not loaded until the first has ended.
        foreach (var name in new[] { "BrokenOffline", "Goal" })
            queue.Enqueue(done => new Tillvale.Basic.Interaction.OpenWindowAction(name, f.Manager)
            {
                OnFinished = w => finished.Add(name + ":" + (w?.Name ?? "none")),
            }.Action(null, done), null);
        queue.Unlock();

        var broken = f.Locator.Arrive(0, throws: true);
        f.Host.Step(3);

        Assert.True(broken.SceneObject.IsDestroyed);
        Assert.Null(f.Manager.Find("BrokenOffline"));
        // The message is matched by this test's window name, so other captured errors do not
        // count.
        Assert.Contains(Tillvale.Tests.Data.Savegame.LogCapture.Events(),
            e => e.Level == "ERROR" && e.Message.Contains("BrokenOffline", StringComparison.Ordinal));
        // The failed one completed its request, so the queue opened the next window.
        Assert.Equal(2, f.Locator.Loads.Count);
        f.Locator.Arrive(1);
        f.Host.Step(3);
        Assert.Equal(["BrokenOffline:none", "Goal:Goal"], finished);
        // Idle shows that both requests, the failed one included, gave the queue back.
        Assert.Equal(Tillvale.Basic.Interaction.InteractionRequestQueue.StateType.Idle, queue.State);
    }
}
