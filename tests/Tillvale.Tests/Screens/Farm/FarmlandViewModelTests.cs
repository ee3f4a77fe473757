/*
 * Tests one plot's view model: the growth picture, what a tap does, and the requests it raises for
 * flying crops, kicks, caught animals and trampled crops. A test moves the player to a place with
 * enough plots, puts crops straight into the model and builds a view model on a plot. It then acts
 * through a command or a service and reads the requests, the sounds and the model. Handlers are
 * attached before the action because a request is raised while the action runs.
 */
using Tillvale.Logic.Market.Messages;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Screens.Farm;

public class FarmlandViewModelTests
{
    private static FarmingService Farm(ScreenWorld world) => world.Get<FarmingService>();

    private static Farmland Plot(ScreenWorld world, int index) => Farm(world).FarmingModel.Farmlands[index];

    /// <summary>
    /// Builds a crop without sowing: growth is 1 when ripe and 0.25 otherwise, and several ids make
    /// one crop that yields several items. An id missing from the crop table throws.
    /// </summary>
    private static CropInFarmland Crop(FarmlandCropState state, params int[] ids) =>
        new(ids.Select(id => ConfigManager.CropPropertyTable[id]).ToArray(), state == FarmlandCropState.RipeForPick ? 1 : 0.25f, state);

    /// <summary>
    /// The rows for unripe crops fit floor((growth + 0.01) x stages) - 1, not below 0. With 4
    /// pictures 0.49 gives 2 - 1 = 1, while 0.48 gives 1.96 and so 0. A ripe crop ignores its
    /// growth: 0.3 with 3 pictures shows picture 2.
    /// </summary>
    [Theory]
    // growth, ripe, stage pictures, the one shown
    [InlineData(0f, false, 4, 0)]
    [InlineData(0.25f, false, 4, 0)]
    [InlineData(0.48f, false, 4, 0)]
    [InlineData(0.49f, false, 4, 1)]
    [InlineData(0.5f, false, 4, 1)]
    [InlineData(0.75f, false, 4, 2)]
    [InlineData(0.99f, false, 4, 3)]
    [InlineData(0f, true, 4, 3)]
    [InlineData(0f, false, 3, 0)]
    [InlineData(0.25f, false, 3, 0)]
    [InlineData(0.49f, false, 3, 0)]
    [InlineData(0.5f, false, 3, 0)]
    [InlineData(0.75f, false, 3, 1)]
    [InlineData(0.99f, false, 3, 2)]
    [InlineData(0.3f, true, 3, 2)]
    public void The_growth_stage_picture_follows_the_growth_and_a_ripe_crop_shows_the_last(float growth, bool ripe, int stages, int shown) =>
        Assert.Equal(shown, FarmlandView.GrowthStage(growth, ripe, stages));

    /// <summary>
    /// What the plots hold when the first one is tapped. The tapped plot decides the action, and
    /// that action then covers the other plots too.
    /// </summary>
    public enum Tap
    {
        Growing,
        EmptyWhileAnotherIsRipe,
        /// <summary>
        /// Three crops fly, two from the first plot and one from the second, yet prices refresh
        /// once for the whole harvest.
        /// </summary>
        RipeWithTwoCropsAndAnotherRipe,
    }

    [Theory]
    // what the first plot holds, the sounds, how many crops fly, how many price refreshes
    [InlineData(Tap.Growing, new string[0], 0, 0)]
    [InlineData(Tap.EmptyWhileAnotherIsRipe, new[] { "s_farming" }, 0, 0)]
    [InlineData(Tap.RipeWithTwoCropsAndAnotherRipe, new[] { "s_harvest" }, 3, 1)]
    public void A_tap_on_a_plot_sows_the_empty_plots_or_harvests_the_ripe_ones_or_does_nothing(Tap tap, string[] sounds, int flown, int refreshes)
    {
        using var world = new ScreenWorld();
        // This location gives the farm the three plots that the cases and the view models below
        // rely on.
        world.Player.GoToLocation(LocationType.Country);
        var first = Plot(world, 0);
        var second = Plot(world, 1);
        switch (tap)
        {
            case Tap.Growing:
                first.Crop = Crop(FarmlandCropState.Growing, 1001);
                break;
            case Tap.EmptyWhileAnotherIsRipe:
                second.Crop = Crop(FarmlandCropState.RipeForPick, 1002);
                break;
            case Tap.RipeWithTwoCropsAndAnotherRipe:
                first.Crop = Crop(FarmlandCropState.RipeForPick, 1001, 1004);
                second.Crop = Crop(FarmlandCropState.RipeForPick, 1002);
                break;
        }
        var before = (first.Crop, second.Crop, third: Plot(world, 2).Crop);
        // Each plot gets a view model because a harvest started on one plot makes the others raise
        // their own requests for the crops they lose.
        var views = Enumerable.Range(0, 3).Select(i => new FarmlandViewModel(Plot(world, i))).ToList();
        var flying = new List<int>();
        foreach (var vm in views) vm.CropPickedRequest.Raised += (_, e) => flying.Add(((ICropProperty)e.Context!).Id);
        var refreshed = 0;
        world.Messenger.Subscribe<MarketPricesRefreshedMessage>(_ => refreshed++);
        // Drops the sounds of the setup, so the list holds what the tap alone plays.
        world.Audio.Played.Clear();

        views[0].Clicked.Execute();

        Assert.Equal(sounds, world.Audio.Played);
        Assert.Equal(flown, flying.Count);
        Assert.Equal(refreshes, refreshed);
        switch (tap)
        {
            case Tap.Growing:
                Assert.Equal(before, (first.Crop, second.Crop, Plot(world, 2).Crop));
                break;
            case Tap.EmptyWhileAnotherIsRipe:
                Assert.NotNull(first.Crop);
                Assert.NotNull(Plot(world, 2).Crop);
                // Tapping an empty plot sows the empty ones and leaves the ripe neighbour as it
                // was, neither picked nor replaced.
                Assert.Same(before.Item2, second.Crop);
                break;
            case Tap.RipeWithTwoCropsAndAnotherRipe:
                // The crops fly in plot order and, within a plot, in the order of its ids.
                Assert.Equal([1001, 1004, 1002], flying);
                Assert.Null(first.Crop);
                Assert.Null(second.Crop);
                Assert.Equal((1, 1, 1), (world.Player.GetItemCount(1001), world.Player.GetItemCount(1004), world.Player.GetItemCount(1002)));
                break;
        }
        foreach (var vm in views) vm.Dispose();
    }

    [Theory]
    [InlineData(3001, "今后可以养殖它!")]
    [InlineData(3003, "今后可以养......算了，还是交给警察叔叔吧！")]
    public void The_first_catch_of_a_kind_asks_for_its_dialog_once(int animal, string tail)
    {
        using var world = new ScreenWorld();
        world.Player.GoToLocation(LocationType.Country);
        var animals = world.Get<AnimalService>();
        using var vm = new FarmlandViewModel(Plot(world, 0));
        var dialogs = new List<IAnimalProperty>();
        vm.CaughtAnimalRequest.Raised += (_, e) => dialogs.Add((IAnimalProperty)e.Context!);
        var kicks = 0;
        vm.KickRequest.Raised += (_, _) => kicks++;
        Plot(world, 0).Crop = Crop(FarmlandCropState.Growing, 1001);

        // The first round makes the kind known, so the second catch raises no dialog; the kick and
        // both sounds come in both rounds.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(Logic.ErrorCodes.ErrorCode.None, animals.AddAnimal(Plot(world, 0).Id, animal));
            Assert.Same(ConfigManager.AnimalPropertyTable[animal], vm.Animal);
            // While an animal stands on the plot a tap must not reach the crop, so the plot's own
            // command is off until the animal is gone.
            Assert.False(vm.Clicked.Enabled);
            // Cleared in each round, so the sounds compared below belong to one catch.
            world.Audio.Played.Clear();
            vm.CatchAnimal.Execute();
            Assert.Null(vm.Animal);
            Assert.True(vm.Clicked.Enabled);
            Assert.Equal(["s_kick", "s_hero_2"], world.Audio.Played);
        }
        // One dialog after two catches; its context is the animal's table row, from which the
        // caught message takes the name.
        var row = Assert.Single(dialogs);
        Assert.Equal(animal, row.Id);
        Assert.Equal(2, kicks);
        Assert.Equal("你抓住了" + row.Name.Value + "！" + tail, FarmlandViewModel.CaughtMessage(row));
        Assert.Contains(animal, world.ViewData.UnlockedAnimals);
    }

    [Fact]
    public void A_plot_with_an_animal_on_it_is_off_until_the_animal_leaves_without_a_dialog()
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.AnimalEvent);
        var animals = world.Get<AnimalService>();
        var plot = Plot(world, 0);
        plot.Crop = Crop(FarmlandCropState.RipeForPick, 1001);
        Assert.Equal(Logic.ErrorCodes.ErrorCode.None, animals.AddAnimal(plot.Id, 3001));
        // A page that comes back to the running farm finds the animal already there.
        using var vm = new FarmlandViewModel(plot);
        var dialogs = 0;
        vm.CaughtAnimalRequest.Raised += (_, _) => dialogs++;
        // No event arrives after the view model is built, so it must have read the animal from the
        // current state.
        Assert.NotNull(vm.Animal);
        Assert.False(vm.Clicked.Enabled);

        // The harvest sends the animal away (not caught).
        Assert.Equal(Logic.ErrorCodes.ErrorCode.None, Farm(world).Pick());
        // The plot is freed just as after a catch, but no dialog is asked for because the animal
        // was not caught.
        Assert.Null(vm.Animal);
        Assert.True(vm.Clicked.Enabled);
        Assert.Equal(0, dialogs);
    }

    [Fact]
    public void A_trampled_crop_asks_for_its_dialog_on_its_own_plot_only()
    {
        using var world = new ScreenWorld();
        world.Player.GoToLocation(LocationType.Town);
        using var first = new FarmlandViewModel(Plot(world, 0));
        using var second = new FarmlandViewModel(Plot(world, 1));
        var shown = new List<int>();
        first.CropDestroyedRequest.Raised += (_, _) => shown.Add(0);
        second.CropDestroyedRequest.Raised += (_, _) => shown.Add(1);
        Plot(world, 1).Crop = Crop(FarmlandCropState.RipeForPick, 1001);
        Assert.Equal(Logic.ErrorCodes.ErrorCode.None, Farm(world).Trample(Plot(world, 1).Id, 2));
        // Both view models listen, so the single entry 1 shows that the second plot asked once and
        // the first kept silent.
        Assert.Equal([1], shown);
    }
}
