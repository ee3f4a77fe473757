/*
 * Checks the timed coin buff through the breeding service, which keeps the buff's end on its model
 * as a time in Unix seconds. Diamonds and the ad are two guarded ways in that refuse while a buff
 * runs; SetDoubleTime, taking hours and a multiplier, sets a buff directly and is used here to put
 * one in place.
 */
using Tillvale.Logic.Breed.Messages;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Breed;

// The double-income buff: buying it, the ad's half hour, and the coins it multiplies.
public partial class BreedServiceTests
{
    [Theory]
    [InlineData(99, false, 500, ErrorCode.InvalidOperation)] // no such buff
    [InlineData(1, true, 500, ErrorCode.InvalidOperation)] // a buff runs: its end is not cut short
    [InlineData(1, false, 19, ErrorCode.NoEnoughDiamond)]
    [InlineData(1, false, 20, ErrorCode.None)]
    public void BuyingABuffIsRefusedForAnUnknownIdOrWhileABuffRuns(int buffId, bool running, int diamonds, ErrorCode expected)
    {
        using var w = new BreedWorld();
        // With 500 diamonds and a known id, the running buff is the one thing left to refuse the
        // purchase.
        if (running) w.Breed.SetDoubleTime(24, 3);
        var end = w.Model.BuffEndTime;
        w.World.Player.PlayerModel.Diamond = diamonds;

        Assert.Equal(expected == ErrorCode.None, w.Breed.CanBuyDouble(buffId));
        Assert.Equal(expected, w.Breed.SetDouble(buffId));

        Assert.Equal(expected == ErrorCode.None ? diamonds - 20 : diamonds, w.World.Player.PlayerModel.Diamond);
        // Buff 1 costs 20 diamonds and lasts two hours from now.
        if (expected == ErrorCode.None) Assert.Equal(w.World.Clock.UnixSeconds + 2 * 3600, w.Model.BuffEndTime);
        else Assert.Equal(end, w.Model.BuffEndTime);
    }

    [Fact]
    public void TheAdsHalfHourNeverShortensABoughtDay()
    {
        using var w = new BreedWorld();
        Assert.Equal(ErrorCode.None, w.Breed.SetADDouble());
        Assert.Equal(w.World.Clock.UnixSeconds + 1800, w.Model.BuffEndTime);
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.SetADDouble());

        // Clears the ad's half hour by hand, so that the day starts with no buff running.
        w.Model.BuffEndTime = 0;
        w.Breed.SetDoubleTime(24, 3);
        var end = w.Model.BuffEndTime;
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.SetADDouble());
        // Even set directly, a half hour that would end before the running day leaves the later
        // end in place.
        w.Breed.SetDoubleTime(0.5f, 2);
        Assert.Equal(end, w.Model.BuffEndTime);
    }

    [Fact]
    public void ABuffMultipliesTheCoinsUntilItsEndAndANewBuffReplacesTheOldEnd()
    {
        using var w = new BreedWorld();
        var start = w.World.Clock.UnixSeconds;
        w.Breed.SetDoubleTime(2, 3);
        Assert.Equal(start + 7200, w.Model.BuffEndTime);
        Assert.True(w.Model.IsDouble.Value);
        var gold = w.World.Player.GetGold();
        w.Breed.ProduceCoin(BreedConstantTable.PigID);
        // Passing false gives the amount without the buff, so the player must gain three times
        // that.
        Assert.Equal(gold + 3 * w.Breed.GetProduceCoin(BreedConstantTable.PigID, false), w.World.Player.GetGold());

        // Four hours from the same start end at 14400. At 7300 the old end of 7200 has passed and
        // the buff still runs; at 14600 it is over. Had the hours been added up, it would run to
        // 21600.
        w.Breed.SetDoubleTime(4, 2);
        w.World.Step(7300, 100f);
        Assert.True(w.Model.IsDouble.Value);
        w.World.Step(7300, 100f);
        Assert.False(w.Model.IsDouble.Value);
    }

    [Fact]
    public void TheDiamondBuffCostsItsDiamondsAndIsNotOfferedWhileOneRuns()
    {
        using var w = new BreedWorld();
        w.World.Player.PlayerModel.Diamond = 25;
        Assert.True(w.Breed.CanBuyDouble(1));
        // Buff 2 costs more than the 25 diamonds held, and the refusal takes none of them.
        Assert.Equal(ErrorCode.NoEnoughDiamond, w.Breed.SetDouble(2));
        Assert.Equal(25, w.World.Player.PlayerModel.Diamond);
        Assert.Equal(ErrorCode.None, w.Breed.SetDouble(1));
        Assert.Equal(5, w.World.Player.PlayerModel.Diamond);
        Assert.False(w.Breed.CanBuyDouble(1));
        Assert.Contains(w.World.Analytics.Events, e => e.Contains("breed_double"));
    }
}
