/*
 * Tests a farming service inside a RulesWorld: plot counts, seeding, growth, trampling,
 * fertilizing, picking, a tutorial command and the cow event. NewFarm builds the world, starts its
 * basics, prepares the player and then starts the service, an order that fixes the opening state.
 * Tests then call the service, move growth on with world.Step or the cow event's clock with
 * world.Wall.Advance, and compare error codes, model state and messages. Recorders are attached
 * before the action they watch, since they cannot show what was sent earlier. The cow event tests
 * also carry a farm model through bytes with Write and Read.
 */
using Tillvale.Logic.Farming.Messages;

namespace Tillvale.Tests.Rules.Farming;

/// <summary>A crop receiver that only remembers what it got.</summary>
internal sealed class CropLog : ICropReceiver
{
    /// <summary>
    /// Kept in call order as whole tuples, so one list comparison checks crop, amount, source and
    /// the number of deliveries together.
    /// </summary>
    public readonly List<(int id, int count, CropSource source)> Received = [];

    public void ReceiveCrop(int cropId, int count, CropSource source) => Received.Add((cropId, count, source));
}

public class FarmingServiceTests
{
    /// <summary>
    /// The player moves before the service starts, so the farm opens with that location's plots
    /// instead of growing through a later move. Village needs no move, as the farm of a fresh
    /// player has one plot. The caller owns the returned world and must dispose it.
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
    /// Read from the config table at each use, so the test follows the table's own ids; First
    /// throws if the table is empty.
    /// </summary>
    private static int FirstCrop => ConfigManager.CropPropertyTable.Values.First().Id;

    /// <summary>
    /// Checks the static location rule and a farm started at that location against the same number.
    /// None still gets 1 plot, and Mystery shares Country's 3. Ids run from 1 without gaps, so Town
    /// must give exactly 1 and 2.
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
        // Attached after start-up, so the list holds what the move caused. The jump skips Town,
        // yet the two new plots must arrive as one change from 1 to 3, not as 1 to 2 and then 2 to
        // 3.
        var changes = world.Record<FarmlandCountChangedMessage>();
        world.Player.GoToLocation(LocationType.Country);
        var change = Assert.Single(changes);
        Assert.Equal((1, 3), (change.OldCount, change.NewCount));
        // Going back to a one-plot location must neither take plots away nor send a second count
        // message.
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
        // With the default config a crop gains 0.25 a second, so three seconds give 0.75.
        // Multiples of 0.25 are exact in a float, which is why no tolerance is needed.
        world.Step(3.0f);
        Assert.Equal(0.75f, crop.Growth);
        Assert.Equal(FarmlandCropState.Growing, crop.State);
        Assert.Empty(ripe);
        // Ten more seconds would carry growth to 3.25 if nothing stopped it. It must stay at 1,
        // and the ripe message must go out once rather than again on later ticks.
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
        // Seeding comes before the pause, so there is a crop whose timer could have run during the
        // ten seconds.
        farm.Pause(true);
        world.Step(10f);
        Assert.Equal(0f, farm.FarmingModel.GetFarmland(1)!.Crop!.Growth);
        // Paused time is not caught up: the one second after resuming brings 0.25, while the ten
        // paused seconds add nothing.
        farm.Pause(false);
        world.Step(1f);
        Assert.Equal(0.25f, farm.FarmingModel.GetFarmland(1)!.Crop!.Growth);
    }

    /// <summary>
    /// Has to be public, because C# does not let a public method take a parameter of a less
    /// accessible type.
    /// </summary>
    public enum Start { Growing, Ripe }

    /// <summary>
    /// Damage is subtracted from growth and the result stops at 0. A growing crop survives reaching
    /// 0: 0.1 less 0.5 leaves 0 and the state Growing. A ripe crop survives while something is
    /// left, as 1 less 0.4 leaves 0.6, but is destroyed at 0, whether the damage matches its growth
    /// (0.6 and 0.6) or exceeds it (0.6 and 0.9).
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
        // Held in a local because the plot drops its crop on destruction, while growth and state
        // are still checked afterwards.
        var crop = land.Crop!;
        if (start == Start.Ripe)
        {
            // One unit of fertilizer ripens the single plot without running the timers.
            world.Player.AddFertilizerCount(1);
            farm.Fertilize();
        }

        // Set after fertilizing, which would otherwise decide the growth. Lowering the number does
        // not undo ripeness: the rows starting at 0.6 still follow the ripe rule.
        crop.Growth = growth;
        var destroyedMessages = world.Record<FarmlandDestroyedMessage>();
        var events = new List<(int, bool)>();
        farm.OnFarmlandStateChanged += (id, seeded) => events.Add((id, seeded));
        // Both handlers write to one list, so it shows their relative order: on destruction the
        // message must come before the event. For a crop that survives, neither may fire.
        var order = new List<string>();
        world.Messenger.Subscribe<FarmlandDestroyedMessage>(_ => order.Add("message"));
        farm.OnFarmlandStateChanged += (_, _) => order.Add("event");

        Assert.Equal(ErrorCode.None, farm.Trample(1, damage, out var wasDestroyed));
        Assert.Equal(destroyed, wasDestroyed);
        // Compared to five decimals, as a float subtraction such as 1 less 0.4 need not land
        // exactly on the float written as 0.6.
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
        // A Village farm has plot 1 alone, so 9 names no plot, while plot 1 exists but was not
        // seeded. Both cases give the same error code.
        Assert.Equal(code, farm.Trample(plotExists ? 1 : 9, 0.5f, out var destroyed));
        Assert.False(destroyed);
    }

    [Fact]
    public void FertilizeRipensPlotsInOrderUntilFertilizerRunsOut()
    {
        var (world, farm, _) = NewFarm(LocationType.Town);
        using var _w = world;
        // With the timers stopped, ripeness can come from the fertilizer alone. Two plots and one
        // unit then show which plot is served first.
        farm.Pause(true);
        farm.Seed();
        world.Player.AddFertilizerCount(1);
        var ripe = world.Record<CropGetRipedMessage>();
        Assert.Equal(ErrorCode.None, farm.Fertilize());
        Assert.Equal(FarmlandCropState.RipeForPick, farm.FarmingModel.GetFarmland(1)!.Crop!.State);
        Assert.Equal(FarmlandCropState.Growing, farm.FarmingModel.GetFarmland(2)!.Crop!.State);
        Assert.Single(ripe);
        // Having no fertilizer left is not an error: the call still returns None and plot 2 simply
        // keeps growing.
        Assert.Equal(ErrorCode.None, farm.Fertilize());
        Assert.Equal(FarmlandCropState.Growing, farm.FarmingModel.GetFarmland(2)!.Crop!.State);
    }

    [Fact]
    public void PickingSendsEachCropToTheReceiverAndEmptiesThePlot()
    {
        var (world, farm, crops) = NewFarm();
        using var _w = world;
        // Fixes which crop is planted, so that the delivered id can be predicted.
        farm.SetSeedingStrategy(new SeedingStrategy(FirstCrop));
        farm.Seed(1);
        // A growing crop is refused with InvalidOperation, whereas the empty plot at the end gives
        // SystemError. Callers can tell "not yet" from "nothing there".
        Assert.Equal(ErrorCode.InvalidOperation, farm.Pick(1));
        world.Step(4f);
        var picked = world.Record<FarmlandPickedMessage>();
        var events = new List<(int, bool)>();
        farm.OnFarmlandStateChanged += (id, s) => events.Add((id, s));
        Assert.Equal(ErrorCode.None, farm.Pick(1));
        Assert.Equal([(FirstCrop, 1, CropSource.Farming)], crops.Received);
        // The message carries the crop separately because the plot it names no longer holds it.
        var message = Assert.Single(picked);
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
        // Both counters exist before the first tap, so they can see all the taps that follow.
        var seeds = (CounterConditionAgent)ConditionFactory.Create("SeedingTimes", "1")!;
        var picks = (CounterConditionAgent)ConditionFactory.Create("CropPickedTimes", "1")!;
        var seeded = world.Record<FarmlandSeededMessage>();

        // Without a plot id, None does not mean that something was picked, so the counter is what
        // shows that an empty tap had no effect.
        Assert.Equal(ErrorCode.None, farm.Pick());
        Assert.False(picks.Test());
        Assert.Equal(ErrorCode.None, farm.Seed());
        Assert.True(seeds.Test());
        // Seeding the whole farm sends one message with no plot in it, unlike Seed(1), which names
        // its plot.
        Assert.Null(Assert.Single(seeded).Farmland);
        // The farm is already full, so this tap succeeds but must add neither a message nor a
        // count.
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
        // Takes the last crop in table order whose location does not lie beyond Country, so the
        // location the farm is at does not rule it out.
        var special = ConfigManager.CropPropertyTable.Values.Last(c => c.LocationId <= (int)LocationType.Country).Id;
        farm.SetSeedingStrategy(new SeedingStrategy(special));
        farm.Seed();
        Assert.Equal([special], farm.FarmingModel.GetFarmland(1)!.Crop!.CropIds);
        // The strategy is used up by plot 1 and cleared during the same Seed call. Plots 2 and 3
        // must still be planted, without it.
        Assert.Null(farm.CurrentSeedingStrategy);
        Assert.All(farm.FarmingModel.Farmlands.Skip(1), f => Assert.NotNull(f.Crop));
    }

    [Fact]
    public void AStrategyNamingNoCropPlantsNothing()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        var seeded = world.Record<FarmlandSeededMessage>();
        // No crop has the id -77. The failure must show in the error code and leave no trace: no
        // crop in the plot and no message.
        farm.SetSeedingStrategy(new SeedingStrategy(-77));
        Assert.Equal(ErrorCode.SystemError, farm.Seed(1));
        Assert.Null(farm.FarmingModel.GetFarmland(1)!.Crop);
        Assert.Empty(seeded);
    }

    /// <summary>
    /// A single whole number is accepted; a list, letters and empty text are refused and leave no
    /// strategy for crop 1001.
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
        // The completion callback must run for refused text too, so whatever waits on the command
        // can go on.
        Assert.True(done);
        Assert.Equal(accepted, farm.CurrentSeedingStrategy is SeedingStrategy { CropId: 1001 });
    }

    [Fact]
    public void CowEventIsDueAtFirstAndWaitsItsIntervalAfterEachStart()
    {
        var (world, farm, _) = NewFarm();
        using var _w = world;
        Assert.True(farm.FarmingModel.IsCowEventOn);
        farm.FinishCowEvent();
        Assert.False(farm.FarmingModel.IsCowEventOn);
        // Moves the wall clock, not the growth timers. The event is due again at exactly 120
        // seconds, so the limit itself counts.
        world.Wall.Advance(TimeSpan.FromSeconds(120));
        Assert.True(farm.FarmingModel.IsCowEventOn);
    }
}

/// <summary>The cow game's catch, held by the farm as a claim from the game's start until it is granted once.</summary>
public class CowEventClaimTests
{
    /// <summary>
    /// Unlocking happens before the service starts. With unlocked set to false, the basics alone
    /// leave the cow event locked.
    /// </summary>
    private static (RulesWorld World, FarmingService Farm) NewFarm(bool unlocked = true)
    {
        var world = new RulesWorld();
        world.StartBasics();
        if (unlocked) world.Player.UnlockNewFunction(FunctionType.CowEvent);
        var farm = new FarmingService(new FarmingConfig(), new CropLog());
        world.StartServices(farm);
        return (world, farm);
    }

    /// <summary>
    /// The wait is 120 seconds: 60 after the last start is too early, 120 is just enough. A farm
    /// that never started a game has no wait, so there the unlock alone decides.
    /// </summary>
    [Theory]
    // unlocked, seconds since the last start (null: never started), accepted
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, 60, false)]
    [InlineData(true, 120, true)]
    public void A_cow_game_starts_only_once_unlocked_and_cooled_down(bool unlocked, int? since, bool accepted)
    {
        var (world, farm) = NewFarm(unlocked);
        using var _ = world;
        if (since is { } s)
        {
            farm.FinishCowEvent();
            world.Wall.Advance(TimeSpan.FromSeconds(s));
        }
        // Read before the attempt because an accepted start overwrites it with now plus 120. A
        // refused start must leave it as it was.
        var next = farm.FarmingModel.NextCowEventTime;
        Assert.Equal(accepted ? ErrorCode.None : ErrorCode.InvalidOperation, farm.StartCowEvent());
        Assert.Equal(accepted, farm.FarmingModel.CowGameOpen);
        Assert.Equal(accepted ? world.Clock.UnixSeconds + 120 : next, farm.FarmingModel.NextCowEventTime);
    }

    [Fact]
    public void The_catch_is_granted_once_and_catches_after_it_are_refused()
    {
        var (world, farm) = NewFarm();
        using var _ = world;
        // Before a game is open there is no claim to add to, so the catch is refused.
        Assert.Equal(ErrorCode.InvalidOperation, farm.CatchCowDung(false));
        Assert.Equal(ErrorCode.None, farm.StartCowEvent());
        // The flag sets the worth of a catch: false adds 1 and true adds 3, which makes the 4
        // granted below.
        Assert.Equal(ErrorCode.None, farm.CatchCowDung(false));
        Assert.Equal(ErrorCode.None, farm.CatchCowDung(true));

        Assert.Equal(ErrorCode.None, farm.ClaimCowEventReward(out var granted));
        Assert.Equal(4, granted);
        // The first claim closed the game, so a second yields 0 and a late catch is refused. The
        // player's total of 4 confirms that nothing was paid twice.
        Assert.Equal(ErrorCode.InvalidOperation, farm.ClaimCowEventReward(out var again));
        Assert.Equal(0, again);
        Assert.Equal(ErrorCode.InvalidOperation, farm.CatchCowDung(true));
        Assert.Equal(4, world.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void A_game_left_open_by_a_quit_is_saved_with_the_farm_and_granted_at_the_next_start()
    {
        byte[] record;
        {
            var (world, farm) = NewFarm();
            using var _ = world;
            Assert.Equal(ErrorCode.None, farm.StartCowEvent());
            farm.CatchCowDung(true);
            // Written while the game is still open and unclaimed, so the record must hold both the
            // open game and its catch of 3.
            record = Write(farm.FarmingModel);
        }
        using var later = new RulesWorld();
        later.StartBasics();
        var again = new FarmingService(new FarmingConfig(), new CropLog());
        // Must come before StartServices, because starting the service is what grants a claim left
        // open. This world never unlocks the cow event, so paying out the claim does not depend on
        // that.
        Read(again.FarmingModel, record);
        Assert.True(again.FarmingModel.CowGameOpen);
        later.StartServices(again);
        Assert.False(again.FarmingModel.CowGameOpen);
        Assert.Equal(3, later.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void A_farm_record_written_before_the_claim_was_saved_loads_with_no_game_open()
    {
        var model = new FarmingModel();
        model.AddFarmland();
        model.NextCowEventTime = 42;
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
        {
            // Writes by hand just the plots and the next event time, in that order, and ends
            // there. Read passes the same version text as Write, so the version cannot reveal that
            // the claim is absent; loading must cope with a record that stops early.
            var s = new BinaryWriteSerializer(writer);
            s.Serialize<Farmland>(model.Farmlands, "Farmlands");
            s.Serialize(() => model.NextCowEventTime, v => model.NextCowEventTime = v, "NextCowEventTime");
        }
        var loaded = new FarmingModel();
        Read(loaded, buffer.ToArray());
        Assert.Equal(42, loaded.NextCowEventTime);
        Assert.Single(loaded.Farmlands);
        Assert.False(loaded.CowGameOpen);
    }

    private static byte[] Write(FarmingModel model)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray, so the writer is flushed first, and leaveOpen keeps
        // its disposal from closing the buffer.
        using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
            model.OnSerialize(new BinaryWriteSerializer(writer), "0.0.1");
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills an existing model through the same OnSerialize that Write uses, so one method defines
    /// the field order in both directions.
    /// </summary>
    private static void Read(FarmingModel model, byte[] record)
    {
        using var reader = new BinaryReader(new MemoryStream(record), BinaryReaderSerializer.LenientUtf8);
        model.OnSerialize(new BinaryReaderSerializer(reader), "0.0.1");
    }
}
