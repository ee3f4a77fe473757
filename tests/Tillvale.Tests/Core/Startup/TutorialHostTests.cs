/*
 * Tests how a running or waiting tutorial affects the rest of the game: timers, autosave, the
 * popup queue and farm layout updates. TutorialSetting objects are registered with GameWorld
 * before the boot, and their ExtraSettings decide what is held back. WaitStep keeps a tutorial
 * running until Release is set, so the tests can look at the game during and after it. The last
 * test shares a store between two worlds to check that finished ids are remembered.
 */
using Tillvale.Basic.Timer;

namespace Tillvale.Tests.Core.Startup;

public class TutorialHostTests
{
    /// <summary>
    /// Lets a theory row tell a missing list from an empty one: "null" gives null, while "" gives
    /// an empty array, because RemoveEmptyEntries drops the single empty item that Split would
    /// return.
    /// </summary>
    private static string[]? Flags(string flags) => flags == "null" ? null : flags.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("null", false)]
    [InlineData("", true)]
    [InlineData("DO_NOT_PAUSE", false)]
    [InlineData("OTHER,DO_NOT_PAUSE", false)]
    [InlineData("OTHER", true)]
    public void ATutorialRunningAcrossTheFarmsStartHoldsItsTimersOnlyWhenItPauses(string flags, bool pauses)
    {
        var step = new WaitStep();
        var setting = new TutorialSetting { Id = 1, Comment = "第一课", ExtraSettings = Flags(flags), Steps = [step] };
        using var world = new GameWorld(register: GameWorld.Tutorials(setting));
        var pauses_ = new List<(string, bool)>();
        world.BootEntry();
        // Stops as soon as the tutorial system exists, so that the checks below run before the
        // farm scene has started.
        Assert.True(world.StepUntil(() => world.Service<TutorialSystem>() is not null));
        // The subscription starts when the tutorial is already running, so the list is expected to
        // hold only the release at its end.
        using var _ = world.Service<Tillvale.Platform.Mvvm.IMessenger>()!.Subscribe<PauseTimerMessage>(m => pauses_.Add((m.Tag, m.Paused)));
        var system = world.Service<TutorialSystem>()!;
        Assert.True(system.IsInTutorial);
        Assert.Equal(pauses, system.ActiveState!.IsPause);
        Assert.True(step.Started);

        // Autosave stopped and popups refused while the tutorial runs.
        var scheduler = SceneObject.FindObjectOfType<SavegameScheduler>(true)!;
        Assert.False(scheduler.IsAutoSave);
        var queue = world.Service<InteractionRequestQueueManager>()!.GetDefaultQueue();
        // The default queue is locked and also drops what arrives, so a popup asked for now is not
        // shown later.
        Assert.True(queue.Locked && queue.DropWhenLocked);

        // The farm's scene starts while the tutorial runs: its controller holds the tag from the start.
        Assert.True(world.StepUntil(() => world.Entry!.IsSceneLoaded));
        var controller = world.Service<TimerController>()!;
        Assert.Equal(pauses, controller.Tags.Contains("Tutorial"));
        var farming = world.Service<FarmingService>()!;
        Assert.Equal(Tillvale.Logic.ErrorCodes.ErrorCode.None, farming.Seed());
        var crop = farming.FarmingModel.Farmlands[0].Crop!;
        var growth = crop.ObservableGrowth.Value;
        world.Host.Step(180);
        // Works both ways: when the tutorial pauses, growth must be unchanged after 180 frames,
        // and when it does not, growth must have moved.
        Assert.Equal(pauses, crop.ObservableGrowth.Value == growth);

        // Lets the step end; two frames are then enough for the tutorial to finish and give back
        // what it held.
        step.Release = true;
        world.Host.Step(2);
        Assert.False(system.IsInTutorial);
        Assert.Empty(controller.Tags);
        // A pausing tutorial sends one release for its tag. One that never took the tag sends
        // nothing.
        Assert.Equal(pauses ? new[] { ("Tutorial", false) } : [], pauses_);
        Assert.True(scheduler.IsAutoSave);
        Assert.False(queue.Locked);
        Assert.Equal([1], system.FinishedTutorials);
        Assert.True(world.Store.HasKey("Savegame.TutorialSystem"));
        var later = crop.ObservableGrowth.Value;
        world.Host.Step(120);
        // The crop may leave the Growing state within these 120 frames, so that also counts as
        // proof that time runs again.
        Assert.True(crop.ObservableGrowth.Value > later || crop.State != FarmlandCropState.Growing);
    }

    [Theory]
    [InlineData("INTERCEPT_UPDATE_FARMLANDS_LAYOUT", true)]
    [InlineData("", false)]
    [InlineData("null", false)]
    public void AnInterceptingTutorialHoldsBackFarmLayoutUpdatesFromItsActivation(string flags, bool held)
    {
        // The condition never holds: the tutorial is only activated, never started.
        var setting = new TutorialSetting { Id = 4, ExtraSettings = Flags(flags), Condition = new Condition() };
        using var world = new GameWorld(register: GameWorld.Tutorials(setting));
        world.BootEntryToTheEnd();
        var system = world.Service<TutorialSystem>()!;
        Assert.False(system.IsInTutorial);
        var queue = world.Service<InteractionRequestQueueManager>()!.GetQueue("UPDATE_FARMLANDS_LAYOUT");
        // The lock depends on activation alone, since no tutorial is running. The queue does not
        // drop requests while locked, unlike the default queue during a tutorial.
        Assert.Equal(held, queue.Locked);
        Assert.False(queue.DropWhenLocked);
    }

    [Fact]
    public void FinishedTutorialsAreRememberedFromOneStartToTheNext()
    {
        var store = new MemoryKeyValueStore("Savegame");
        // Builds new settings for each world, so the second start cannot inherit state from the
        // first one's objects. Id 2 is listed before its prerequisite 1 on purpose, to show that
        // list order does not decide the running order.
        TutorialSetting[] Settings() =>
        [
            new() { Id = 2, PreTutorial = 1, Steps = [] },
            new() { Id = 1, Steps = [] },
            new() { Id = 3, Condition = new Condition() },
        ];
        using (var first = new GameWorld(store, register: GameWorld.Tutorials(Settings())))
        {
            first.BootEntryToTheEnd();
            // Sorted by id: 1 runs, then 2, whose prerequisite is done; 3 waits for its condition.
            Assert.Equal([1, 2], first.Service<TutorialSystem>()!.FinishedTutorials);
            first.Host.Quit();
        }
        using var again = new GameWorld(store, register: GameWorld.Tutorials(Settings()));
        again.BootEntryToTheEnd();
        var system = again.Service<TutorialSystem>()!;
        Assert.Equal([1, 2], system.FinishedTutorials);
        // Ids 1 and 2 were loaded as finished and are not taken up again; only 3 is left, still
        // watching its condition.
        Assert.Equal([3], system.CurrentTutorials.Select(s => s.Id));
        Assert.True(system.CurrentTutorials[0].IsWatching);
    }
}
