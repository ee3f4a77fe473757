/*
 * Plays a farm session on an empty store until the Country is reached and an animal caught, quits,
 * and starts a second session on the same store to see that nothing was lost. The store and the
 * clocks carry over from one session to the other, while each session builds its own services.
 * Snapshot turns the services' state into text, once after the quit and once right after the
 * restart. The test then checks the offline stamps and lets the half-grown crops ripen.
 */
using System.Text;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Scripts.Logic;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.Tests.Rules;

public class WholeSessionTests
{
    [Fact]
    public void AScriptedFarmSessionSurvivesASaveAndARestart()
    {
        TestContent.EnsureLoaded();
        var store = new MemoryKeyValueStore();
        var wall = new ManualWallClock(RulesWorld.Start);
        var clock = new GameClock(wall);
        // The engine scope lasts to the end of the method and so covers both sessions. The fixed
        // seed makes the random draws repeat from run to run.
        using var engine = Engine.Use(clock, new EngineRandom(20260101));
        string before;
        long quitStamp;
        var caught = 0;
        using (var session = new FullSession(store, clock, wall))
        {
            var player = session.Player;
            var farm = session.Farm;
            var market = session.Market;
            Assert.Equal(1, farm.FarmingModel.GetFarmlandsCount());
            Assert.NotEmpty(market.MarketModel.CropPrices);
            player.UnlockNewFunction(FunctionType.AnimalEvent);
            player.UnlockNewFunction(FunctionType.Relax);
            session.Get<IMessenger>().Subscribe<AnimalDisappearedMessage>(m => caught += m.Caught ? 1 : 0);

            var rounds = 0;
            // Both goals must be met: reaching the Country without a catch, or a catch before the
            // Country, keeps the loop going.
            while (player.GetCurrLocationId() < LocationType.Country || caught == 0)
            {
                // The counter goes up before the comparison, so at most 4999 rounds are played;
                // the 5000th fails the test instead of letting it run on for ever.
                Assert.True(++rounds < 5000, "the session reaches the Country");
                farm.Seed();
                session.Step(4.25f);
                foreach (var land in farm.FarmingModel.Farmlands)
                {
                    if (session.Animals.GetLandState(land.Id)?.HasAnimal == true)
                        Assert.Equal(Logic.ErrorCodes.ErrorCode.None, session.Animals.CatchAnimal(land.Id));
                }

                farm.Pick();
                market.RefreshPrices(true);
                // ToList takes a copy, because a sale can change the player's items while the loop
                // is still walking them.
                foreach (var (id, count) in player.GetItemDic().ToList())
                    if (count > 0) Assert.Equal(Logic.ErrorCodes.ErrorCode.None, market.SellCrops(id, count));
            }

            Assert.Equal(LocationType.Country, player.GetCurrLocationId());
            Assert.Equal(3, farm.FarmingModel.GetFarmlandsCount());
            Assert.True(player.GetGold() >= ConfigManager.MapPropertyTable[(int)LocationType.Country].Threshold);

            // Leave the farm half-grown, something in stock and marks on the screens, then quit.
            farm.Seed();
            // Less than the 4.25 seconds that a round gives its crops, so they are saved unripe.
            session.Step(2.1f);
            player.AddItem(ConfigManager.CropPropertyTable.Values.First().Id, 3);
            // These calls move the view data and red points away from their starting state, so a
            // value dropped by the save shows up in the snapshot.
            session.Get<ViewData>().SeedNum = rounds;
            session.Get<ViewData>().AddUnlockedAnimal(3001);
            session.Get<ViewData>().AddUnlockedLocationInMap(LocationType.Town);
            session.Get<RedPointService>().Set(RedPointName.Goal);
            farm.FinishCowEvent();
            wall.Advance(TimeSpan.FromSeconds(3));
            session.Quit();
            quitStamp = session.Get<OfflineModel>().LastOfflineTime;
            var json = session.Get<ISavegame>().SaveJsonData();
            Assert.Contains("Farmlands", json);
            Assert.Contains("CropPrices", json);
            // Taken after Quit, so that it holds the stamp as the quit left it, and before Dispose
            // stops the services.
            before = Snapshot(session);
        }

        wall.Advance(TimeSpan.FromSeconds(60));
        using (var session = new FullSession(store, clock, wall))
        {
            // Compared before anything else happens, because the pauses below rewrite the offline
            // stamp, which is part of the snapshot.
            Assert.Equal(before, Snapshot(session));
            // Before breeding nothing pays for an absence: the copy the breeding rules read starts at this start.
            Assert.Equal(quitStamp + 60, session.Player.GetLastOfflineTime());
            // A new pause rewrites the saved stamp, not the one the breeding rules read until asked again.
            session.Get<IMessenger>().Publish(new ApplicationPauseMessage { PauseStatus = true });
            // The first pause wrote quitStamp + 60. The stamp stays there while the clock goes on,
            // and the second pause moves it to + 61.
            wall.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(quitStamp + 60, session.Get<OfflineModel>().LastOfflineTime);
            session.Get<IMessenger>().Publish(new ApplicationPauseMessage { PauseStatus = true });
            Assert.Equal(quitStamp + 61, session.Get<OfflineModel>().LastOfflineTime);
            Assert.Equal(quitStamp + 60, session.Player.GetLastOfflineTime());
            // The farm goes on where it was left.
            var ripe = new List<CropGetRipedMessage>();
            session.Get<IMessenger>().Subscribe<CropGetRipedMessage>(ripe.Add);
            // The crops had 2.1 seconds before the quit; 2.5 more make 4.6, above the 4.25 of a
            // round. The seconds added through wall.Advance bring no timer tick, so they do not
            // count here.
            session.Step(2.5f);
            Assert.Equal(3, ripe.Count);
            Assert.All(session.Farm.FarmingModel.Farmlands, f => Assert.Equal(FarmlandCropState.RipeForPick, f.Crop!.State));
        }
    }

    /// <summary>Everything the services keep, as text.</summary>
    private static string Snapshot(FullSession s)
    {
        // Numbers are written in the invariant culture, the floating-point ones with "R" so that
        // even a tiny change shows. Collections are written in the order they are walked, so a
        // restart that reorders them fails as well.
        var b = new StringBuilder();
        void Line(string name, object? value) => b.Append(name).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        var p = s.Player.PlayerModel;
        Line("gold", p.Gold.ToString("R", CultureInfo.InvariantCulture));
        Line("diamond", p.Diamond);
        Line("location", p.Location);
        Line("functions", p.FunctionState);
        Line("buttons", p.ButtonState);
        Line("fertilizer", p.FertilizerCount);
        Line("married", p.IsMarried);
        Line("sound", p.IsPlaySound);
        Line("items", string.Join(",", p.ObservableItems.Select(kv => $"{kv.Key}:{kv.Value}")));
        Line("offline", s.Get<OfflineModel>().LastOfflineTime);
        var farm = s.Farm.FarmingModel;
        // A land with Id 2 and no crop gives "land2=empty". Otherwise the line holds the crop ids
        // joined by "+", the state, the growth and the crop's own LandId, which shows whether it
        // came back on the right land.
        foreach (var land in farm.Farmlands)
            Line("land" + land.Id, land.Crop == null ? "empty" : $"{string.Join("+", land.Crop.CropIds)} {land.Crop.State} {land.Crop.Growth.ToString("R", CultureInfo.InvariantCulture)} on {land.Crop.LandId}");
        Line("cow", farm.NextCowEventTime);
        var market = s.Market.MarketModel;
        Line("prices", string.Join(",", market.CropPrices.Select(kv => $"{kv.Key}:{kv.Value.ToString("R", CultureInfo.InvariantCulture)}")));
        Line("unavailable", string.Join(",", market.InAvailableCrops));
        Line("refresh", market.NextRefreshTime);
        Line("reds", string.Join(",", s.Get<RedPointService>().Reds));
        var view = s.Get<ViewData>();
        Line("view", $"{view.SeedNum} {view.EnterMarketNum} {view.MarketSurpriseIndex} {string.Join(",", view.UnlockedAnimals)} {string.Join(",", view.UnlockedLocationsInMap)}");
        var relax = s.Get<RelaxService>().RelaxModel;
        Line("relax", $"{relax.NextEnableTime.Value} {relax.ExitBlackTime.Value}");
        return b.ToString();
    }
}
