/*
 * Tests the farm page's view model: the plain rules for the stage setting and the cow bar, then
 * its commands, queued requests and property changes in a ScreenWorld. The view model is built
 * without arguments, so the world has to exist first; being declared first, it is also disposed
 * last. A test acts through the player, the farming service, the messenger or a command, and reads
 * the outcome from the view model and the model. Where the page would lay out plots, the test's
 * handler does its part and invokes the callback that completes the request.
 */
using Tillvale.Basic.Timer;
using Tillvale.Logic.Farming.Messages;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Screens.Farm;

public class FarmingViewModelTests
{
    private static FarmingService Farm(ScreenWorld world) => world.Get<FarmingService>();

    /// <summary>
    /// The returned list is live and fills as messages are published later, so call this before the
    /// action under test.
    /// </summary>
    private static List<T> Record<T>(ScreenWorld world)
    {
        var list = new List<T>();
        world.Messenger.Subscribe<T>(list.Add);
        return list;
    }

    /// <summary>
    /// The index is the plot count less one, held between 0 and the last setting: 3 plots with 2
    /// settings give min(3, 2) - 1 = 1, and 0 plots still give 0.
    /// </summary>
    [Theory]
    // plots, settings, the setting used
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(2, 1, 0)]
    public void The_stage_setting_is_the_one_of_the_plot_count_or_the_last(int plots, int settings, int used) =>
        Assert.Equal(used, FarmingViewModel.StageIndex(plots, settings));

    /// <summary>
    /// The bar shows the share of the wait already over, 1 - left / interval: 60 of 240 seconds
    /// left gives 1 - 0.25 = 0.75. With no time left the bar is hidden, and the value in those rows
    /// is not compared.
    /// </summary>
    [Theory]
    // seconds left, interval, bar shown, bar value, event due
    [InlineData(0, 120, false, 1f, true)]
    [InlineData(-5, 120, false, 1f, true)]
    [InlineData(60, 120, true, 0.5f, false)]
    [InlineData(120, 120, true, 0f, false)]
    [InlineData(240, 240, true, 0f, false)]
    [InlineData(60, 240, true, 0.75f, false)]
    [InlineData(180, 240, true, 0.25f, false)]
    public void The_cow_bar_fills_over_the_configured_interval_and_goes_when_the_event_is_due(long left, int interval, bool shown, float value, bool due)
    {
        var state = FarmingViewModel.CowPanel(left, interval, due);
        Assert.Equal(shown, state.SliderShown);
        if (shown) Assert.Equal(value, state.SliderValue, 3);
        Assert.Equal(due, state.ButtonInteractable);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(240)]
    public void A_fresh_cool_down_starts_the_bar_empty_whatever_the_interval(int interval)
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.CowEvent);
        // The interval is changed before any cool-down starts; running with 120 and 240 catches a
        // bar that assumes one fixed length.
        Farm(world).FarmingConfig.CowEventInterval = interval;
        using var vm = new FarmingViewModel();
        Assert.True(vm.UpdateCowEvent(world.Now).ButtonInteractable);
        Assert.True(vm.CowEvent.Enabled);

        // No window can open in this world, so the game ends within this call and the cool-down is
        // already running at the next update.
        vm.TriggerCowEvent();
        var fresh = vm.UpdateCowEvent(world.Now);
        Assert.Equal((true, 0f, false), (fresh.SliderShown, fresh.SliderValue, fresh.ButtonInteractable));
        Assert.False(vm.CowEvent.Enabled);
        // Both intervals are even, so the two integer halves add up to the whole wait and the
        // second advance lands exactly on its end.
        world.Wall.Advance(TimeSpan.FromSeconds(interval / 2));
        Assert.Equal(0.5f, vm.UpdateCowEvent(world.Now).SliderValue, 3);
        world.Wall.Advance(TimeSpan.FromSeconds(interval / 2));
        Assert.False(vm.UpdateCowEvent(world.Now).SliderShown);
        Assert.True(vm.CowEvent.Enabled);
    }

    [Fact]
    public void A_plot_count_message_of_the_same_count_does_nothing_and_a_new_count_lays_the_plots_out_once()
    {
        using var world = new ScreenWorld();
        using var vm = new FarmingViewModel();
        var layouts = 0;
        vm.UpdateFarmlandsLayout.Raised += (_, e) =>
        {
            layouts++;
            // Completes the request as the page would; without it the queue would go on waiting
            // for this layout.
            e.Callback?.Invoke();
        };
        Assert.Single(vm.Farmlands);

        world.Messenger.Publish(new FarmlandCountChangedMessage { OldCount = 1, NewCount = 1 });
        Assert.Equal(0, layouts);

        world.Player.GoToLocation(LocationType.Town);
        Assert.Equal(1, layouts);
        Assert.Equal(2, vm.Farmlands.Count);
        // The list holds the model's own plot, not a copy, so changes to the plot are seen through
        // either.
        Assert.Same(Farm(world).FarmingModel.Farmlands[1], vm.Farmlands[1]);
    }

    [Fact]
    public void New_plots_held_by_a_tutorial_are_laid_out_when_it_lets_the_queue_go_and_later_ones_at_once()
    {
        using var world = new ScreenWorld();
        using var vm = new FarmingViewModel();
        var counts = new List<int>();
        // The page's handler: the layout, then the queue's completion.
        vm.UpdateFarmlandsLayout.Raised += (_, e) =>
        {
            // The count is taken while the request is raised, which proves that the new plot is in
            // the list before the page lays it out.
            counts.Add(vm.Farmlands.Count);
            e.Callback?.Invoke();
        };
        var queue = world.Queues.GetQueue(FarmingViewModel.UpdateFarmlandsLayoutQueue);
        // The lock comes before the move, so the layout request has to wait: no count is recorded
        // until the unlock.
        queue.Lock(false);

        world.Player.GoToLocation(LocationType.Town);
        Assert.Empty(counts);
        queue.Unlock();
        Assert.Equal([2], counts);

        // The first request was completed: the queue is idle again, so the third plot shows at once.
        world.Player.GoToLocation(LocationType.Country);
        Assert.Equal([2, 3], counts);
        Assert.Equal(InteractionRequestQueue.StateType.Idle, queue.State);
    }

    [Fact]
    public void The_fertilizer_button_is_on_while_there_is_fertilizer_and_appears_with_the_cow_event()
    {
        using var world = new ScreenWorld();
        using var vm = new FarmingViewModel();
        var changed = new List<string?>();
        vm.PropertyChanged += (_, e) => changed.Add(e.PropertyName);
        Assert.False(vm.Fertilize.Enabled);
        Assert.False(vm.IsCowShown);

        world.Player.AddFertilizerCount(1);
        Assert.True(vm.Fertilize.Enabled);
        world.Player.UnlockNewFunction(FunctionType.Investment);
        // Neither the added fertilizer nor an unrelated unlock raises a property change; the
        // fertilizer shows in the command's state alone.
        Assert.Empty(changed);
        world.Player.UnlockNewFunction(FunctionType.CowEvent);
        // The comparison is exact, so the order of the two notifications counts as well as their
        // number.
        Assert.Equal([nameof(vm.FertilizationEnabled), nameof(vm.IsCowShown)], changed);
        Assert.True(vm.IsCowShown && vm.FertilizationEnabled);

        Farm(world).SetSeedingStrategy(new SeedingStrategy(1001));
        Assert.Equal(ErrorCode.None, Farm(world).Seed());
        // One use ripens the freshly sown crop at once and takes the count from 1 to 0, which
        // switches the command off again.
        vm.Fertilize.Execute();
        Assert.Equal(0, world.Player.PlayerModel.FertilizerCount);
        Assert.False(vm.Fertilize.Enabled);
        Assert.Equal(FarmlandCropState.RipeForPick, Farm(world).FarmingModel.Farmlands[0].Crop!.State);
    }

    [Fact]
    public void A_caught_animals_drop_is_told_in_a_queued_alert_that_ends_its_turn_when_confirmed()
    {
        using var world = new ScreenWorld();
        // The alert is a real window here, so windows have to be enabled before the queue runs the
        // request.
        world.EnableWindows();
        using var vm = new FarmingViewModel();
        world.DefaultQueue.Lock(false);
        world.Messenger.Publish(new AnimalDropCropMessage { AnimalId = 3002, Count = 2, CropId = 1001 });
        Assert.Equal(1, world.DefaultQueue.Count);
        Assert.Null(SceneObject.FindObjectOfType<AlertDialogWindow>());

        world.DefaultQueue.Unlock();
        world.Host.Step(3);
        var alert = SceneObject.FindObjectOfType<AlertDialogWindow>()!;
        Assert.Equal(FarmingViewModel.DropTitle, alert.ViewModel!.Title);
        // The animal and crop names are looked up by the ids in the message, 3002 and 1001; the
        // count is set in colour markup.
        Assert.Equal("你抓住了小猪，它掉落了<color=#FF7E00>2</color>个 萝卜!", alert.ViewModel.Message);
        Assert.Equal(InteractionRequestQueue.StateType.Executing, world.DefaultQueue.State);
        world.Host.Tap("AlertConfirm");
        world.Host.Step(3);
        Assert.Equal(InteractionRequestQueue.StateType.Idle, world.DefaultQueue.State);
    }

    [Fact]
    public void Full_windows_pause_the_farm_by_their_names_until_the_last_one_goes()
    {
        using var world = new ScreenWorld();
        using var vm = new FarmingViewModel();
        var controller = world.Get<TimerController>();
        // Each pause is kept under its window's name, so closing Market removes that entry alone
        // and the farm stays paused for Map.
        vm.PauseTimer("Market", true);
        vm.PauseTimer("Map", true);
        vm.PauseTimer("Market", false);
        Assert.Equal(["Map"], controller.Tags);
        vm.PauseTimer("Map", false);
        Assert.Empty(controller.Tags);
    }

    [Fact]
    public void The_cow_button_starts_the_game_once_and_a_window_that_cannot_open_still_ends_it()
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.CowEvent);
        world.Player.AddFertilizerCount(4);
        var picked = Record<FertilizerPickedMessage>(world);
        using var vm = new FarmingViewModel();

        // No window manager in this world: the window cannot open.
        vm.TriggerCowEvent();
        // The message that ends the game comes exactly once even though no window opened, so the
        // farm is not left with a game in progress.
        Assert.Single(picked);
        Assert.False(Farm(world).FarmingModel.CowGameOpen);
        Assert.False(Farm(world).FarmingModel.IsCowEventOn);
        // Nothing was caught, so the 4 fertilizers held before are unchanged.
        Assert.Equal(4, world.Player.PlayerModel.FertilizerCount);
        Assert.Contains("farming_cowgame", world.Clicks);

        // Cooling down: the button does nothing.
        vm.TriggerCowEvent();
        Assert.Single(picked);
    }
}
