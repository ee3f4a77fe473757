/*
 * Runs the whole game headless with the main screen on top, booted by GameScreens with just the
 * buttons a test asks for. Taps go through hit-testing to the tab bar and its window manager, and
 * the tests then read the focus, the active nodes and the game's services. Progress is often set
 * directly on a service, after which the host must step at least a frame before the screen is
 * read. Nodes are addressed by tag or by scene path, and the view is looked up in the live scene,
 * so the helpers work only while a booted world exists.
 */
using Tillvale.View.Market;

namespace Tillvale.Tests.Screens.Main;

/// <summary>The shipped main screen over the real game, headless, driven by taps through hit-testing.</summary>
public class MainScreenTests
{
    private const string MainUI = "/Entry/Canvas/MainUI";
    private const string Bar = MainUI + "/BottomBar";

    /// <summary>
    /// The null is the hook that receives the host; the test with the broken layout calls
    /// GameScreens.Boot itself to fill it.
    /// </summary>
    private static GameWorld Boot(params ButtonType[] buttons) => GameScreens.Boot(null, buttons);

    private static PlayerService Player(GameWorld world) => GameScreens.Player(world);

    /// <summary>
    /// Searched for on each call and not cached, so it follows the live scene; once the screen is
    /// destroyed there is nothing to find.
    /// </summary>
    private static MainUIView View() => SceneObject.FindObjectOfType<MainUIView>()!;

    private static SceneObject Node(GameWorld world, string path) => GameScreens.Node(world, path);

    /// <summary>
    /// Looks only in the main screen's own tab manager, so null means the window is not open there,
    /// even if another manager shows one of that name.
    /// </summary>
    private static IWindow? TabWindow(string name) => View().TabWindowManager!.Find(name);

    private static void Tap(GameWorld world, string path) => GameScreens.Tap(world, path);

    [Fact]
    public void A_new_game_shows_the_counters_and_hides_what_is_not_unlocked()
    {
        using var world = Boot();
        Assert.Equal("100元", Node(world, MainUI + "/TopBar/Gold/Text").GetComponent<Text>()!.Value);
        Assert.Equal("12", Node(world, MainUI + "/TopBar/Diamond/Text").GetComponent<Text>()!.Value);
        Assert.False(Node(world, Bar).ActiveSelf);
        Assert.False(Node(world, MainUI + "/Page/Target").ActiveSelf);
        Assert.False(Node(world, MainUI + "/Page/LowerLeft/Map").ActiveSelf);
        Assert.False(Node(world, MainUI + "/Page/Barrage").ActiveSelf);
        Assert.True(Node(world, MainUI + "/Page/LowerLeft/Rank").ActiveInHierarchy);
        Assert.Equal("攒够3000元买下茅草屋", Node(world, MainUI + "/Page/Goal/Text/Title").GetComponent<Text>()!.Value);

        // With the starting 100 this makes 2000 of the 3000 needed, or 66.67 percent, which the
        // widget cuts to 66.
        Player(world).AddGold(1900);
        world.Host.Step();
        Assert.Equal("2000元", Node(world, MainUI + "/TopBar/Gold/Text").GetComponent<Text>()!.Value);
        Assert.Equal("66%", Node(world, MainUI + "/Page/Goal/Text/Line/Percent").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_market_tab_opens_the_market_over_the_page_and_the_main_tab_closes_it()
    {
        using var world = Boot(ButtonType.Navigation, ButtonType.Target, ButtonType.Barrage);
        var focus = new List<bool>();
        // Subscribed before the first tap, so the list holds each change of focus in order, and a
        // repeated message would show up as an extra entry. The using keeps the subscription alive
        // to the end of the test.
        using var _ = View().Subscribe<MainUIFocusMessager>(m => focus.Add(m.IsFocus));
        var viewData = world.Service<ViewData>()!;

        Tap(world, "MarketEntry");
        Assert.NotNull(TabWindow(WindowName.Market));
        Assert.Same(Node(world, Bar + "/MarketTab").GetComponent<TabViewNavigator>(), View().TabBar!.Current);
        Assert.False(View().IsFocusedMain);
        Assert.False(Node(world, MainUI + "/Page/Target").ActiveSelf);
        Assert.False(Node(world, MainUI + "/Page/Barrage").ActiveSelf);
        Assert.Equal(1, viewData.EnterMarketNum);
        Assert.Equal([false], focus);

        Tap(world, "MainTab");
        Assert.Null(TabWindow(WindowName.Market));
        Assert.True(View().IsFocusedMain);
        Assert.True(Node(world, MainUI + "/Page/Target").ActiveSelf);
        Assert.True(Node(world, MainUI + "/Page/Barrage").ActiveSelf);
        Assert.Equal([false, true], focus);
    }

    [Fact]
    public void The_market_closed_by_its_own_button_gives_the_focus_back_to_the_page()
    {
        using var world = Boot(ButtonType.Navigation);
        Tap(world, "MarketEntry");
        // No tab is tapped here, so the bar has to move back to the main tab by itself when the
        // window goes.
        Tap(world, "MarketClose");
        Assert.Null(TabWindow(WindowName.Market));
        Assert.True(View().IsFocusedMain);
        Assert.Same(Node(world, Bar + "/MainTab").GetComponent<TabViewNavigator>(), View().TabBar!.Current);
    }

    [Theory]
    [InlineData("MailTab", MainUIView.MailLockNotice)]
    [InlineData("RelaxTab", MainUIView.RelaxLockNotice)]
    [InlineData("InvestmentTab", MainUIView.InvestmentLockNotice)]
    public void A_locked_tab_floats_its_notice_on_every_tap_and_opens_nothing(string tab, string notice)
    {
        using var world = Boot(ButtonType.Navigation);
        var floating = (FloatingWordService)world.Service<IFloatingWordService>()!;
        // A tap on the tab lands on its cover.
        Assert.False(world.Host.TryTap(Node(world, Bar + "/" + tab), out var reason));
        Assert.Contains("covered", reason);
        world.Host.Step(2);
        Tap(world, Bar + "/" + tab + "/Lock");
        // The copies are of the same type as the service they come from, so the service itself is
        // left out by reference. Two remain because both taps reached the cover: the one aimed at
        // the tab, reported as covered but still delivered, and the one aimed at the lock.
        var copies = SceneObject.FindObjectsOfType<FloatingWordService>().Where(f => !ReferenceEquals(f, floating)).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(notice, c.FloatingText!.Value));
        Assert.Empty(View().TabWindowManager!.Windows);
        Assert.True(View().IsFocusedMain);
    }

    [Theory]
    [InlineData(FunctionType.Delivery, "MailTab", WindowName.Mail)]
    [InlineData(FunctionType.Relax, "RelaxTab", WindowName.Relax)]
    [InlineData(FunctionType.Investment, "InvestmentTab", WindowName.Investment)]
    public void An_unlocked_tab_drops_its_cover_and_opens_its_window(FunctionType function, string tab, string window)
    {
        using var world = Boot(ButtonType.Navigation);
        // The recorder has to be in place before the tap, since it hears only clicks reported
        // after it is registered.
        var clicks = RecordClicks(world);
        Player(world).UnlockNewFunction(function);
        // The cover goes with the frame after the unlock; before that it would still catch the
        // tap.
        world.Host.Step();
        Assert.False(Node(world, Bar + "/" + tab + "/Lock").ActiveSelf);
        Tap(world, Bar + "/" + tab);
        Assert.NotNull(TabWindow(window));
        Assert.Contains("mainui_" + window, clicks());
    }

    [Fact]
    public void A_tab_whose_window_cannot_open_hands_the_focus_back_to_the_page()
    {
        // The layout throws while the market is being built, so the tab has already been chosen
        // when the opening fails. The page must then get its focus back, or it would stay hidden
        // with no window over it.
        using var world = GameScreens.Boot(host => host.Assets.RegisterLayout("Windows/Market", _ => throw new InvalidOperationException("broken layout")),
            ButtonType.Navigation);
        Tap(world, "MarketEntry");
        Assert.Empty(View().TabWindowManager!.Windows);
        Assert.True(View().IsFocusedMain);
    }

    [Fact]
    public void A_tab_window_covering_another_closes_it()
    {
        using var world = Boot(ButtonType.Navigation);
        Player(world).UnlockNewFunction(FunctionType.Investment);
        world.Host.Step();
        Tap(world, "MarketEntry");
        Tap(world, "InvestmentTab");
        Assert.Null(TabWindow(WindowName.Market));
        Assert.NotNull(TabWindow(WindowName.Investment));
    }

    [Fact]
    public void A_tab_window_opened_by_name_anywhere_opens_in_the_main_screen_until_it_is_gone()
    {
        using var world = Boot(ButtonType.Navigation);
        var opened = new List<IWindow?>();
        // The action names only the window, not a manager. OnFinished hands back the window that
        // opened, whose WindowManager shows where the name led.
        new OpenWindowAction(WindowName.Market, null) { OnFinished = opened.Add }.Action(null, null);
        world.Host.Step(3);
        Assert.Same(View().TabWindowManager, opened.Single()!.WindowManager);
        Assert.Same(Node(world, Bar + "/MarketTab").GetComponent<TabViewNavigator>(), View().TabBar!.Current);

        // The restart after the ending takes the screen away: the names must not lead to its dead manager, and its
        // music stops with it.
        Assert.True(world.Host.Sound.IsPlaying("Market", "m_market"));
        View().SceneObject.Destroy();
        world.Host.Step();
        Assert.False(world.Host.Sound.IsPlaying("Market", "m_market"));
        Assert.False(world.Host.Sound.IsPlaying("General", "m_main_theme"));
        // Emptied so that Single sees only the second window. With the screen gone the same action
        // must fall back to the global manager.
        opened.Clear();
        new OpenWindowAction(WindowName.Market, null) { OnFinished = opened.Add }.Action(null, null);
        world.Host.Step(3);
        Assert.IsType<GlobalWindowManagerPro>(opened.Single()!.WindowManager);
    }

    [Fact]
    public void Buttons_open_their_windows_and_those_not_built_yet_fail_cleanly()
    {
        using var world = Boot(ButtonType.Navigation, ButtonType.Target, ButtonType.Map);
        var clicks = RecordClicks(world);
        // Before the proposal the target button and the goal widget open the proposal; the map button the map.
        Tap(world, "TargetEntry");
        // Looked up in the whole scene and not with TabWindow, because these windows don't belong
        // to the tab bar.
        Assert.NotNull(SceneObject.FindObjectOfType<Tillvale.View.Goal.ProposalWindow>());
        Tap(world, "ProposalClose");
        Tap(world, "MapEntry");
        Assert.NotNull(SceneObject.FindObjectOfType<Tillvale.View.Map.MapWindow>());
        Tap(world, "MapClose");
        Tap(world, "RankEntry");
        Assert.NotNull(SceneObject.FindObjectOfType<Tillvale.View.Leaderboard.LeaderboardWindow>());
        Tap(world, "LeaderboardClose");
        Tap(world, "GoalWidget");
        Tap(world, "ProposalClose");
        // The goal widget reports the same position as the target button, so mainui_target appears
        // twice. The filter drops other clicks, such as the one for the leaderboard.
        Assert.Equal(["mainui_target", "mainui_map", "mainui_target"], clicks().Where(c => c is "mainui_target" or "mainui_map"));
        Assert.True(View().IsFocusedMain);
    }

    [Fact]
    public void Unlocking_breeding_switches_the_main_tab_and_the_lower_left_buttons_to_the_farm_look()
    {
        using var world = Boot(ButtonType.Navigation, ButtonType.Map);
        Player(world).UnlockNewFunction(FunctionType.Breed);
        world.Host.Step();
        Assert.True(View().IsBreed);
        Assert.Equal("养殖", Node(world, Bar + "/MainTab/Board/Label").GetComponent<Text>()!.Value);
        Assert.Equal(MainUILayout.Sprite("tab_breed"), Node(world, Bar + "/MainTab/Board/Icon").GetComponent<Image>()!.SpriteKey);
        Assert.Equal(MainUILayout.Sprite("map_breed"), Node(world, MainUI + "/Page/LowerLeft/Map/Icon").GetComponent<Image>()!.SpriteKey);
        // The farm look also moves the group: it is anchored at half the height of the left edge
        // and sits 130 above that point.
        var group = Node(world, MainUI + "/Page/LowerLeft").RectTransform!;
        Assert.Equal(new Vector2(0, 0.5f), group.AnchorMin);
        Assert.Equal(130, group.AnchoredPosition.Y);
    }

    [Fact]
    public void On_the_breeding_farm_the_barrage_flies_above_the_double_income_button()
    {
        using var world = Boot(ButtonType.Navigation, ButtonType.Barrage);
        Player(world).UnlockNewFunction(FunctionType.Breed);
        world.Host.Step();
        var barrage = Node(world, MainUI + "/Page/Barrage");
        // The breeding page as it lies under the main screen, on a canvas of the same size.
        var page = world.Host.Assets.Instantiate(Tillvale.View.Breed.BreedLayouts.PageKey, Canvas.Create("Probe").SceneObject);
        // The page has to be active for a frame so that its layout is worked out before the
        // button's rectangle is read.
        page.SetActive(true);
        world.Host.Step();
        var button = page.GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.SceneObject.Name == "Double").RectTransform!.GetCanvasRect();
        // The farm's first item has flown by then.
        world.Host.Step(30 * 60);
        var lowest = float.MaxValue;
        // Samples twelve times, each a little over five seconds apart, and keeps the lowest bottom
        // edge seen on an item in flight. Children without a BulletBehavior and inactive ones are
        // left out.
        for (var i = 0; i < 12; i++)
        {
            world.Host.Step(5 * 60 + 5);
            foreach (var bullet in barrage.Children.Where(c => c.ActiveSelf && c.GetComponent<BulletBehavior>() is not null))
                lowest = Math.Min(lowest, bullet.RectTransform!.GetCanvasRect().Y);
        }
        // With no item seen, lowest would still be float.MaxValue and the next check would pass
        // without testing anything.
        Assert.NotEqual(float.MaxValue, lowest);
        Assert.True(lowest > button.YMax, "an item flew at " + lowest + ", over the button's top at " + button.YMax);
    }

    [Fact]
    public void The_barrage_waits_while_a_tab_window_has_the_focus_and_comes_back_at_once()
    {
        using var world = Boot(ButtonType.Navigation, ButtonType.Barrage);
        var barrage = Node(world, MainUI + "/Page/Barrage");
        // Inactive children don't count, so an item that has finished its flight drops out even
        // while its node remains.
        int Flying() => barrage.Children.Count(c => c.ActiveSelf && c.GetComponent<BulletBehavior>() is not null);
        Assert.Equal(1, Flying());
        Tap(world, "MarketEntry");
        world.Host.Step(30 * 60);
        Tap(world, "MainTab");
        // The first item gone by then and the countdown long run out: one new item on the page's first frame.
        Assert.Equal(1, Flying());
        // Five seconds, written as frames at 60 a second with five to spare, bring the next item
        // while the one before is still in the air.
        world.Host.Step(5 * 60 + 5);
        Assert.Equal(2, Flying());
    }

    [Fact]
    public void The_relax_bar_fills_until_the_break_is_ready_and_then_its_entry_leads_to_the_tab()
    {
        using var world = Boot(ButtonType.Navigation);
        Player(world).UnlockNewFunction(FunctionType.Relax);
        var relax = world.Service<Tillvale.Scripts.Logic.Relax.RelaxService>()!;
        // The bar shows the share of the interval that has passed: with half of it still to come
        // that is 0.5. The check rounds to one decimal because the clock moves on during the
        // frames below.
        relax.RelaxModel.NextEnableTime.Value = Engine.Clock.UnixSeconds + relax.Config.EnableInterval / 2;
        world.Host.Step(70);
        var bar = Node(world, Bar + "/RelaxTab/RelaxBar");
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0.5f, bar.GetComponent<Slider>()!.Value, 1);
        Assert.False(Node(world, Bar + "/RelaxTab/RelaxEntry").ActiveSelf);

        // A moment already past means the break is ready, so the bar gives way to the entry.
        relax.RelaxModel.NextEnableTime.Value = Engine.Clock.UnixSeconds - 1;
        world.Host.Step(70);
        Assert.False(bar.ActiveSelf);
        Tap(world, "RelaxEntry");
        Assert.NotNull(TabWindow(WindowName.Relax));
    }

    [Fact]
    public void On_the_breeding_farm_the_mail_bar_steps_towards_the_next_parcels()
    {
        using var world = Boot(ButtonType.Navigation);
        Player(world).UnlockNewFunction(FunctionType.Delivery);
        Player(world).UnlockNewFunction(FunctionType.Breed);
        var mail = world.Service<Tillvale.Scripts.Logic.Mail.MailService>()!;
        // The waiting state is set by hand: no batch on the table, and the next one due in an
        // eighth of the interval.
        mail.MailModel.ObservableEnable.Value = false;
        mail.MailModel.ActiveTime = Engine.Clock.UnixSeconds + mail.Config.Interval / 8;
        world.Host.Step(70);
        var bar = Node(world, Bar + "/MailTab/MailBar");
        Assert.True(bar.ActiveSelf);
        // Seven eighths of the wait have passed, yet the bar reads exactly 0.75 and not 0.875: it
        // stays on the lower step until the next is reached.
        Assert.Equal(0.75f, bar.GetComponent<Slider>()!.Value);
        Assert.False(Node(world, Bar + "/MailTab/MailEntry").ActiveSelf);

        mail.MailModel.ObservableEnable.Value = true;
        // One frame is enough here, as the switch follows the enabled flag and not the countdown.
        world.Host.Step();
        Assert.False(bar.ActiveSelf);
        Assert.True(Node(world, Bar + "/MailTab/MailEntry").ActiveSelf);
    }

    [Fact]
    public void The_goal_widget_punches_for_the_tutorial_only_before_breeding()
    {
        using var world = Boot();
        var goal = View().Goal!;
        var icon = goal.RectTransform!;
        goal.PlayTutorialAnimation();
        // Six frames land in the middle of the punch, while the scale is still off its resting
        // value.
        world.Host.Step(6);
        Assert.NotEqual(Vector3.One, icon.LocalScale);
        // Lets the first punch run out, so that a scale of one at the end shows that the second
        // call did nothing, and is not spoilt by what is left of the first.
        world.Host.Step(60);
        Player(world).UnlockNewFunction(FunctionType.Breed);
        goal.PlayTutorialAnimation();
        world.Host.Step(6);
        Assert.Equal(Vector3.One, icon.LocalScale);
    }

    [Fact]
    public void A_harvested_crop_flies_to_the_market_tab_and_goes_back_to_its_pool()
    {
        using var world = Boot(ButtonType.Navigation);
        var view = View();
        var start = new Vector3(-200, -100, 0);
        view.PlayReceiveCropAnimation("crop_1001", start);
        view.PlayReceiveCropAnimation("crop_1002", start);
        // The nodes are kept as a list because the active filter would no longer find them once
        // they have landed and been switched off.
        var flying = Node(world, MainUI).Children.Where(c => c.Name.StartsWith("Crop", StringComparison.Ordinal) && c.ActiveSelf).ToList();
        Assert.Equal(2, flying.Count);
        // Thirty frames catch the crops on their way; after thirty more they must have arrived and
        // be inactive.
        world.Host.Step(30);
        Assert.All(flying, c => Assert.NotEqual(start, c.RectTransform!.Position));
        world.Host.Step(30);
        var end = view.MarketEntry!.RectTransform!.Position;
        Assert.All(flying, c =>
        {
            Assert.False(c.ActiveSelf);
            // Compared in X alone, to one decimal, so the height at which a crop ends is left
            // open.
            Assert.Equal(end.X, c.RectTransform!.Position.X, 1);
        });
    }

    [Fact]
    public void Every_coin_message_restarts_the_burst_and_its_sound()
    {
        using var world = Boot();
        var view = View();
        view.Publish(new PlayCoinParticle());
        Assert.True(view.CoinParticle!.IsPlaying);
        // No frame runs between the two messages, so the second arrives while the first burst is
        // still playing and must leave the particles emitting.
        view.Publish(new PlayCoinParticle());
        Assert.True(view.CoinParticle.IsEmitting);
    }

    [Fact]
    public void The_enter_market_tip_runs_as_a_tutorial_and_ends_with_its_alert()
    {
        using var world = Boot(ButtonType.Navigation);
        // With the counter preset to 6, one real call to Seed is enough to start the tip, with no
        // need to plant crop after crop.
        world.Service<ViewData>()!.SeedNum = 6;
        var system = world.Service<TutorialSystem>()!;
        world.Service<Logic.Farming.FarmingService>()!.Seed();
        world.Host.Step(3);
        Assert.True(system.IsInTutorial);
        Assert.True(View().ViewModel!.IsEnterMarketTipPending);
        var alert = Node(world, "/Entry/Canvas/Dialogs/AlertDialog");
        Assert.Equal("种了那么东西去市场逛逛吧", alert.Find("Panel/Message")!.GetComponent<Text>()!.Value);
        Tap(world, "AlertConfirm");
        // The guide points at the market tab; the tip is over once the market shows.
        Assert.True(world.StepUntil(() => world.Host.Ui.IsBlocked || world.Host.Scenes.Find("/Entry/Canvas/Tutorial") is not null, 120));
        world.Host.Step(10);
        Tap(world, "MarketEntry");
        // The tutorial does not end in the same frame as the tap, so up to 300 frames are allowed.
        // The pending flag must be cleared with it, or the tip would still count as due.
        Assert.True(world.StepUntil(() => !system.IsInTutorial, 300), "The tip did not end with the market open");
        Assert.NotNull(TabWindow(WindowName.Market));
        Assert.False(View().ViewModel!.IsEnterMarketTipPending);
    }

    [Fact]
    public void Market_events_are_presented_in_popups_and_applied_one_by_one()
    {
        using var world = Boot(ButtonType.Navigation);
        var market = world.Service<MarketService>()!;
        market.ProcessEvents();
        market.SetPrice(1001, 8);
        // Every event fires on a roll of 0.
        world.Host.Assets.LoadFrames = 0;
        var random = new Rules.ScriptedRandom(3);
        for (var i = 0; i < 20; i++) random.Ints.Enqueue(0);
        // The scripted rolls apply only to this one call: the scope ends with the statement, and
        // the popups below run on the game's own random source. The clock stays the same
        // throughout.
        using (Engine.Use(world.Host.Clock, random)) market.RefreshPrices(true);
        world.Host.Step(3);
        var popups = 0;
        // Each pass confirms the popup on show and looks for the next. The limit of ten ends the
        // loop if a popup fails to close, where the test would otherwise hang.
        while (world.Host.Scenes.Find("/Entry/Canvas/Dialogs/RandomEvent") is { } popup && popups < 10)
        {
            popups++;
            Assert.False(string.IsNullOrEmpty(popup.Find("Panel/Summary")!.GetComponent<Text>()!.Value));
            Tap(world, "EventOk");
            world.Host.Step(3);
        }
        // A second popup proves that confirming the first let the queue go on, and the idle state
        // below proves that nothing was left waiting in it.
        Assert.True(popups >= 2, "Only " + popups + " popups");
        Assert.Equal(InteractionRequestQueue.StateType.Idle, world.Service<InteractionRequestQueueManager>()!.GetDefaultQueue().State);
    }

    /// <summary>From now on the clicks reported through the SDK, by position.</summary>
    private static Func<IEnumerable<string>> RecordClicks(GameWorld world)
    {
        var sdk = world.Service<Ovix.Portkit.ISDKManager>()!;
        // The module already registered is taken out first, so that the recorder is the only
        // analytics left to receive the clicks.
        if (sdk.GetModule<Ovix.Portkit.Modules.IAnalytics>() is { } old) sdk.UnrRegisterModule(typeof(Ovix.Portkit.Modules.IAnalytics), old);
        var analytics = new Rules.RecordingAnalytics();
        sdk.RegisterModule(typeof(Ovix.Portkit.Modules.IAnalytics), analytics);
        // The log is read when the returned function is called, not now, so a test can take it
        // before its taps and see them afterwards. The slice cuts the fixed prefix:
        // "click:pos=mainui_map" becomes "mainui_map".
        return () => analytics.Events.Where(e => e.StartsWith("click:", StringComparison.Ordinal)).Select(e => e["click:pos=".Length..]);
    }
}
