/*
 * Follows the small field through its cycle: Seed fills the plots, the world's steps grow the
 * crops, Pick moves them to the player's items, and each ripening adds to PlowTime until the
 * farmer tires. Growth is -1 on an empty field, 0 when just sown and 1 when ripe. The tests of a
 * return set the last offline time back and call CalOfflineTime before the service is told of the
 * return.
 */
using Tillvale.Logic.Breed.Messages;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Breed;

// The small field's farmer: planting, harvesting, tiring and resting, and what a return finds.
public partial class BreedServiceTests
{
    [Fact]
    public void TheFarmerPlantsHarvestsTiresAfterFourGrowthsAndRestsForThePlowInterval()
    {
        using var w = new BreedWorld();
        var model = w.Model;
        for (var round = 1; round <= 4; round++)
        {
            Assert.True(model.IsCanFarming());
            w.Breed.Seed();
            Assert.Equal(FarmingState.Farming, model.CharState.Value);
            Assert.Equal(2, model.lands.Count);
            Assert.All(model.lands.Values, crops => Assert.InRange(crops.Length, 2, 3));
            var planted = model.lands.Values.SelectMany(c => c).ToList();
            // Counts are taken per distinct crop before the harvest, because the same crop can be
            // drawn more than once.
            var before = planted.Distinct().ToDictionary(id => id, id => w.World.Player.GetItemCount(id));

            w.World.Step(29, 1f);
            Assert.True(model.Growth.Value < 1f);
            w.World.Step(1, 1f);
            Assert.Equal(1f, model.Growth.Value);
            // The round counts when the crops ripen, before they are picked.
            Assert.Equal(round, model.PlowTime);

            w.Breed.Pick();
            Assert.Equal(-1f, model.Growth.Value);
            Assert.Empty(model.lands);
            foreach (var id in before.Keys)
                Assert.Equal(before[id] + planted.Count(c => c == id), w.World.Player.GetItemCount(id));
        }

        Assert.Equal(FarmingState.Tired, model.CharState.Value);
        Assert.False(model.IsCanFarming());
        // The rest lasts about 200 seconds: still tired after 199, rested by 201.
        w.World.Step(199, 1f);
        Assert.Equal(FarmingState.Tired, model.CharState.Value);
        w.World.Step(2, 1f);
        Assert.Equal(FarmingState.Relax, model.CharState.Value);
        Assert.Equal(0, model.PlowTime);
        Assert.True(model.IsCanFarming());
    }

    [Fact]
    public void FertilizerRipensAtOnceAndCountsTowardTheTiredness()
    {
        using var w = new BreedWorld();
        // On an empty field this does nothing; after sowing, it still does nothing without a
        // fertilizer in hand.
        w.Breed.Fertilize();
        Assert.Equal(-1f, w.Model.Growth.Value);
        w.Breed.Seed();
        w.Breed.Fertilize();
        Assert.Equal(0f, w.Model.Growth.Value);
        w.World.Player.AddFertilizerCount(1);
        w.Breed.Fertilize();
        Assert.Equal(1f, w.Model.Growth.Value);
        Assert.Equal(1, w.Model.PlowTime);
        Assert.Equal(0, w.World.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void WeightsThatDoNotReachTheDrawStillPlantRealCrops()
    {
        using var w = new BreedWorld();
        // The draw is scaled by this total, so a huge one lands beyond the crops' real weights.
        w.Model.MAXExpect = 1e6f;
        // Two crops per plot, each drawn at the very top of the (inconsistent) weight range.
        foreach (var v in new[] { 0.9f, 1f, 1f, 0.9f, 1f, 1f }) w.World.Random.Values.Enqueue(v);
        w.Breed.Seed();
        var planted = w.Model.lands.Values.SelectMany(c => c).ToList();
        Assert.Equal(4, planted.Count);
        Assert.All(planted, id => Assert.True(ConfigManager.CropPropertyTable.ContainsKey(id)));
    }

    [Fact]
    public void AReturnWhileCropsGrowResumesOneGrowthLoopNotTwo()
    {
        using var w = new BreedWorld();
        w.Breed.Seed();
        w.World.Step(10, 1f);
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - 10;
        w.World.Player.CalOfflineTime();
        w.Breed.OnBack();
        w.World.Step(10, 1f);
        // Ten seconds before and ten after the return make 20 of 30. A second loop would count the
        // last ten twice and reach 1.
        Assert.Equal(20f / 30f, w.Model.Growth.Value, 3);
    }

    [Fact]
    public void AReturnAfterThePlowIntervalShowsTheCropsRipeAndTheFarmerRested()
    {
        using var w = new BreedWorld();
        w.Breed.Seed();
        w.World.Step(5, 1f);
        // One short of tiring, so the ripening during the absence would be the fourth; 200 seconds
        // away also cover the rest.
        w.Model.PlowTime = 3;
        w.World.Offline.LastOfflineTime = w.World.Clock.UnixSeconds - 200;
        w.World.Player.CalOfflineTime();
        w.Breed.RestFarming();
        Assert.Equal(1f, w.Model.Growth.Value);
        Assert.Equal(0, w.Model.PlowTime);
        Assert.Equal(FarmingState.Relax, w.Model.CharState.Value);
        // Further steps must not count that ripening again.
        w.World.Step(3, 1f);
        Assert.Equal(0, w.Model.PlowTime);
    }
}
