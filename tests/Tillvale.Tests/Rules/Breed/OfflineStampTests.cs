namespace Tillvale.Tests.Rules.Breed;

/// <summary>
/// What the offline earnings pay after saves, kills and offers in any order: never more than the time really away
/// earns, each claim once. "Really away" is from the last save of the running game to the next start.
/// </summary>
public class OfflineStampTests
{
    // Any save of the running game, not only the autosave's rhythm (a lesson starting, a scene stopping).
    private static void Save(BreedGame game) => game.Session.Get<ISavegame>().Save();

    /// <summary>What the owned rows earn in <paramref name="seconds"/>: the most an absence that long may pay.</summary>
    private static double Earns(BreedGame game, int seconds) => game.Breed.GetEarningsPerSecond() * seconds * 1.000001;

    public static TheoryData<string> Orders => new()
    {
        "back within five seconds, no offer, play, a save, a kill",
        "an offer waiting, a save, a kill",
        "an offer paid by the ad, a save, a kill",
        "an offer paid, play without a save, a kill",
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void AKillAfterAnySavePaysOnlyTheTimeAwaySinceThatSave(string order)
    {
        using var game = new BreedGame();
        game.Step(60);
        double waiting = 0;
        switch (order)
        {
            case "back within five seconds, no offer, play, a save, a kill":
                game.QuitAndRestart(3);
                Assert.False(game.Breed.OfferOfflineReward());
                game.Step(1200);
                Save(game);
                break;
            case "an offer waiting, a save, a kill":
                game.QuitAndRestart(3600);
                Assert.True(game.Breed.OfferOfflineReward());
                waiting = game.Breed.OfflineCoins.Value;
                Assert.True(waiting > 0);
                game.Step(300);
                Save(game);
                break;
            case "an offer paid by the ad, a save, a kill":
                game.QuitAndRestart(3600);
                Assert.True(game.Breed.OfferOfflineReward());
                Assert.Equal(ErrorCode.None, game.Breed.ClaimOfflineReward(true));
                game.Breed.ClaimOfflineParcels();
                Save(game);
                break;
            case "an offer paid, play without a save, a kill":
                game.QuitAndRestart(3600);
                Assert.True(game.Breed.OfferOfflineReward());
                Assert.Equal(ErrorCode.None, game.Breed.ClaimOfflineReward(false));
                game.Breed.ClaimOfflineParcels();
                Save(game);
                game.Step(1200);
                break;
        }
        var gold = game.Gold;
        var unsaved = order.Contains("without a save", StringComparison.Ordinal) ? 1200 : 0;

        game.KillAndRestart(10);

        game.Breed.OfferOfflineReward();
        var offered = game.Breed.OfflineCoins.Value;
        Assert.True(offered - waiting <= Earns(game, 10 + unsaved),
            order + ": " + (offered - waiting) + " offered for 10 s away, the rows earn " + Earns(game, 10));
        Assert.True(offered >= waiting, order + ": the waiting claim was lost");
        game.Breed.ClaimOfflineReward(false);
        Assert.True(game.Gold - gold <= waiting + Earns(game, 10 + unsaved), order);
    }

    // A farm-stage quit long ago, breeding unlocked (the proposal), a save (the next lesson starts), a kill: the
    // breeding farm did not exist while the player was away, so it pays only for the half minute since that save.
    [Fact]
    public void BreedingUnlockedAfterALongAbsencePaysNothingForTheAbsence()
    {
        var store = new MemoryKeyValueStore();
        var wall = new Tillvale.Platform.ManualWallClock(RulesWorld.Start);
        var clock = new Tillvale.Platform.GameClock(wall);
        using var host = new Tillvale.Platform.HeadlessHost(clock, new Tillvale.Platform.EngineRandom(5));
        using (var farm = new FullSession(store, clock, wall))
        {
            farm.Step(60, 1f);
            farm.Quit();
        }
        wall.Advance(TimeSpan.FromHours(10));
        using (var back = new FullSession(store, clock, wall))
        {
            back.Step(20, 1f);
            back.Player.UnlockNewFunction(FunctionType.Breed);
            back.Player.UnlockNewFunction(FunctionType.Delivery);
            back.Get<ISavegame>().Save();
        }
        wall.Advance(TimeSpan.FromSeconds(30));
        using var breeding = new FullSession(store, clock, wall);
        Assert.True(breeding.InBreedScene);
        var breed = breeding.Get<Tillvale.Logic.Breed.BreedService>();
        breed.OfferOfflineReward();
        Assert.True(breed.OfflineCoins.Value <= breed.GetEarningsPerSecond() * 30 * 1.000001,
            breed.OfflineCoins.Value + " coins offered for 30 s of breeding");
        Assert.True(breed.OfflineParcels <= 1, breed.OfflineParcels + " parcels offered for 30 s of breeding");
    }
}
