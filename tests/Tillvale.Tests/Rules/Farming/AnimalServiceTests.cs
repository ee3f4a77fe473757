/*
 * Checks the animals that visit seeded plots: when they come, how they trample the crop, how they
 * leave and what they drop when caught. NewFarm wires a FarmingService and an AnimalService to one
 * RulesWorld. Chance is scripted by queueing numbers in World.Random, floats in Values and
 * integers in Ints, and they must be queued in the order in which the code draws them. Time passes
 * only through World.Step, and messages are seen only if Record was called before the action.
 */
using Tillvale.Logic.Farming.Messages;

namespace Tillvale.Tests.Rules.Farming;

public class AnimalServiceTests
{
    /// <summary>
    /// Holds the parts of one test farm. It is not disposable itself, so the tests dispose World
    /// through their own using variable.
    /// </summary>
    private sealed class Farm
    {
        public required RulesWorld World;
        public required FarmingService Farming;
        public required AnimalService Animals;
        public required CropLog Crops;
    }

    private static Farm NewFarm(bool animalEvent = true)
    {
        var world = new RulesWorld();
        world.StartBasics();
        if (animalEvent) world.Player.UnlockNewFunction(FunctionType.AnimalEvent);
        // The same CropLog is given to both services, so Received can hold picked crops as well as
        // animal drops.
        var crops = new CropLog();
        var farming = new FarmingService(new FarmingConfig(), crops);
        var animals = new AnimalService(new AnimalConfig(), farming, crops);
        world.StartServices(farming, animals);
        return new Farm { World = world, Farming = farming, Animals = animals, Crops = crops };
    }

    /// <summary>
    /// Taken from the content, so the tests compute with the row's Interval and Damage and stay
    /// right when those numbers change.
    /// </summary>
    private static IAnimalProperty VillageAnimal =>
        ConfigManager.AnimalPropertyTable.Values.First(a => a.LocationId <= (int)LocationType.Village);

    /// <summary>
    /// The rows test both edges of the ranges. The limits 367, 734, 917, 978, 993 and 996 come from
    /// weights of 367, 367, 183, 61, 15 and 3 for the counts 0 to 5. A roll of 734 is the first
    /// that gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(366, 0)]
    [InlineData(367, 1)]
    [InlineData(733, 1)]
    [InlineData(734, 2)]
    [InlineData(916, 2)]
    [InlineData(917, 3)]
    [InlineData(977, 3)]
    [InlineData(978, 4)]
    [InlineData(992, 4)]
    [InlineData(993, 5)]
    [InlineData(995, 5)]
    public void Poisson1Table(int roll, int count)
    {
        using var world = new RulesWorld();
        world.Random.Ints.Enqueue(roll);
        Assert.Equal(count, AnimalDropCropAlgorithm.Poisson1());
    }

    [Fact]
    public void TheDrawCoversTheWholeWeightTotal()
    {
        // Valid rolls run from 0 to 995, the last row of the table above. A smaller total would
        // make the count of 5 rarer or impossible.
        Assert.Equal(996, AnimalDropCropAlgorithm.WeightTotal);
    }

    /// <summary>
    /// The probability lies between the two rolls, 0.31 and 0.32. The last row shows that a drop
    /// can succeed and still carry a count of 0, so callers cannot read a success as at least one
    /// crop.
    /// </summary>
    [Theory]
    [InlineData(0.31f, 2, true)]
    [InlineData(0.32f, 2, false)]
    [InlineData(0f, 0, true)]
    public void DropHappensAtMostAtTheDropProbability(float roll, int poissonIndex, bool drops)
    {
        using var world = new RulesWorld();
        var valid = AnimalDropCropAlgorithm.GetValidCrops();
        world.Random.Values.Enqueue(roll);
        world.Random.Ints.Enqueue(0); // first valid crop
        // 800 falls in the range 734 to 916 and gives 2; 10 is below 367 and gives 0.
        world.Random.Ints.Enqueue(poissonIndex == 2 ? 800 : 10);
        var (drop, crop, count) = AnimalDropCropAlgorithm.Execute();
        Assert.Equal(drops, drop);
        if (drops)
        {
            Assert.Equal(valid[0], crop);
            Assert.Equal(valid[0] == 1006 ? 1 : poissonIndex, count);
        }
    }

    [Fact]
    public void Crop1006NeverDropsMoreThanOne()
    {
        using var world = new RulesWorld();
        var valid = AnimalDropCropAlgorithm.GetValidCrops();
        var index = Array.IndexOf(valid, 1006);
        Assert.True(index >= 0, "content: crop 1006 grows below the Capital");
        world.Random.Values.Enqueue(0.1f);
        world.Random.Ints.Enqueue(index);
        world.Random.Ints.Enqueue(950); // a count of 3
        Assert.Equal((true, 1006, 1), AnimalDropCropAlgorithm.Execute());
    }

    [Fact]
    public void ValidCropsAreThoseBelowTheCapital()
    {
        // The table's order matters too, because the comparison is by sequence and other tests
        // pick a crop by its index in this array.
        var expected = ConfigManager.CropPropertyTable.Values.Where(c => c.LocationId < 2004).Select(c => c.Id);
        Assert.Equal(expected, AnimalDropCropAlgorithm.GetValidCrops());
    }

    [Fact]
    public void AFreshlySeededPlotGetsOneAnimalPerSeeding()
    {
        var f = NewFarm();
        using var _w = f.World;
        var appeared = f.World.Record<AnimalAppearedMessage>();
        // Pausing stops growth, so the plot stays freshly seeded however many steps the animal
        // takes to come.
        f.Farming.Pause(true);
        f.Farming.Seed(1);
        // The loop ends at the first animal; 40 steps is only a limit, so a failure shows at the
        // Single check and not as an endless loop.
        for (var i = 0; i < 40 && appeared.Count == 0; i++)
        {
            f.World.Random.Values.Enqueue(0f); // below every probability
            f.World.Step(1f);
        }

        var first = Assert.Single(appeared);
        Assert.Equal(1, first.LandId);
        f.Animals.CatchAnimal(1);
        // The plot is free again and the rolls would still let an animal come, but it was not
        // seeded anew, so none may appear.
        for (var i = 0; i < 10; i++)
        {
            f.World.Random.Values.Enqueue(0f);
            f.World.Step(1f);
        }

        Assert.Single(appeared);
    }

    [Fact]
    public void AnimalsDoNotComeWithoutTheAnimalEventOrAfterBreed()
    {
        var f = NewFarm(animalEvent: false);
        using var _w = f.World;
        Assert.False(f.Animals.IsAnimalEventRunning);
        f.World.Player.UnlockNewFunction(FunctionType.AnimalEvent);
        Assert.True(f.Animals.IsAnimalEventRunning);
        // Unlocking Breed ends the event for good measure even though AnimalEvent stays unlocked:
        // both conditions are tested.
        f.World.Player.UnlockNewFunction(FunctionType.Breed);
        Assert.False(f.Animals.IsAnimalEventRunning);
    }

    [Fact]
    public void PickingAPlotSendsItsAnimalAwayUncaught()
    {
        var f = NewFarm();
        using var _w = f.World;
        f.Farming.Seed(1);
        // A plot of -1 leaves the choice to the service, and plot 1 is the only seeded one.
        Assert.Equal(ErrorCode.None, f.Animals.AddAnimal(-1, VillageAnimal.Id));
        f.World.Player.AddFertilizerCount(1);
        // The fertilizer ripens the crop, which Pick needs.
        f.Farming.Fertilize();
        var gone = f.World.Record<AnimalDisappearedMessage>();
        f.Farming.Pick(1);
        var message = Assert.Single(gone);
        Assert.Equal((false, 1, VillageAnimal.Id), (message.Caught, message.LandId, message.AnimalId));
        Assert.False(f.Animals.GetLandState(1)!.HasAnimal);
    }

    [Fact]
    public void TramplingARipeCropAwayReportsTheAnimalGoneOnce()
    {
        var f = NewFarm();
        using var _w = f.World;
        f.Farming.Seed(1);
        f.World.Player.AddFertilizerCount(1);
        f.Farming.Fertilize();
        f.Animals.AddAnimal(1, VillageAnimal.Id);
        var gone = f.World.Record<AnimalDisappearedMessage>();
        var destroyed = f.World.Record<FarmlandDestroyedMessage>();
        // A ripe crop has a growth of 1 and loses Damage per interval. With a Damage of 0.3 it
        // takes 4 tramples, and the formula waits 5 intervals, so a second report would have time
        // to show.
        f.World.Step(VillageAnimal.Interval * (int)Math.Ceiling(1 / VillageAnimal.Damage + 1));
        Assert.Single(destroyed);
        Assert.False(Assert.Single(gone).Caught);
    }

    [Fact]
    public void ATrampleThatFailsStillReportsTheAnimalGone()
    {
        var f = NewFarm();
        using var _w = f.World;
        f.Farming.Seed(1);
        f.Animals.AddAnimal(1, VillageAnimal.Id);
        // Breed stops the plot-state handler: the plot is emptied behind the animal's back.
        f.World.Player.UnlockNewFunction(FunctionType.Breed);
        f.World.Player.AddFertilizerCount(1);
        f.Farming.Fertilize();
        f.Farming.Pick(1);
        var gone = f.World.Record<AnimalDisappearedMessage>();
        // One interval with a small margin lets the next trample find the empty plot. That failed
        // trample has to clear the animal and report it, since picking no longer does.
        f.World.Step(VillageAnimal.Interval + 0.5f);
        var message = Assert.Single(gone);
        Assert.Equal((false, 1), (message.Caught, message.LandId));
        Assert.False(f.Animals.GetLandState(1)!.HasAnimal);
        // Three more intervals show that the trample loop has stopped and does not report again.
        f.World.Step(VillageAnimal.Interval * 3);
        Assert.Single(gone);
    }

    [Fact]
    public void ASecondAnimalOnAnOccupiedPlotIsRefused()
    {
        var f = NewFarm();
        using var _w = f.World;
        f.Farming.Seed(1);
        var crop = f.Farming.FarmingModel.GetFarmland(1)!.Crop!;
        Assert.Equal(ErrorCode.None, f.Animals.AddAnimal(1, VillageAnimal.Id));
        Assert.Equal(ErrorCode.InvalidOperation, f.Animals.AddAnimal(1, VillageAnimal.Id));
        // Growth is paused so that it cannot hide part of the damage; trampling goes on all the
        // same.
        f.Farming.Pause(true);
        crop.Growth = 0.9f;
        f.World.Step(VillageAnimal.Interval + 0.1f);
        // One trample loop: the damage came once.
        Assert.Equal(Math.Max(0, 0.9f - VillageAnimal.Damage), crop.Growth, 4);
    }

    [Fact]
    public void AnAnimalNeedsAKnownSeededPlotAndARow()
    {
        var f = NewFarm();
        using var _w = f.World;
        // No plot is seeded yet, so there is none to choose for -1. The later call has a plot but
        // an animal id without a row, and must leave the plot free.
        Assert.Equal(ErrorCode.SystemError, f.Animals.AddAnimal(-1, VillageAnimal.Id));
        f.Farming.Seed(1);
        Assert.Equal(ErrorCode.SystemError, f.Animals.AddAnimal(1, -5));
        Assert.False(f.Animals.GetLandState(1)!.HasAnimal);
    }

    [Fact]
    public void CatchingDropsIntoTheReceiverAndASecondCatchIsRefused()
    {
        var f = NewFarm();
        using var _w = f.World;
        f.Farming.Seed(1);
        f.Animals.AddAnimal(1, VillageAnimal.Id);
        var valid = AnimalDropCropAlgorithm.GetValidCrops();
        // Crop 1006 is avoided because its limit of one would hide the count of 2 expected here.
        var index = Array.FindIndex(valid, id => id != 1006);
        // A catch draws the drop chance first, then the crop's index, then the count.
        f.World.Random.Values.Enqueue(0.1f);
        f.World.Random.Ints.Enqueue(index);
        f.World.Random.Ints.Enqueue(800); // two crops
        var drops = f.World.Record<AnimalDropCropMessage>();
        var gone = f.World.Record<AnimalDisappearedMessage>();
        Assert.Equal(ErrorCode.None, f.Animals.CatchAnimal(1));
        Assert.True(Assert.Single(gone).Caught);
        Assert.Equal([(valid[index], 2, CropSource.Other)], f.Crops.Received);
        Assert.Equal((VillageAnimal.Id, 2, valid[index]), (drops[0].AnimalId, drops[0].Count, drops[0].CropId));
        // The first catch freed the plot, so a repeated tap finds no animal and cannot drop crops
        // again.
        Assert.Equal(ErrorCode.InvalidOperation, f.Animals.CatchAnimal(1));
    }
}
