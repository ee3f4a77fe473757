/*
 * Tests a farming service through the life of a plot: opened by location, seeded, grown, then
 * trampled, fertilized or picked, with a crop command and the cow event's waiting time besides.
 * NewFarm returns a started world, the service and a CropLog that takes the harvest. A test brings
 * the farm into a state, attaches recorders, acts, and compares return codes, the model and what
 * was sent. Growth moves with world.Step, the cow event with world.Wall.Advance, so moving the
 * wrong clock would leave a test waiting for nothing.
 */
using Configs;
using Tillvale.Conditional;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;

namespace Tillvale.Tests.Rules;

/// <summary>A crop receiver that only remembers what it got.</summary>
internal sealed class CropLog : ICropReceiver
{
    /// <summary>
    /// Holds deliveries in the order they came, so comparing the list also catches a missing or
    /// doubled one.
    /// </summary>
    public readonly List<(int id, int count, CropSource source)> Received = [];

    public void ReceiveCrop(int cropId, int count, CropSource source) => Received.Add((cropId, count, source));
}

public class FarmingServiceTests
{
    /// <summary>
    /// GoToLocation has to precede StartServices for the farm to open with the right number of
    /// plots; a later move would instead be handled as a change. Disposing the world is left to the
    /// caller.
    /// </summary>
    private static (RulesWorld world, FarmingService farm, CropLog crops) NewFarm(LocationType location = LocationType.Village)
    {
        var world = new RulesWorld();
        world.StartBasics();
        if (location != LocationType.Village) world.Player.GoToLocation(location);
        var crops = new CropLog();
        var farm = new FarmingService(new FarmingConfig(), crops);
        world.StartServices(farm);
        return (world, farm, crops);
    }

    /// <summary>
    /// Looks the id up when asked, so the config table must have at least one crop by then.
    /// </summary>
    private static int FirstCrop => ConfigManager.CropPropertyTable.Values.First().Id;

    /// <summary>
    /// The count is 1 up to Village, 2 in Town and 3 for both Country and Mystery. The started farm
    /// must match the static rule, with ids numbered from 1.
    /// </summary>
    [Theory]
    [InlineData(LocationType.None, 1)]
    [InlineData(LocationType.Village, 1)]
    [InlineData(LocationType.Town, 2)]
    [InlineData(LocationType.Country, 3)]
    [InlineData(LocationType.Mystery, 3)]
    public void PlotCountByLocation(LocationType location, int plots)
    {
        Assert.Equal(plots, FarmingService.FarmlandCountForLocation(location));
        var (world, farm, _) = NewFarm(location);
        using (world)
        {
            Assert.Equal(plots, farm.FarmingModel.GetFarmlandsCount());
            Assert.Equal(Enumerable.Range(1, plots), farm.FarmingModel.Farmlands.Select(f => f.Id));
        }
    }

    [Fact]
    public void MovingStraightToCountryAddsTwoPlotsInOneMessageAndMovingBackKeepsThem()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        // Recording starts once the farm has its first plot, so the single entry expected is the
        // move's own, from 1 straight to 3.
        var changes = world.Record<FarmlandCountChangedMessage>();
        world.Player.GoToLocation(LocationType.Country);
        var change = Assert.Single(changes);
        Assert.Equal((1, 3), (change.OldCount, change.NewCount));
        // Plots once gained are kept: the count stays 3 and no message reports a change.
        world.Player.GoToLocation(LocationType.Village);
        Assert.Equal(3, farm.FarmingModel.GetFarmlandsCount());
        Assert.Single(changes);
    }

    [Fact]
    public void ACropRipensOnItsFourthTickWithOneRipeMessage()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        var ripe = world.Record<CropGetRipedMessage>();
        var seeded = world.Record<FarmlandSeededMessage>();
        Assert.Equal(ErrorCode.None, farm.Seed(1));
        Assert.Equal(1, Assert.Single(seeded).Farmland!.Id);
        var crop = farm.FarmingModel.GetFarmland(1)!.Crop!;
        Assert.Single(crop.Propertys); // one or two plots: always one crop
        // A tick adds 0.25, so after three seconds the crop stands at 0.75, one tick short of
        // ripe.
        world.Step(3.0f);
        Assert.Equal(0.75f, crop.Growth);
        Assert.Equal(FarmlandCropState.Growing, crop.State);
        Assert.Empty(ripe);
        // Runs far past the fourth tick to show that growth is capped at 1 and that ripeness is
        // reported once.
        world.Step(10f);
        Assert.Equal(1f, crop.Growth);
        Assert.Equal(FarmlandCropState.RipeForPick, crop.State);
        Assert.Same(crop, Assert.Single(ripe).Crop);
        Assert.Equal("CropGotRipe", ripe[0].EventType);
    }

    [Fact]
    public void PausedTimersDoNotGrowCrops()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        farm.Seed(1);
        // The crop is planted first, so its growth of 0 after ten seconds is due to the pause and
        // not to an empty plot.
        farm.Pause(true);
        world.Step(10f);
        Assert.Equal(0f, farm.FarmingModel.GetFarmland(1)!.Crop!.Growth);
        farm.Pause(false);
        // One second adds one tick of 0.25, so the timer resumes without making up for the pause.
        world.Step(1f);
        Assert.Equal(0.25f, farm.FarmingModel.GetFarmland(1)!.Crop!.Growth);
    }

    /// <summary>
    /// Shares the public access of the test method that takes it, as C# requires of parameter
    /// types.
    /// </summary>
    public enum Start { Growing, Ripe }

    /// <summary>
    /// What happens at 0 depends on ripeness. A growing crop at 0.5 hit for 0.5 falls to 0 and
    /// lives on; a ripe one at 0.6 hit for 0.6 is destroyed. Greater damage gives the same end,
    /// since growth does not go below 0.
    /// </summary>
    [Theory]
    [InlineData(Start.Growing, 0.1f, 0.5f, 0f, FarmlandCropState.Growing, false)]
    [InlineData(Start.Growing, 0.5f, 0.5f, 0f, FarmlandCropState.Growing, false)]
    [InlineData(Start.Ripe, 1f, 0.4f, 0.6f, FarmlandCropState.RipeForPick, false)]
    [InlineData(Start.Ripe, 0.6f, 0.6f, 0f, FarmlandCropState.Destroyed, true)]
    [InlineData(Start.Ripe, 0.6f, 0.9f, 0f, FarmlandCropState.Destroyed, true)]
    public void TrampleTable(Start start, float growth, float damage, float after, FarmlandCropState state, bool destroyed)
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        farm.Pause(true);
        farm.Seed(1);
        var land = farm.FarmingModel.GetFarmland(1)!;
        // Keeps the crop reachable after the plot has let go of it.
        var crop = land.Crop!;
        if (start == Start.Ripe)
        {
            // Fertilizer is the way to a ripe crop while the timers are paused; the growth wanted
            // by the row is set afterwards and leaves the ripe state alone.
            world.Player.AddFertilizerCount(1);
            farm.Fertilize();
        }

        crop.Growth = growth;
        var destroyedMessages = world.Record<FarmlandDestroyedMessage>();
        var events = new List<(int, bool)>();
        farm.OnFarmlandStateChanged += (id, seeded) => events.Add((id, seeded));
        // One list filled from two sources reveals their order: the message first, then the event.
        var order = new List<string>();
        world.Messenger.Subscribe<FarmlandDestroyedMessage>(_ => order.Add("message"));
        farm.OnFarmlandStateChanged += (_, _) => order.Add("event");

        Assert.Equal(ErrorCode.None, farm.Trample(1, damage, out var wasDestroyed));
        Assert.Equal(destroyed, wasDestroyed);
        // Five decimals absorb the rounding of float subtraction.
        Assert.Equal(after, crop.Growth, 5);
        Assert.Equal(state, crop.State);
        Assert.Equal(destroyed, land.Crop == null);
        Assert.Equal(destroyed ? 1 : 0, destroyedMessages.Count);
        Assert.Equal(destroyed ? [(1, false)] : [], events);
        Assert.Equal(destroyed ? ["message", "event"] : [], order);
    }

    [Theory]
    [InlineData(false, ErrorCode.SystemError)]
    [InlineData(true, ErrorCode.SystemError)]
    public void TrampleWithoutACropOrPlotIsRefused(bool plotExists, ErrorCode code)
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        // Plot 9 does not exist on a one-plot farm, and plot 1 has no crop; either way the call
        // fails and the out value stays false.
        Assert.Equal(code, farm.Trample(plotExists ? 1 : 9, 0.5f, out var destroyed));
        Assert.False(destroyed);
    }

    [Fact]
    public void FertilizeRipensPlotsInOrderUntilFertilizerRunsOut()
    {
        var (world, farm, _) = NewFarm(LocationType.Town);
        using var _w = world;
        farm.Pause(true);
        farm.Seed();
        // One unit for two growing plots: plot 1 gets it and plot 2 must go without.
        world.Player.AddFertilizerCount(1);
        var ripe = world.Record<CropGetRipedMessage>();
        Assert.Equal(ErrorCode.None, farm.Fertilize());
        Assert.Equal(FarmlandCropState.RipeForPick, farm.FarmingModel.GetFarmland(1)!.Crop!.State);
        Assert.Equal(FarmlandCropState.Growing, farm.FarmingModel.GetFarmland(2)!.Crop!.State);
        Assert.Single(ripe);
        // Running out is no failure, so the return code alone does not tell whether a plot was
        // ripened.
        Assert.Equal(ErrorCode.None, farm.Fertilize());
        Assert.Equal(FarmlandCropState.Growing, farm.FarmingModel.GetFarmland(2)!.Crop!.State);
    }

    [Fact]
    public void PickingSendsEachCropToTheReceiverAndEmptiesThePlot()
    {
        var (world, farm, crops) = NewFarm();
        using var _w = world;
        farm.SetSeedingStrategy(new SeedingStrategy(FirstCrop));
        farm.Seed(1);
        // Too early to pick gives InvalidOperation; picking the emptied plot later gives
        // SystemError.
        Assert.Equal(ErrorCode.InvalidOperation, farm.Pick(1));
        // Four ticks of 0.25 bring the crop to exactly 1, the point where it can be picked.
        world.Step(4f);
        var picked = world.Record<FarmlandPickedMessage>();
        var events = new List<(int, bool)>();
        farm.OnFarmlandStateChanged += (id, s) => events.Add((id, s));
        Assert.Equal(ErrorCode.None, farm.Pick(1));
        Assert.Equal([(FirstCrop, 1, CropSource.Farming)], crops.Received);
        var message = Assert.Single(picked);
        // By now the plot is empty, so the picked crop has to be read from the message itself.
        Assert.Null(message.Farmland.Crop);
        Assert.Equal(FarmlandCropState.Picked, message.Crop.State);
        Assert.Equal([(1, false)], events);
        Assert.Equal(ErrorCode.SystemError, farm.Pick(1));
    }

    [Fact]
    public void ATapThatSeedsOrPicksNothingCountsNothing()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        var seeds = (CounterConditionAgent)ConditionFactory.Create("SeedingTimes", "1")!;
        var picks = (CounterConditionAgent)ConditionFactory.Create("CropPickedTimes", "1")!;
        var seeded = world.Record<FarmlandSeededMessage>();

        // A farm-wide pick with nothing ripe returns None, so the unchanged counter is the real
        // check.
        Assert.Equal(ErrorCode.None, farm.Pick());
        Assert.False(picks.Test());
        Assert.Equal(ErrorCode.None, farm.Seed());
        Assert.True(seeds.Test());
        // A null plot marks seeding of the whole farm, as opposed to seeding by plot id.
        Assert.Null(Assert.Single(seeded).Farmland);
        // With no empty plot left, the second tap must not send a message or raise the count.
        Assert.Equal(ErrorCode.None, farm.Seed());
        Assert.Single(seeded);
        Assert.Equal(1f, seeds.GetProgress());

        world.Step(4f);
        Assert.Equal(ErrorCode.None, farm.Pick());
        Assert.Equal(1f, picks.GetProgress());
        Assert.Equal(ErrorCode.None, farm.Pick());
        Assert.Equal(1f, picks.GetProgress());
        seeds.Dispose();
        picks.Dispose();
    }

    [Fact]
    public void AOneTimeStrategyServesTheFirstPlotOnly()
    {
        var (world, farm, _) = NewFarm(LocationType.Country);
        using var _w = world;
        // The last crop in the table that Country's location id allows.
        var special = ConfigManager.CropPropertyTable.Values.Last(c => c.LocationId <= (int)LocationType.Country).Id;
        farm.SetSeedingStrategy(new SeedingStrategy(special));
        farm.Seed();
        Assert.Equal([special], farm.FarmingModel.GetFarmland(1)!.Crop!.CropIds);
        // Plot 1 consumed the strategy, yet the same call went on to plant the other two plots
        // without one.
        Assert.Null(farm.CurrentSeedingStrategy);
        Assert.All(farm.FarmingModel.Farmlands.Skip(1), f => Assert.NotNull(f.Crop));
    }

    [Fact]
    public void AStrategyNamingNoCropPlantsNothing()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        var seeded = world.Record<FarmlandSeededMessage>();
        // An id that no crop has must fail before anything changes, leaving plot and messages
        // untouched.
        farm.SetSeedingStrategy(new SeedingStrategy(-77));
        Assert.Equal(ErrorCode.SystemError, farm.Seed(1));
        Assert.Null(farm.FarmingModel.GetFarmland(1)!.Crop);
        Assert.Empty(seeded);
    }

    /// <summary>
    /// Just "1001" parses as one crop id. The pattern match is also false when no strategy was set,
    /// which is the result the refused texts expect.
    /// </summary>
    [Theory]
    [InlineData("1001", true)]
    [InlineData("1001,2", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    public void SetFarmlandCropCommand(string parameters, bool accepted)
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        var command = world.Container.Resolve<Tillvale.Common.CommandManager>()!.FindCommand("SetFarmlandCropAction")!;
        ((Tillvale.Tutorial.TutorialCommand)command).parameters = parameters;
        var done = false;
        command.Execute(() => done = true);
        // Completion is signalled for good and bad parameters alike.
        Assert.True(done);
        Assert.Equal(accepted, farm.CurrentSeedingStrategy is SeedingStrategy { CropId: 1001 });
    }

    [Fact]
    public void CowEventIsDueAtFirstAndWaitsItsIntervalAfterEachStart()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        Assert.True(farm.FarmingModel.IsCowEventOn);
        // Finishing starts a new wait, so the event that was due at once is now off until 120
        // seconds of wall time have passed, the last of them included.
        farm.FinishCowEvent();
        Assert.False(farm.FarmingModel.IsCowEventOn);
        world.Wall.Advance(TimeSpan.FromSeconds(120));
        Assert.True(farm.FarmingModel.IsCowEventOn);
    }
}
