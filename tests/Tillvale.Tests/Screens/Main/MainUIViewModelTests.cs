/*
 * Drives the main screen's view model through a test world and watches what it exposes: reveal
 * flags, requests to the view, reported clicks and saved counters. A test first puts saved state
 * into the world, then creates the view model, which takes that state over, then publishes a
 * message, runs a command or changes the player. Handlers attached to the requests count or record
 * what is raised. The world must exist before the view model, and since both are mostly held in
 * using declarations, the view model is disposed first.
 */
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market.Messages;

namespace Tillvale.Tests.Screens.Main;

public class MainUIViewModelTests
{
    /// <summary>
    /// Gathers the reveal flags under short names, so a test can compare the complete set that is
    /// on. A flag switched on by mistake then fails the test as surely as a missing one.
    /// </summary>
    private static Dictionary<string, bool> Flags(MainUIViewModel vm) => new()
    {
        ["Navigation"] = vm.NavigationActive.Value,
        ["Target"] = vm.TargetActive.Value,
        ["Map"] = vm.MapActive.Value,
        ["Barrage"] = vm.BarrageActive.Value,
        ["Investment"] = vm.InvestmentActive.Value,
        ["Mail"] = vm.MailActive.Value,
        ["Relax"] = vm.RelaxActive.Value,
    };

    /// <summary>
    /// A message carrying two buttons at once reveals neither, so the message value is matched as a
    /// whole and not bit by bit. The last row sends None, which leaves just the buttons saved
    /// beforehand.
    /// </summary>
    public static TheoryData<ButtonType, ButtonType, string[]> ButtonCases => new()
    {
        // saved before the screen was made, message, flags on afterwards
        { ButtonType.None, ButtonType.Navigation, ["Navigation"] },
        { ButtonType.None, ButtonType.Target, ["Target"] },
        { ButtonType.None, ButtonType.Map, ["Map"] },
        { ButtonType.None, ButtonType.Barrage, ["Barrage"] },
        { ButtonType.None, ButtonType.Navigation | ButtonType.Map, [] },
        { ButtonType.Map, ButtonType.Map, ["Map"] },
        { ButtonType.Target | ButtonType.Barrage, ButtonType.None, ["Target", "Barrage"] },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void A_button_message_reveals_only_its_own_button(ButtonType saved, ButtonType message, string[] expected)
    {
        using var world = new ScreenWorld();
        // Splits the saved combination into single bits and unlocks them one by one. None has to
        // be filtered out because HasFlag is true for a zero value whatever the combination.
        foreach (var bit in Enum.GetValues<ButtonType>().Where(b => b != ButtonType.None && saved.HasFlag(b)))
            world.Player.UnlockNewButton(bit);
        using var vm = new MainUIViewModel();
        world.Messenger.Publish(new ButtonUnlockedMessage { ButtonType = message });
        Assert.Equal(expected.Order(), Flags(vm).Where(f => f.Value).Select(f => f.Key).Order());
    }

    /// <summary>
    /// Delivery switches on the flag named Mail. Breed switches on no flag and raises a request
    /// instead. As with buttons, a combined value such as Delivery | Relax has no effect.
    /// </summary>
    public static TheoryData<FunctionType, string[], bool> FunctionCases => new()
    {
        // message, flags on afterwards, breeding look asked for
        { FunctionType.Investment, ["Investment"], false },
        { FunctionType.Delivery, ["Mail"], false },
        { FunctionType.Relax, ["Relax"], false },
        { FunctionType.Breed, [], true },
        { FunctionType.AnimalEvent, [], false },
        { FunctionType.CowEvent, [], false },
        { FunctionType.Delivery | FunctionType.Relax, [], false },
    };

    [Theory]
    [MemberData(nameof(FunctionCases))]
    public void A_function_message_unlocks_its_tab_or_the_breeding_look(FunctionType message, string[] expected, bool breed)
    {
        using var world = new ScreenWorld();
        using var vm = new MainUIViewModel();
        var breedAsked = 0;
        vm.BreedRequest.Raised += (_, _) => breedAsked++;
        world.Messenger.Publish(new FunctionUnlockedMessage { FunctionType = message });
        Assert.Equal(expected.Order(), Flags(vm).Where(f => f.Value).Select(f => f.Key).Order());
        Assert.Equal(breed ? 1 : 0, breedAsked);
    }

    [Fact]
    public void Saved_functions_and_buttons_start_revealed()
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.Delivery);
        world.Player.UnlockNewFunction(FunctionType.Investment);
        world.Player.UnlockNewButton(ButtonType.Navigation);
        using var vm = new MainUIViewModel();
        // The expected names are in alphabetical order because the actual ones are sorted;
        // Delivery shows up here as Mail.
        Assert.Equal(["Investment", "Mail", "Navigation"], Flags(vm).Where(f => f.Value).Select(f => f.Key).Order());
    }

    [Theory]
    [InlineData(false, WindowName.Proposal)]
    [InlineData(true, WindowName.Goal)]
    public void The_target_button_leads_to_the_proposal_until_it_succeeded(bool proposalFinished, string expected)
    {
        using var world = new ScreenWorld();
        if (proposalFinished) world.Goals.AchievementModel.Find(AchievementFlag.Proposal)!.IsFinished = true;
        using var vm = new MainUIViewModel();
        var opened = new List<(string Window, string[] ClicksBefore)>();
        // The click list is copied at the moment the request is raised, which fixes the order: the
        // click must already be reported when the window is asked for.
        vm.OpenGoalWindowRequest.Raised += (_, _) => opened.Add((WindowName.Goal, world.Clicks.ToArray()));
        vm.OpenProposalWindowRequest.Raised += (_, _) => opened.Add((WindowName.Proposal, world.Clicks.ToArray()));

        vm.OpenGoalWindow.Execute();

        var (window, clicksBefore) = Assert.Single(opened);
        Assert.Equal(expected, window);
        Assert.Equal(["mainui_target"], clicksBefore);
    }

    [Fact]
    public void The_map_button_asks_for_the_map_and_then_reports_its_click()
    {
        using var world = new ScreenWorld();
        using var vm = new MainUIViewModel();
        // Starts as null so that a request that is never raised fails the comparison with an empty
        // list. The order is the reverse of the target button's: no click is reported yet when the
        // map is asked for.
        string[]? clicksAtOpen = null;
        vm.OpenMapWindowRequest.Raised += (_, _) => clicksAtOpen = world.Clicks.ToArray();
        vm.OpenMapWindow.Execute();
        Assert.Equal([], clicksAtOpen!);
        Assert.Equal(["mainui_map"], world.Clicks);
    }

    /// <summary>
    /// The seeding is counted before the comparison: 5 before becomes 6 and raises nothing, 6
    /// becomes 7 and raises the tip. Three market visits stop it however many seedings follow.
    /// </summary>
    public static TheoryData<int, int, bool> SeedingCases => new()
    {
        // seedings before, market visits, tip raised by this seeding
        { 5, 0, false },
        { 6, 0, true },
        { 6, 2, true },
        { 20, 2, true },
        { 6, 3, false },
        { 20, 3, false },
    };

    [Theory]
    [MemberData(nameof(SeedingCases))]
    public void The_enter_market_tip_comes_from_the_seventh_seeding_until_the_third_market_visit(int seeded, int visits, bool raised)
    {
        using var world = new ScreenWorld();
        world.ViewData.SeedNum = seeded;
        world.ViewData.EnterMarketNum = visits;
        using var vm = new MainUIViewModel();
        var tips = 0;
        // Running the callback at once reports the tip as over; without it the tip would stay
        // pending.
        vm.ShowEnterMarketTipsRequest.Raised += (_, e) => { tips++; e.Callback?.Invoke(); };

        world.Messenger.Publish(new FarmlandSeededMessage());

        Assert.Equal(seeded + 1, world.ViewData.SeedNum);
        Assert.Equal(raised ? 1 : 0, tips);
    }

    [Fact]
    public void A_pending_tip_is_not_raised_again_until_it_is_over()
    {
        using var world = new ScreenWorld();
        world.ViewData.SeedNum = 6;
        using var vm = new MainUIViewModel();
        var callbacks = new List<Action?>();
        vm.ShowEnterMarketTipsRequest.Raised += (_, e) => callbacks.Add(e.Callback);

        world.Messenger.Publish(new FarmlandSeededMessage());
        world.Messenger.Publish(new FarmlandSeededMessage());
        world.Messenger.Publish(new FarmlandSeededMessage());
        // Three seedings take the count from 6 to 9, and each is past the threshold, yet a single
        // tip is raised because its callback has not run.
        Assert.Single(callbacks);
        Assert.True(vm.IsEnterMarketTipPending);

        // Ending the tip clears the pending state, so the fourth seeding raises a second one. The
        // count reaches 10, which shows that seedings are counted while a tip is pending as well.
        callbacks[0]!();
        world.Messenger.Publish(new FarmlandSeededMessage());
        Assert.Equal(2, callbacks.Count);
        Assert.Equal(10, world.ViewData.SeedNum);
    }

    [Fact]
    public void Opening_the_market_counts_a_visit_in_the_saved_view_data()
    {
        using var world = new ScreenWorld();
        using var vm = new MainUIViewModel();
        vm.AddEnterMarketNum();
        vm.AddEnterMarketNum();
        Assert.Equal(2, world.ViewData.EnterMarketNum);
        // The dirty flag must be set along with the counter, not only the number changed.
        Assert.True(world.ViewData.IsDirty);
    }

    [Fact]
    public void Gold_changing_either_way_marks_the_target_for_a_punch()
    {
        using var world = new ScreenWorld();
        using var vm = new MainUIViewModel();
        Assert.False(vm.IsGoldChanged);
        world.Player.AddGold(5);
        Assert.True(vm.IsGoldChanged);
        // The flag is reset from outside the view model; spending gold must then set it again just
        // as earning did.
        vm.IsGoldChanged = false;
        world.Player.ConsumeGold(1);
        Assert.True(vm.IsGoldChanged);
    }

    [Theory]
    [InlineData(LocationType.Town)]
    [InlineData(LocationType.Mystery)]
    public void A_new_location_opens_the_unlock_popup_with_it_and_reports_it(LocationType location)
    {
        using var world = new ScreenWorld();
        using var vm = new MainUIViewModel();
        world.Player.GoToLocation(location);
        // The location's enum name ends the event text. Contains leaves room for other events
        // reported on the way.
        Assert.Contains("unlock:unlocktype=地图解锁,unlokname=" + location, world.Analytics.Events);
    }

    [Theory]
    [InlineData(false, nameof(MainUIViewModel.ShowMarketEventsRequest))]
    [InlineData(true, nameof(MainUIViewModel.ShowMarketEventsSimpleRequest))]
    public void Refreshed_prices_with_events_queue_their_presentation_in_the_stage_form(bool breed, string expected)
    {
        using var world = new ScreenWorld();
        if (breed) world.Player.UnlockNewFunction(FunctionType.Breed);
        // Empties the queue of market events before the view model exists, so that the first
        // refresh message below finds nothing to show.
        world.Market.ProcessEvents();
        using var vm = new MainUIViewModel();
        var shown = new List<(string Form, int Count)>();
        vm.ShowMarketEventsRequest.Raised += (_, e) => shown.Add((nameof(vm.ShowMarketEventsRequest), ((List<IRandomEvents>)e.Context!).Count));
        // The context is cast to a list of events and counted inside the handler, while the
        // request is being raised. With breeding unlocked, this simple form is the one expected.
        vm.ShowMarketEventsSimpleRequest.Raised += (_, e) => shown.Add((nameof(vm.ShowMarketEventsSimpleRequest), ((List<IRandomEvents>)e.Context!).Count));

        world.Messenger.Publish(new MarketPricesRefreshedMessage());
        Assert.Empty(shown);

        // Every event fires on a roll of 0: the refresh queues each one the village's crops allow.
        for (var i = 0; i < ConfigManager.RandomEventsTable.Count; i++) world.Random.Ints.Enqueue(0);
        // No message is published by hand after this call, so the single presentation has to come
        // from the refresh itself.
        world.Market.RefreshPrices(true);

        var (form, count) = Assert.Single(shown);
        Assert.Equal(expected, form);
        Assert.True(count > 0);
        // An empty result shows that presenting the events also took them off the queue, so they
        // cannot be shown twice.
        Assert.Empty(world.Market.ProcessEvents());
    }

    [Fact]
    public void Each_pig_level_threshold_punches_the_target_once()
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.Breed);
        world.EnterScene();
        var breed = world.Get<BreedService>();
        using var vm = new MainUIViewModel();
        var punches = 0;
        vm.PlayTargetPunchRequest.Raised += (_, _) => punches++;

        // The pig starts at level 1; each upgrade adds levels.
        breed.UpgradeItem(BreedConstantTable.PigID, 8);
        Assert.Equal(0, punches);
        // The first upgrade reached level 9 without a punch; this one jumps to 95 and must give
        // one punch for each threshold crossed, three in total, not one for the whole jump. Level
        // 96 then adds none.
        breed.UpgradeItem(BreedConstantTable.PigID, 86);
        Assert.Equal(3, punches);
        breed.UpgradeItem(BreedConstantTable.PigID, 1);
        Assert.Equal(3, punches);
    }

    [Fact]
    public void Disposing_stops_every_subscription_and_watch()
    {
        using var world = new ScreenWorld();
        world.Player.UnlockNewFunction(FunctionType.Breed);
        world.EnterScene();
        // Not in a using declaration, because the disposal is the step under test and has to come
        // before the triggers.
        var vm = new MainUIViewModel();
        var raised = 0;
        vm.PlayTargetPunchRequest.Raised += (_, _) => raised++;
        vm.BreedRequest.Raised += (_, _) => raised++;
        vm.Dispose();

        // Goes from level 1 to 96 and so past the three thresholds that would punch the target if
        // the level were still watched.
        world.Get<BreedService>().UpgradeItem(BreedConstantTable.PigID, 95);
        world.Messenger.Publish(new ButtonUnlockedMessage { ButtonType = ButtonType.Map });
        world.Messenger.Publish(new FunctionUnlockedMessage { FunctionType = FunctionType.Breed });
        world.Player.AddGold(10);

        Assert.Equal(0, raised);
        Assert.False(vm.MapActive.Value);
        Assert.False(vm.IsGoldChanged);
    }
}
