/*
 * Follows the offline earnings from the offer to the payment, across quits, kills and restarts of
 * a whole game. QuitAndRestart and KillAndRestart take the seconds between the end of one run and
 * the start of the next. OfferOfflineReward turns the absence into a claim, held in OfflineCoins
 * and OfflineParcels; ClaimOfflineReward and ClaimOfflineParcels pay its two halves separately. A
 * claim has to outlive a kill once it was saved, and must be paid a single time.
 */
namespace Tillvale.Tests.Rules.Breed;

/// <summary>The offline earnings as a claim of the breeding service, over the real bundles and a real savegame store.</summary>
public class OfflineClaimTests
{
    [Fact]
    public void AClaimLeftOpenByAKillIsOfferedAgainAfterTheRestartAndPaidOnce()
    {
        using var game = new BreedGame();
        game.QuitAndRestart(3600);
        Assert.True(game.Session.InBreedScene);
        Assert.True(game.Breed.OfferOfflineReward());
        var coins = game.Breed.OfflineCoins.Value;
        var parcels = game.Breed.OfflineParcels;
        Assert.True(coins > 0);
        Assert.True(parcels > 0);
        // Offering again at once finds no new absence: the same claim, not a second one.
        Assert.True(game.Breed.OfferOfflineReward());
        Assert.Equal(coins, game.Breed.OfflineCoins.Value);

        // The window stays open across an autosave, then the game is killed.
        game.AutoSave();
        var goldBefore = game.Gold;
        // Three seconds is too short for a new absence, so whatever is offered after this restart
        // can only be the saved claim.
        game.KillAndRestart(3);

        Assert.False(game.Breed.IsOpenOffline());
        Assert.True(game.Breed.HasOfflineClaim);
        Assert.True(game.Breed.OfferOfflineReward());
        Assert.Equal(coins, game.Breed.OfflineCoins.Value);
        // Offering alone pays nothing; gold moves only with the claims below.
        Assert.Equal(goldBefore, game.Gold);
        Assert.Equal(parcels, game.Breed.ClaimOfflineParcels());
        Assert.Equal(0, game.Breed.ClaimOfflineParcels());
        // Gold is read again here so that anything the parcels brought does not count as part of
        // the coins.
        var goldAfterParcels = game.Gold;
        Assert.Equal(ErrorCode.None, game.Breed.ClaimOfflineReward(false));
        Assert.Equal(goldAfterParcels + coins, game.Gold, 6);

        // The paid claim must also be gone from the save, or a restart would offer it a second
        // time.
        game.QuitAndRestart(3);
        Assert.False(game.Breed.HasOfflineClaim);
        Assert.False(game.Breed.OfferOfflineReward());
        Assert.Equal(ErrorCode.InvalidOperation, game.Breed.ClaimOfflineReward(false));
    }

    /// <summary>
    /// The flags are the arguments of successive claims, true for the one doubled by the ad. The
    /// first claim alone fixes the multiple, so true followed by false pays 2 times the coins and
    /// not 3.
    /// </summary>
    public static TheoryData<string, bool[], int> Taps => new()
    {
        { "taken once", [false], 1 },
        { "a double tap during the dismissal", [false, false], 1 },
        { "doubled by the ad", [true], 2 },
        { "the exit tapped after the ad paid", [true, false], 2 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TheOfflineCoinsArePaidOnceSingleOrDoubled(string why, bool[] claims, int times)
    {
        using var game = new BreedGame();
        game.QuitAndRestart(600);
        Assert.True(game.Breed.OfferOfflineReward());
        var coins = game.Breed.OfflineCoins.Value;
        var gold = game.Gold;

        // Select is lazy, so ToList makes the claims here, once and in order, before gold is
        // compared.
        var results = claims.Select(game.Breed.ClaimOfflineReward).ToList();

        Assert.Equal(ErrorCode.None, results[0]);
        Assert.All(results.Skip(1), r => Assert.Equal(ErrorCode.InvalidOperation, r));
        Assert.True(Math.Abs(gold + times * coins - game.Gold) < 1e-6, why);
        Assert.Equal(0, game.Breed.OfflineCoins.Value);
    }

    [Fact]
    public void AClockMovedBackOffersNothingAndPaysNothing()
    {
        using var game = new BreedGame();
        // The clock went an hour back between the quit and the start.
        game.QuitAndRestart(-3600);
        var gold = game.Gold;

        Assert.False(game.Breed.IsOpenOffline());
        Assert.Equal(0, game.Breed.GetOfflineReward());
        Assert.False(game.Breed.OfferOfflineReward());
        Assert.Equal(ErrorCode.InvalidOperation, game.Breed.ClaimOfflineReward(false));
        Assert.Equal(gold, game.Gold);
    }
}
