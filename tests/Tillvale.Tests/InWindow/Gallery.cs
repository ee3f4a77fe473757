namespace Tillvale.Tests.InWindow;

/// <summary>
/// A picture of every screen and window as a player meets them, kept under "screenshots/gallery/NAME.png" beside the
/// test assembly: every window of <see cref="WindowTypes"/> by its name, and the screens that are no window. The
/// window tests keep them where they reach a screen anyway; <see cref="GalleryTests"/> reaches the rest. A picture
/// that is blank, or that shows no change from the screen it was opened over, fails the test that kept it.
/// </summary>
internal static class Gallery
{
    public const string Loading = "Loading";
    public const string Farm = "Farm";
    public const string BreedFarm = "BreedFarm";
    public const string MainScreen = "MainScreen";
    public const string MainScreenBreeding = "MainScreenBreeding";
    public const string DevPanel = "DevPanel";
    public const string Navigator = "Navigator";

    /// <summary>
    /// The screens that are no window: the loading screen, both farms, the main screen in both looks, a lesson's guide
    /// (the navigator), the developer panel.
    /// </summary>
    public static readonly string[] Screens = [Loading, Farm, BreedFarm, MainScreen, MainScreenBreeding, Navigator, DevPanel];

    /// <summary>Every picture the gallery holds.</summary>
    public static IEnumerable<string> Names => WindowTypes.All.Keys.Concat(Screens);

    /// <summary>Where each picture is kept: the test class and method that reach the screen.</summary>
    public static readonly IReadOnlyDictionary<string, (Type Test, string Method)> Producers = new Dictionary<string, (Type, string)>
    {
        [WindowName.Market] = (typeof(MarketDesktopTests), nameof(MarketDesktopTests.The_harvest_is_sold_in_the_market_opened_from_its_tab_and_the_gold_grows)),
        [WindowName.Mail] = (typeof(LeisureDesktopTests), nameof(LeisureDesktopTests.The_mail_tab_opened_by_its_tab_shows_the_round_after_one_card)),
        [WindowName.AwardPopup] = (typeof(LeisureDesktopTests), nameof(LeisureDesktopTests.The_mail_tab_opened_by_its_tab_shows_the_round_after_one_card)),
        [WindowName.Relax] = (typeof(LeisureDesktopTests),
            nameof(LeisureDesktopTests.The_relax_tab_opened_by_its_tab_shows_a_find_kept_from_the_last_session_and_sells_it)),
        [WindowName.BlackHouse] = (typeof(LeisureDesktopTests),
            nameof(LeisureDesktopTests.Getting_caught_slacking_off_locks_the_player_in_the_black_house_until_the_diamonds_are_taken)),
        [WindowName.Setting] = (typeof(LeisureDesktopTests), nameof(LeisureDesktopTests.The_settings_opened_by_their_button_follow_the_saved_sound_choice)),
        [WindowName.Video] = (typeof(LeisureDesktopTests), nameof(LeisureDesktopTests.Each_story_clip_plays_in_the_video_window)),
        [WindowName.Investment] = (typeof(InvestmentDesktopTests),
            nameof(InvestmentDesktopTests.Tea_bought_through_the_deal_dialog_joins_the_holdings_and_the_board_and_badge_show_the_players_place)),
        [WindowName.Leaderboard] = (typeof(InvestmentDesktopTests),
            nameof(InvestmentDesktopTests.Tea_bought_through_the_deal_dialog_joins_the_holdings_and_the_board_and_badge_show_the_players_place)),
        [WindowName.Proposal] = (typeof(GoalChainDesktopTests), nameof(GoalChainDesktopTests.TheProposalOpenedFromTheTargetButtonIsRefusedWithTheNextHouseNamed)),
        [WindowName.Goal] = (typeof(GoalChainDesktopTests), nameof(GoalChainDesktopTests.TheGoalWindowOfTheSecondChapterOpensFromTheTargetButtonOnTheBreedingFarm)),
        [WindowName.Map] = (typeof(GoalChainDesktopTests), nameof(GoalChainDesktopTests.TheMapOpenedFromItsButtonWalksTheAvatarToTheNewPlaces)),
        [WindowName.GameEnd] = (typeof(GoalChainDesktopTests), nameof(GoalChainDesktopTests.TheWalkToTheLastPlaceOpensTheEndingWhoseTapsRestartTheGame)),
        [WindowName.GetFertilizer] = (typeof(FarmDesktopTests), nameof(FarmDesktopTests.The_cow_button_opens_the_cow_game_and_droppings_fall_towards_the_basket)),
        [Farm] = (typeof(FarmDesktopTests), nameof(FarmDesktopTests.The_farm_lays_out_its_plots_by_their_count_and_shows_each_plots_state)),
        [BreedFarm] = (typeof(Tillvale.Tests.InWindow.BreedWindowTests), nameof(Tillvale.Tests.InWindow.BreedWindowTests.TheBreedingPageShowsItsRowsAFeedTapRaisesTheLevelAndTheVillageHeadOpensHisWindow)),
        [WindowName.ADReward] = (typeof(Tillvale.Tests.InWindow.BreedWindowTests), nameof(Tillvale.Tests.InWindow.BreedWindowTests.TheBreedingPageShowsItsRowsAFeedTapRaisesTheLevelAndTheVillageHeadOpensHisWindow)),
        [WindowName.BuyDiamond] = (typeof(Tillvale.Tests.InWindow.BreedWindowTests), nameof(Tillvale.Tests.InWindow.BreedWindowTests.TheDoubleIncomeWindowSellsItsBuffsForTheirRealPeriods)),
        [WindowName.AlertDialog] = (typeof(Tillvale.Tests.InWindow.BreedWindowTests), nameof(Tillvale.Tests.InWindow.BreedWindowTests.TheDoubleIncomeWindowSellsItsBuffsForTheirRealPeriods)),
        [WindowName.Offline] = (typeof(Tillvale.Tests.InWindow.BreedWindowTests), nameof(Tillvale.Tests.InWindow.BreedWindowTests.TimeAwayOffersTheParcelsAndTheEarningsOnceEach)),
        [WindowName.OfflineMail] = (typeof(Tillvale.Tests.InWindow.BreedWindowTests), nameof(Tillvale.Tests.InWindow.BreedWindowTests.TimeAwayOffersTheParcelsAndTheEarningsOnceEach)),
        [DevPanel] = (typeof(Tillvale.Tests.InWindow.DevPanelWindowTests), nameof(Tillvale.Tests.InWindow.DevPanelWindowTests.F12OpensThePanelOverTheDimmedGameWhereACommandRunsAndAThrownErrorShowsWithItsStack)),
        [Navigator] = (typeof(TutorialDesktopTests), nameof(TutorialDesktopTests.A_new_player_meets_the_village_head_and_is_guided_to_the_plot_through_the_guides_hole)),
        [Loading] = (typeof(GalleryTests), nameof(GalleryTests.TheFarmWithEverythingOpenShowsTheLoadingScreenTheMainScreenAndTheMarketsEvent)),
        [MainScreen] = (typeof(GalleryTests), nameof(GalleryTests.TheFarmWithEverythingOpenShowsTheLoadingScreenTheMainScreenAndTheMarketsEvent)),
        [WindowName.RandomEvent] = (typeof(GalleryTests), nameof(GalleryTests.TheFarmWithEverythingOpenShowsTheLoadingScreenTheMainScreenAndTheMarketsEvent)),
        [MainScreenBreeding] = (typeof(GalleryTests), nameof(GalleryTests.TheBreedingFarmWithEverythingOpenShowsItsMainScreenAndTheNextPlacesPopup)),
        [WindowName.MapUnlock] = (typeof(GalleryTests), nameof(GalleryTests.TheBreedingFarmWithEverythingOpenShowsItsMainScreenAndTheNextPlacesPopup)),
    };

    public static string Folder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "gallery");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Where the gallery keeps a picture.</summary>
    public static string PathOf(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>
    /// Checks a screenshot and keeps it in the gallery under the name: it must hold a drawn screen (many colours, no
    /// single one over almost all of it) and differ from the picture of the screen it was opened over, taken in the
    /// same run (for a screen that is no window: any other screen of that run, such as the loading screen).
    /// </summary>
    public static void Keep(string name, string shot, string shownOver)
    {
        Assert.True(Names.Contains(name), name + " is not a picture of the gallery");
        var image = PngImage.Read(shot);
        var (colours, largestShare) = Spread(image);
        Assert.True(colours >= 16 && largestShare < 0.97, $"The picture of {name} looks blank: {colours} colours, the largest {largestShare:P0} of it");
        var changed = ChangedShare(image, PngImage.Read(shownOver));
        Assert.True(changed >= 0.01, $"The picture of {name} shows no change from the screen under it ({changed:P2} of it changed)");
        File.Copy(shot, PathOf(name), true);
    }

    private static (int Colours, double LargestShare) Spread(PngImage image)
    {
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var c = image[x, y];
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return (counts.Count, counts.Values.Max() / (double)(image.Width * image.Height));
    }

    /// <summary>The share of pixels that differ clearly between two pictures of one size.</summary>
    public static double ChangedShare(PngImage a, PngImage b)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, "The pictures differ in size");
        var changed = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) changed++;
            }
        return changed / (double)(a.Width * a.Height);
    }
}
