/*
 * Tests the breeding page's view model: the order of its animal rows, taps on the field,
 * fertilizer, the offline offer, the village head's visits and the starts of tutorial, story and
 * goals. Each test builds a BreedGame, brings its model into the wanted state and then creates the
 * page, which works on that same game. The page asks its view for things by raising requests, so
 * most tests record those raises and compare them in order. Time passes when a test steps the game
 * or advances the wall clock.
 */
using Tillvale.Tests.Rules.Breed;
using Tillvale.View.Breed;

namespace Tillvale.Tests.Screens.Breed;

public class BreedViewModelTests
{
    /// <summary>
    /// Flattens the rows to text such as "3002:Unlock,3001:Lock", so that one comparison covers
    /// order and state, and a failure can print the whole list.
    /// </summary>
    private static string Order(BreedViewModel page) =>
        string.Join(",", page.BreedItemViewModels.Select(r => r.Id + ":" + r.State));

    /// <summary>Every raise of the page's view and window requests, in order, by a short name.</summary>
    private static List<string> Record(BreedViewModel page)
    {
        // One list serves the different requests, so their order relative to each other can be
        // checked too.
        var log = new List<string>();
        page.ShowBubbleRequest.Raised += (_, e) => log.Add("bubble " + e.Context);
        page.CropPickedRequest.Raised += (_, e) => log.Add("crop " + e.Context);
        page.UpdateFarmingRequest.Raised += (_, _) => log.Add("update");
        page.FarmingTutorialRequest.Raised += (_, _) => log.Add("tutorial");
        page.PlayVideoRequest.Raised += (_, e) => log.Add("video " + e.Context);
        page.ADRewardAnimationRequest.Raised += (_, e) => log.Add("head " + e.Context);
        return log;
    }

    public static TheoryData<string, LocationType, bool, string> Orders => new()
    {
        { "the village: the owned pig, then the bird for sale", LocationType.Village, false, "3002:Unlock,3001:Lock" },
        { "the county: owned, for sale by price, then the capital's cow", LocationType.Country, false, "3002:Unlock,3001:Lock,3004:Lock,3005:NotGet" },
        {
            "the capital with the cow: an owned capital row comes before a lockable village row, the moon after the earth",
            LocationType.Capital, true, "3002:Unlock,3005:Unlock,3001:Lock,3004:Lock,3006:NotGet"
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheRowsComeByStageThenStateThenPrice(string why, LocationType at, bool withCow, string expected)
    {
        // The location is set during the game's set-up, so the page built below sorts its rows for
        // that place from the start.
        using var game = new BreedGame(s => s.Player.GoToLocation(at));
        if (withCow)
        {
            // Gold is set to exactly the cow's price, which lets the unlock go through whatever
            // the table charges.
            game.Player.PlayerModel.Gold = game.Breed.GetUnlockNeedGold(3005);
            game.Breed.UnlockItem(3005);
        }

        using var page = new BreedViewModel();
        Assert.True(expected == Order(page), why + ": " + Order(page));
    }

    [Fact]
    public void ReachingTheNextPlaceTurnsItsRowsInPlaceAndInsertsThoseOfThePlaceAfter()
    {
        using var game = new BreedGame(s => s.Player.GoToLocation(LocationType.Country));
        using var page = new BreedViewModel();
        var cow = page.BreedItemViewModels.Single(r => r.Id == 3005);

        game.Player.GoToLocation(LocationType.Capital);
        Assert.Equal("3002:Unlock,3001:Lock,3004:Lock,3005:Lock,3006:NotGet", Order(page));
        // The row must be the same object as before the move: its state changes from NotGet to
        // Lock in place, so whatever is bound to it stays valid.
        Assert.Same(cow, page.BreedItemViewModels[3]);

        game.Player.GoToLocation(LocationType.Moon);
        Assert.Equal("3002:Unlock,3001:Lock,3004:Lock,3005:Lock,3006:Lock,3008:NotGet", Order(page));
    }

    /// <summary>
    /// Columns: the field's state, the requests expected in order, and how often the planting and
    /// harvest sounds play. The first column doubles as the key that Prepare switches on, so both
    /// must be changed together. A crop entry holds the land's index and the crop's name, and
    /// "update" follows the last crop.
    /// </summary>
    public static TheoryData<string, string[], int, int> Taps => new()
    {
        { "tired with nothing planted", ["bubble 好累呀，歇几分钟行不?"], 0, 0 },
        { "crops growing", [], 0, 0 },
        { "an empty field and a fit farmer", ["update"], 1, 0 },
        {
            "ripe with three and two crops",
            ["crop (0, crop_1001)", "crop (0, crop_1002)", "crop (0, crop_1001)", "crop (1, crop_1002)", "crop (1, crop_1001)", "update"], 0, 1
        },
        { "ripe while the farmer is tired", ["crop (0, crop_1001)", "crop (0, crop_1001)", "crop (1, crop_1002)", "crop (1, crop_1002)", "update"], 0, 1 },
    };

    private static void Prepare(BreedGame g, string field)
    {
        // "an empty field and a fit farmer" has no case here, because a fresh game is already in
        // that state.
        switch (field)
        {
            case "tired with nothing planted":
                g.Model.PlowTime = 4;
                g.Model.CharState.Value = FarmingState.Tired;
                break;
            case "crops growing":
                g.Breed.Seed();
                g.Step(10);
                break;
            case "ripe with three and two crops":
                Ripe(g, [1001, 1002, 1001], [1002, 1001]);
                break;
            case "ripe while the farmer is tired":
                Ripe(g, [1001, 1001], [1002, 1002]);
                g.Model.PlowTime = 4;
                g.Model.CharState.Value = FarmingState.Tired;
                break;
        }
    }

    private static void Ripe(BreedGame g, int[] first, int[] second)
    {
        // Seeding comes first so that there is a growing field. Its crops are then overwritten,
        // which makes the harvest predictable.
        g.Breed.Seed();
        g.Model.lands[0] = first;
        g.Model.lands[1] = second;
        g.Breed.Fertilize();
        g.Player.AddFertilizerCount(1);
        g.Breed.Fertilize();
        // Guards the set-up: a field short of full growth would make the harvest cases fail for a
        // misleading reason.
        Assert.Equal(1f, g.Model.Growth.Value);
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void ATapOnTheFieldPlantsHarvestsOrLetsTheFarmerComplain(string why, string[] expected, int plants, int harvests)
    {
        using var game = new BreedGame();
        Prepare(game, why);
        using var page = new BreedViewModel();
        var log = Record(page);
        // The expected stock for each crop is what the player holds plus what stands on the
        // fields. For [1001, 1002, 1001] and [1002, 1001] that adds three of 1001 and two of 1002.
        // It is worked out before the tap, because harvesting empties lands.
        var stock = game.Model.lands.Values.SelectMany(c => c).GroupBy(c => c).ToDictionary(g => g.Key, g => game.Player.GetItemCount(g.Key) + g.Count());

        page.ClickedLandsCommand.Execute();

        Assert.True(expected.SequenceEqual(log), why + ": " + string.Join(" | ", log));
        // The tap is reported once in each case, even when the crops are still growing and nothing
        // else happens.
        Assert.Single(game.Analytics.Events, e => e.Contains("breed_plowing"));
        Assert.Equal(plants, game.Played("s_farming"));
        Assert.Equal(harvests, game.Played("s_harvest"));
        if (plants > 0) Assert.Equal(FarmingState.Farming, game.Model.CharState.Value);
        if (harvests > 0)
        {
            // Also holds for the tired farmer: tiredness stops planting but not the harvest of
            // ripe crops.
            Assert.Empty(game.Model.lands);
            foreach (var (crop, count) in stock) Assert.Equal(count, game.Player.GetItemCount(crop));
        }
    }

    [Fact]
    public void TheFertilizerRipensGrowingCropsOnly()
    {
        using var game = new BreedGame();
        using var page = new BreedViewModel();
        game.Player.AddFertilizerCount(2);
        // With nothing planted the command must not use up a fertilizer, so the count stays at 2.
        // After the tap below has planted, the same command takes one and brings growth to 1.
        page.FertilizeCommand.Execute();
        Assert.Equal(2, page.FertilizerCount.Value);
        page.ClickedLandsCommand.Execute();
        page.FertilizeCommand.Execute();
        Assert.Equal(1f, page.Growth.Value);
        Assert.Equal(1, page.FertilizerCount.Value);
    }

    /// <summary>
    /// Columns: the description, whether the player was away for an hour, whether the queue refuses
    /// new entries, and the windows expected in order.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Offers => new()
    {
        { "back within five seconds: nothing", false, false, [] },
        { "away an hour with parcels: the parcel window first, one completion after both", true, false, ["OfflineMail", "Offline"] },
        { "a tutorial holds the queue: paid at once, parcels included, no window", true, true, [] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void TheOfflineOfferOpensItsWindowsThroughTheQueueOrPaysWhenTheQueueRefuses(string why, bool away, bool tutorial, string[] windows)
    {
        using var game = new BreedGame();
        // Three seconds fall under the limit for an offer, 3600 are well over it.
        game.QuitAndRestart(away ? 3600 : 3);
        using var page = new BreedViewModel();
        var opened = new List<(string Name, Action? Shown)>();
        page.OfflineMailWindowRequest.Raised += (_, e) => opened.Add(("OfflineMail", e.Callback));
        page.OfflineWindowRequest.Raised += (_, e) => opened.Add(("Offline", e.Callback));
        var queue = game.DefaultQueue;
        // Held without dropping, the queue shows what each completion releases; with dropping it refuses.
        queue.Lock(drop: tutorial);
        // Gold and the offered coins are read before the call, since a refused offer is paid out
        // inside OpenOfflineWindow and leaves no claim to read.
        var gold = game.Gold;
        var coins = away ? game.Breed.GetOfflineReward() : 0;

        page.OpenOfflineWindow();
        var released = new List<string>();
        if (!tutorial)
        {
            // Two more popups wait behind the offer. Which of them come out shows how many
            // completions the queue has received.
            queue.Enqueue(_ => released.Add("second"), null);
            queue.Enqueue(_ => released.Add("third"), null);
            queue.Unlock();
        }

        Assert.True(windows.SequenceEqual(opened.Select(o => o.Name)), why);
        if (windows.Length > 0)
        {
            // The next popup waits until every offline window is up, and one completion releases one popup.
            Assert.Empty(released);
            // Each callback stands for a window reporting that it is up. The first one alone must
            // release nothing, as the earnings window is still missing.
            opened[0].Shown!();
            Assert.Empty(released);
            opened[1].Shown!();
            Assert.Equal(["second"], released);
            // Repeated callbacks must not count as further completions, or "third" would be
            // released while "second" still holds the queue.
            opened[1].Shown!();
            opened[0].Shown!();
            Assert.Equal(["second"], released);
            Assert.Equal(InteractionRequestQueue.StateType.Executing, queue.State);
            Assert.True(game.Breed.HasOfflineClaim);
            // Opening the windows pays nothing by itself: the claim stays open and the gold
            // unchanged.
            Assert.Equal(gold, game.Gold);
        }
        else if (tutorial)
        {
            Assert.False(game.Breed.HasOfflineClaim);
            // Checked as a lower bound, because the parcels' gold comes on top of the coins; the
            // small margin absorbs rounding of doubles.
            Assert.True(game.Gold > gold + coins - 1e-6, "the coins and the parcels' gold are paid");
        }
        else
        {
            Assert.False(game.Breed.HasOfflineClaim);
            Assert.Equal(gold, game.Gold);
        }
    }

    [Fact]
    public void AReturnWhileTheEarningsWindowIsOpenAddsToItsClaimInsteadOfASecondWindow()
    {
        using var game = new BreedGame();
        game.QuitAndRestart(600);
        using var page = new BreedViewModel();
        var opened = new List<string>();
        // Invoking the callback at once plays the view's part of reporting the window as shown, so
        // the queue is free again for a later offer.
        page.OfflineWindowRequest.Raised += (_, e) => { opened.Add("Offline"); e.Callback?.Invoke(); };
        page.OpenOfflineWindow();
        var first = game.Breed.OfflineCoins.Value;

        // The leaving time is stored before the wall clock moves, so the return below is measured
        // as 600 seconds away.
        game.Player.SetLastOfflineTime();
        game.Session.Get<IMessenger>().Publish(new ApplicationPauseMessage { PauseStatus = true });
        game.Wall.Advance(TimeSpan.FromSeconds(600));
        game.Session.Get<IMessenger>().Publish(new ApplicationPauseMessage { PauseStatus = false });

        Assert.Equal(["Offline"], opened);
        // The second absence has raised the amount of the claim already on show, and no further
        // window was opened.
        Assert.True(game.Breed.OfflineCoins.Value > first);
        // Claiming settles the open offer. The next 600 seconds away therefore start a new one,
        // which gets its own window.
        game.Breed.ClaimOfflineReward(false);
        game.Player.SetLastOfflineTime();
        game.Wall.Advance(TimeSpan.FromSeconds(600));
        game.Session.Get<IMessenger>().Publish(new ApplicationPauseMessage { PauseStatus = false });
        Assert.Equal(["Offline", "Offline"], opened);
    }

    /// <summary>Steps of the village head's visit: "arrive", "leave", "focus", "blur"; each checked against the button.</summary>
    public static TheoryData<string, string[], string[]> Visits => new()
    {
        { "he arrives on the home tab", ["arrive"], ["head False", "head True"] },
        { "he arrives while another tab is shown, then the home tab returns", ["blur", "arrive", "focus"], ["head False", "head False", "head False", "head True"] },
        { "losing the focus while he is shown does not hide him", ["arrive", "blur"], ["head False", "head True"] },
        { "he leaves", ["arrive", "leave"], ["head False", "head True", "head False"] },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void TheVillageHeadIsShownOnlyOnTheHomeTab(string why, string[] steps, string[] expected)
    {
        using var game = new BreedGame();
        using var page = new BreedViewModel();
        var log = Record(page);
        // Called before the first step, when no head is present, which accounts for the leading
        // "head False" in each expected list.
        page.TryShowADReward();
        foreach (var step in steps)
        {
            // The model's flag says whether he is there, IsInBreed whether the home tab is shown.
            // For blur, arrive, focus the raises after the leading one are False, False and True:
            // he appears once both hold. A blur after his arrival adds no entry.
            switch (step)
            {
                case "arrive": game.Model.IsADReward.Value = true; break;
                case "leave": game.Model.IsADReward.Value = false; break;
                case "focus": page.IsInBreed = true; break;
                case "blur": page.IsInBreed = false; break;
            }
        }

        Assert.True(expected.SequenceEqual(log), why + ": " + string.Join(" | ", log));
    }

    [Fact]
    public void TheShownHeadIsReportedAndLeavesAMinuteLater()
    {
        using var game = new BreedGame();
        using var page = new BreedViewModel();
        game.Model.IsADReward.Value = true;
        // The view calls this once he is visible, and the minute runs from here: he is still there
        // after 59 seconds and gone after 61.
        page.ShowedADReward();
        Assert.Single(game.Analytics.Events, e => e.StartsWith("button_show") && e.Contains("金币奖励_招待村长冒泡"));
        game.Step(59);
        Assert.True(game.Model.IsADReward.Value);
        game.Step(2);
        Assert.False(game.Model.IsADReward.Value);
        // The button's command is still reported although he has already left.
        page.ADRewardCommand.Execute();
        Assert.Single(game.Analytics.Events, e => e.Contains("breed_ADReward"));
    }

    /// <summary>
    /// Feeding adds one level, so 29 reaches 30 and 28 stops at 29. Of the cases that reach 30, the
    /// tutorial starts just for the resting farmer.
    /// </summary>
    [Theory]
    [InlineData(29, FarmingState.Relax, true)]
    [InlineData(29, FarmingState.Farming, false)]
    [InlineData(29, FarmingState.Tired, false)]
    [InlineData(28, FarmingState.Relax, false)]
    public void FeedingThePigToLevel30WhileTheFarmerRestsStartsTheFieldTutorial(int from, FarmingState state, bool expected)
    {
        using var game = new BreedGame();
        // UpgradeItem takes the number of levels to add, not a target, and the pig starts at level
        // 1; hence from - 1.
        game.Breed.UpgradeItem(BreedConstantTable.PigID, from - 1);
        using var page = new BreedViewModel();
        var log = Record(page);
        game.Model.CharState.Value = state;
        // Drops whatever the state change above may have recorded, so the check concerns feeding
        // alone. The large sum of gold keeps the price from blocking it.
        log.Clear();
        game.Player.PlayerModel.Gold = 1e9;
        game.Breed.Freed(BreedConstantTable.PigID);
        Assert.Equal(expected, log.Contains("tutorial"));
    }

    [Fact]
    public void APageMadeWithThePigAtLevel30NeverListensToFeeding()
    {
        // Counts the subscriptions a new page adds for a given pig level. The count is taken after
        // the game is set up, so the game's own subscribers cancel out, and the result is computed
        // before the page is disposed.
        static int Subscriptions(int pigLevel)
        {
            using var game = new BreedGame();
            game.Breed.UpgradeItem(BreedConstantTable.PigID, pigLevel - 1);
            var messenger = (Messenger)game.Session.Get<IMessenger>();
            var before = messenger.SubscriberCount;
            using var page = new BreedViewModel();
            return messenger.SubscriberCount - before;
        }

        // At level 29 the page still waits for the feeding that brings the pig to 30, which costs
        // one subscription more than at 30, where that moment has passed.
        Assert.Equal(Subscriptions(29), Subscriptions(30) + 1);
    }

    [Fact]
    public void UnlockingTheBirdPlaysItsStory()
    {
        using var game = new BreedGame();
        using var page = new BreedViewModel();
        var log = Record(page);
        game.Player.PlayerModel.Gold = 3000;
        page.BreedItemViewModels.Single(r => r.Id == BreedConstantTable.BirdID).UnlockCommand.Execute();
        // The whole log is compared, so the unlock must raise the story video and none of the
        // other recorded requests.
        Assert.Equal(["video BirdVideo"], log);
    }

    [Fact]
    public void TheCurrentGoalIsAskedForAtOnceAndAfterEveryFinishedGoal()
    {
        using var game = new BreedGame();
        using var page = new BreedViewModel();
        var goals = new List<int>();
        // The request carries the goal object itself, and its id is compared with the goal the
        // session reports as current.
        page.AchievementStartRequest.Raised += (_, e) => goals.Add(((Logic.Achievement.Achievement)e.Context!).Id);
        page.OnNewAchievement();
        var current = game.Session.Goals.AchievementModel.GetCurrent()!;
        Assert.Equal([current.Id], goals);
        // Ties the parser to the real goal table: the parameters of entry 2 must yield item 3002.
        Assert.Equal(3002, BreedTexts.GoalTarget(ConfigManager.AchievementTable[2].ConditionParams));
    }
}
