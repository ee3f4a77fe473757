/*
 * Checks that a restart clears what the old game registered on its host and leaves other hosts
 * alone. The theory fills one registry for two hosts, each on its own execution flow, resets one
 * host and asks both through the probe that Fill returned. The other test boots a whole game,
 * restarts it, compares the host's game state, lasting state and tutorial facade with those from
 * before, and steps until the next game has loaded.
 */
namespace Tillvale.Tests.Core.Startup;

public class RestartTests
{
    /// <summary>
    /// Only its identity counts: an object to add to the global delegates and look for later.
    /// </summary>
    private sealed class NoDelegate : IWindowDelegate
    {
        public Bundle? OnCreate(IWindow window, Bundle? bundle) => bundle;
        public void OnShown(IWindow window) { }
        public void OnDismissed(IWindow window) { }
    }

    /// <summary>Loads no window ever: an opening stays among the manager's pending loads.</summary>
    private sealed class PendingLocator : IUIViewLocator
    {
        public T? LoadView<T>(string name) where T : class => throw new NotSupportedException();
        public T? LoadWindow<T>(string name) where T : class, IWindow => throw new NotSupportedException();
        public T? LoadWindow<T>(IWindowManager? windowManager, string name) where T : class, IWindow => throw new NotSupportedException();
        /// <summary>
        /// Nobody completes the result returned here, so the load stays pending. The synchronous
        /// loads throw, so a window opened through them would fail the test.
        /// </summary>
        public IProgressResult<float, T> LoadViewAsync<T>(string name) where T : class => new ProgressResult<float, T>();
        public IProgressResult<float, T> LoadWindowAsync<T>(string name) where T : class, IWindow => new ProgressResult<float, T>();
        public IProgressResult<float, T> LoadWindowAsync<T>(IWindowManager? windowManager, string name) where T : class, IWindow =>
            new ProgressResult<float, T>();
    }

    /// <summary>
    /// Each name picks a branch of Fill; "managers" has no case of its own and takes the default.
    /// </summary>
    public static TheoryData<string> Registries => new() { "delegates", "messenger", "requests", "managers" };

    /// <summary>Fills one registry as a game would; the probe tells whether what was put there is still found.</summary>
    private static Func<bool> Fill(string registry)
    {
        switch (registry)
        {
            case "delegates":
            {
                var d = new NoDelegate();
                WindowManagerPro.AddGlobalDelegate(d);
                return () =>
                {
                    // Removing doubles as the lookup, since it returns whether the delegate was
                    // there. A delegate that was found is put back, so the probe can be asked
                    // again.
                    if (!WindowManagerPro.RemoveGlobalDelegate(d)) return false;
                    WindowManagerPro.AddGlobalDelegate(d);
                    return true;
                };
            }
            case "messenger":
            {
                var heard = 0;
                var view = SceneObject.CreateUi("OldView").RectTransform!;
                view.Subscribe<string>(_ => heard++);
                return () =>
                {
                    // Cleared on each call, or a greeting heard by an earlier probe would count
                    // for this one.
                    heard = 0;
                    view.Publish("hello");
                    return heard > 0;
                };
            }
            case "requests":
                // The object itself is dropped: constructing it is what makes the request findable
                // by its id.
                _ = new IdentifiedInteractionRequest("OLD_GAME_REQUEST");
                return () => IdentifiedInteractionRequest.TryRaise("OLD_GAME_REQUEST", null);
            default:
            {
                var manager = new SceneObject("OldManager").AddComponent<WindowManagerPro>();
                manager.Locator = new PendingLocator();
                OpenWindowAction.SetWindowManager(manager, ["OldWindow"]);
                return () =>
                {
                    // Loads of earlier probes are still pending, so only growth shows that the
                    // action found this manager.
                    var before = manager.Loadings.Count;
                    new OpenWindowAction("OldWindow", null).Action(null, null);
                    return manager.Loadings.Count > before;
                };
            }
        }
    }

    [Theory]
    [MemberData(nameof(Registries))]
    public void TheRestartEmptiesEachRegistryOfItsOwnGameAndOfNoOther(string registry)
    {
        // Another game in the same process, on a host of its own.
        HeadlessHost? other = null;
        Func<bool>? otherFinds = null;
        ExecutionContext? otherFlow = null;
        // The other game is made on a flow of its own, and this one waits for it before it starts.
#pragma warning disable xUnit1031
        Task.Run(() =>
        {
            other = new HeadlessHost();
            otherFinds = Fill(registry);
            // Captured once the other host and its registry exist, so the probe can later run
            // where that host is the current one. What the task sets on its flow does not run back
            // into this test's.
            otherFlow = ExecutionContext.Capture();
        }).Wait();
#pragma warning restore xUnit1031
        using var host = new HeadlessHost();
        var finds = Fill(registry);
        // Without this check a probe that finds nothing at all would pass the one after the reset.
        Assert.True(finds());

        GameRestart.ResetGameState(host);

        Assert.False(finds());
        // Kept in a variable and asserted after the run, so the other host is disposed even when
        // the answer is wrong.
        var otherStillFinds = false;
        ExecutionContext.Run(otherFlow!, _ =>
        {
            otherStillFinds = otherFinds!();
            other!.Dispose();
        }, null);
        Assert.True(otherStillFinds);
    }

    [Fact]
    public void TheRestartOfABootedGameLeavesNoneOfItsStateOnTheHost()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var state = world.Host.State;
        // Held from before the restart, because state.Game gives another object afterwards.
        var oldGame = state.Game;
        var oldFacade = Tillvale.Tutorial.Actions.TutorialAction.Facade;
        Assert.NotNull(oldFacade);
        // The booted game must have registered at least these four names; otherwise finding the
        // state empty later would prove nothing.
        Assert.Superset(new HashSet<string> { "global window delegates", "tutorial facade", "view messenger", "window managers" },
            oldGame.Names.ToHashSet());
        var lasting = state.Lasting.Names;

        GameRestart.Restart();

        Assert.NotSame(oldGame, state.Game);
        // Asked before the host steps again, while the next game has not yet registered anything.
        Assert.True(state.Game.IsEmpty, "left after the restart: " + string.Join(", ", state.Game.Names));
        Assert.Null(Tillvale.Tutorial.Actions.TutorialAction.Facade);
        // What lasts as long as the host (the loaded SDK among it) serves the next game.
        Assert.Equal(lasting, state.Lasting.Names);
        Assert.True(world.StepUntil(() => world.Entry is { IsLoadingFinished: true }), "The new game did not start: " + world.Entry?.Failure);
        Assert.NotNull(Tillvale.Tutorial.Actions.TutorialAction.Facade);
        Assert.NotSame(oldFacade, Tillvale.Tutorial.Actions.TutorialAction.Facade);
    }
}
