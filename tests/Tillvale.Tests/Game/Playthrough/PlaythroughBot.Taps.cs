using Tillvale.Scripts.Logic.Investment;
using Tillvale.Scripts.Logic.Relax;
using Tillvale.Scripts.Logic.Mail;
using Tillvale.Tests.Rules.Breed;
using Tillvale.Tests.Screens.CowGame;
using Tillvale.View.Breed;
using Tillvale.View.CowGame;

namespace Tillvale.Tests.Game.Playthrough;

// The bot's taps: one test a frame of what a player would do next, each true when it acted.
internal sealed partial class PlaythroughBot
{
    private static readonly string[] PopupButtons =
        ["AwardOk", "EventOk", "MarketSurpriseOk", "AlertConfirm", "AlertNeutral", "MapUnlockButton", "OfflineMailOk", "OfflineTake", "BlackHouseGet", "BlackHouseEnter"];

    private bool PutAPopupAway()
    {
        foreach (var tag in PopupButtons)
        {
            // What the earnings window offers is counted as the tap takes it.
            var offered = tag == "OfflineTake" && _p.Reachable(tag) is not null ? ApplicationContext.Current?.GetService<BreedService>()?.OfflineCoins.Value : null;
            if (!Tap(tag)) continue;
            if (offered is { } coins) Ledger.Offer(coins, string.Format(CultureInfo.InvariantCulture, "at {0:F2} h", GameTime.TotalHours));
            return true;
        }
        return false;
    }

    /// <summary>The ending: the ranking is closed, then a tap completes each line of the text, and the last one starts the game again.</summary>
    private bool ReadTheEnding()
    {
        if (!Shown(WindowName.GameEnd)) return false;
        if (SinceLastTap < 0.5) return Linger();
        return Tap("GameEndClose") || Tap("GameEndTap") || Linger();
    }

    private bool AnswerTheTutorial()
    {
        if (!_p.AnswerTutorial()) return false;
        _lastTap = GameTime;
        Count("(tutorial)");
        return true;
    }

    /// <summary>The basket follows the lowest dropping above it until the game is over.</summary>
    private bool PlayTheCowGame()
    {
        if (!Shown(WindowName.GetFertilizer) || SceneObject.FindObjectOfType<CowGameWindow>() is not { IsEnded: false, BasketObj.ActiveInHierarchy: true } game) return false;
        if (SinceLastTap < 0.5) return Linger();
        CowGameTests.FollowDroppings(Host, game);
        Drags++;
        Count("Basket");
        _lastTap = GameTime;
        return true;
    }

    /// <summary>The cow's button takes a tap only while the cow is ready.</summary>
    private bool CallTheCow() => !_p.System.IsInTutorial && !TabInFront && !OverThePage && !_onBreedScene && Tap("CowEntry");

    private bool BackToTheMainPage() => !_p.System.IsInTutorial && TabInFront && SinceLastTap > 0.5 && Tap("MainTab");

    private bool CatchAnAnimal() => !TabInFront && !_onBreedScene && TapAny("Animal");

    private bool Farm()
    {
        if (_p.System.IsInTutorial || TabInFront || _onBreedScene) return false;
        var lands = Service<FarmingService>().FarmingModel.Farmlands;
        if (lands.Any(l => l.Crop is null or { State: FarmlandCropState.RipeForPick }) && Tap("Farmland")) return true;
        return PlayerModel.ObservableFertilizerCount.Value > 0 && lands.Any(l => l.Crop is { State: FarmlandCropState.Growing }) && Tap("FertilizerEntry");
    }

    /// <summary>On the breeding farm: works the small field, and feeds or unlocks the row that pays back soonest.</summary>
    private bool Breed()
    {
        if (_p.System.IsInTutorial || TabInFront || !Breeding || OverThePage) return false;
        var breed = Service<BreedService>();
        var model = breed.BreedModel;
        if ((model.Growth.Value >= 1f || model.Growth.Value < 0 && model.IsCanFarming()) && Tap(BreedLayouts.FieldTag)) return true;
        var gold = _p.Player.GetGold();
        var saving = BreedingChoices.SavingFor(Service<AchievementService>().AchievementModel.GetCurrent(), _p.Player.GetCurrLocationId(), gold,
            breed.GetEarningsPerSecond());
        var best = BreedingChoices.BestBuy(breed, gold, _p.Player.GetCurrLocationId());
        var goals = Service<AchievementService>();
        var goal = goals.AchievementModel.GetCurrent();
        Plan = string.Format(CultureInfo.InvariantCulture, "gold {0:0}, {1:0} a second, saving for {2:0}, best buy {3}; goal {4}", gold,
            breed.GetEarningsPerSecond(), saving, best?.ToString() ?? "none", goal is null ? "none" : goal.Id + (goals.CanFinish(goal.Id) ? " holds" : " not yet"));
        if (best is not { } buy) return false;
        if (saving > 0 && gold - buy.Cost < saving) return false;
        var tag = buy.Unlock ? BreedLayouts.UnlockTag(buy.Id) : BreedLayouts.FeedTag(buy.Id);
        if (Tap(tag) || ScrollTo(tag)) return true;
        Plan += "; " + tag + " " + (Host.FindNode(tag) is { } node ? Host.Ui.CheckTap(node).Problem + " at " + node.RectTransform!.GetCanvasRect() : "is not on the page");
        return false;
    }

    private bool GoToTheMarket()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || GameTime - _lastMarket < TimeSpan.FromSeconds(Breeding ? 300 : 30)) return false;
        var market = Service<MarketService>();
        var stock = PlayerModel.ObservableItems.Where(kv => market.IsAvailable(kv.Key)).Sum(kv => kv.Value);
        if (stock < 40 || !Tap("MarketEntry")) return false;
        _lastMarket = GameTime;
        _p.SoldThisVisit.Clear();
        return true;
    }

    private bool InTheMarket()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Market)) return false;
        foreach (var (id, count) in PlayerModel.ObservableItems.ToArray())
            if (count > 0 && !_p.SoldThisVisit.Contains(id) && Tap("MarketSell_" + id.ToString(CultureInfo.InvariantCulture)))
                return _p.SoldThisVisit.Add(id);
        // The slots come in a few frames after the tab.
        return SinceLastTap < 0.5 ? Linger() : Tap("MainTab");
    }

    private bool OpenTheMail() => !_p.System.IsInTutorial && !TabInFront && !OverThePage && Tap("MailEntry");

    private bool InTheMail()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Mail)) return false;
        if (Service<MailService>().MailModel.SelectLeftTime > 0 && TapAny("MailCard")) return true;
        // The cards come in, and turn over after the last pick, in a few frames.
        return SinceLastTap < 1 ? Linger() : Tap("MainTab");
    }

    /// <summary>Every ten minutes or so: sells what has gained, and buys a little of an asset that costs next to nothing.</summary>
    private bool GoInvesting()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !_p.Player.IsFunctionUnlocked(FunctionType.Investment)) return false;
        if (GameTime - _lastInvestment < TimeSpan.FromMinutes(10) || !Tap("InvestmentTab")) return false;
        _lastInvestment = GameTime;
        _dealtThisVisit = false;
        return true;
    }

    private bool InTheInvestmentMarket()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Investment) || DealShown) return false;
        if (SinceLastTap < 0.5) return Linger();
        if (!_dealtThisVisit)
        {
            var investment = Service<InvestmentService>();
            var gold = _p.Player.GetGold();
            var gainer = investment.InvestmentModel.AssetsItems.Values.FirstOrDefault(i => i.Amount > 0 && i.Price > i.BuyPrice);
            if (gainer is not null)
                return (Tap("InvestmentSellTab") && Settle()) | TapOrScroll("InvestmentSell_" + gainer.Id.ToString(CultureInfo.InvariantCulture));
            // A hundred units of it cost a twentieth of the gold at most: the deal starts at what the gold buys, up to a hundred.
            var cheap = investment.InvestmentModel.AssetsItems.Values.Where(i => i.Amount == 0 && i.Price * 100 < gold / 20).OrderBy(i => i.Price).FirstOrDefault();
            if (cheap is not null)
                return (Tap("InvestmentBuyTab") && Settle()) | TapOrScroll("InvestmentBuy_" + cheap.Id.ToString(CultureInfo.InvariantCulture));
        }
        return Tap("MainTab");
    }

    private bool InTheDeal()
    {
        if (!DealShown || SinceLastTap < 0.3) return false;
        _dealtThisVisit = true;
        return Tap("DealSell") || Tap("DealBuy") || Tap("DealClose");
    }

    private bool DealShown => TabIs(WindowName.Investment) && _p.Reachable("DealClose") is not null;

    /// <summary>Slacks off whenever the break has cooled down.</summary>
    private bool SlackOff()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !_p.Player.IsFunctionUnlocked(FunctionType.Relax)) return false;
        return Service<RelaxService>().IsEnable && Tap("RelaxTab");
    }

    private bool InTheOffice()
    {
        if (_p.System.IsInTutorial || !TabIs(WindowName.Relax)) return false;
        if (SinceLastTap < 0.5) return Linger();
        if (Tap("RelaxSell")) return true;
        var relax = Service<RelaxService>();
        if (relax.IsEnable && relax.RelaxModel.PendingFind.Value == 0 && Tap("RelaxTouch")) return true;
        // The break plays out before its find or the boss shows.
        return SinceLastTap < 8 ? Linger() : Tap("MainTab");
    }

    private bool LookAtTheLeaderboard()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || GameTime - _lastBoard < TimeSpan.FromMinutes(30) || !Tap("RankEntry")) return false;
        _lastBoard = GameTime;
        return true;
    }

    private bool InTheLeaderboard() => Shown(WindowName.Leaderboard) && !_p.System.IsInTutorial && (SinceLastTap < 1 ? Linger() : Tap("LeaderboardClose"));

    private bool DoubleTheIncome()
    {
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !Breeding) return false;
        return !Service<BreedService>().BreedModel.IsDouble.Value && Tap(BreedLayouts.DoubleTag);
    }

    private bool InTheDoubleWindow()
    {
        if (!Shown(WindowName.BuyDiamond) || SinceLastTap < 0.3) return false;
        return Tap(BreedPopupLayouts.BuyTag(3)) || Tap(BreedPopupLayouts.AdTag) ||
               Tap(BreedPopupLayouts.BuyDiamondCloseTag);
    }

    private bool MeetTheVillageHead() =>
        !_p.System.IsInTutorial && !TabInFront && !OverThePage && Breeding && Tap(BreedLayouts.VillageHeadTag);

    private bool WithTheVillageHead()
    {
        if (!Shown(WindowName.ADReward) || SinceLastTap < 0.3) return false;
        return Tap(BreedPopupLayouts.EntertainTag) || Tap(BreedPopupLayouts.ADRewardCloseTag);
    }

    /// <summary>
    /// Opens the map now and then; once it shows, stays until its walk is over (at the last place the walk ends in
    /// the ending), then closes it.
    /// </summary>
    private bool LookAtTheMap()
    {
        var shown = Shown(WindowName.Map);
        if (shown && !_mapShown) _mapOpened = GameTime;
        _mapShown = shown;
        if (shown)
        {
            if (_p.System.IsInTutorial || _p.Player.GetCurrLocationId() == LocationType.Mystery || GameTime - _mapOpened < TimeSpan.FromSeconds(20)) return false;
            return Tap("MapClose");
        }
        if (_p.System.IsInTutorial || TabInFront || OverThePage || !_p.Player.IsButtonUnlocked(ButtonType.Map)) return false;
        var atTheEnd = _p.Player.GetCurrLocationId() == LocationType.Mystery;
        if (!atTheEnd && GameTime - _lastMap < TimeSpan.FromMinutes(30) || atTheEnd && Shown(WindowName.GameEnd)) return false;
        if (!Tap("MapEntry")) return false;
        _lastMap = GameTime;
        return true;
    }

    private bool FinishTheGoal()
    {
        if (_p.System.IsInTutorial || TabInFront) return false;
        var goals = Service<AchievementService>();
        if (goals.AchievementModel.GetCurrent() is { } goal && goals.CanFinish(goal.Id))
        {
            if (Tap("GoalFinish")) return true;
            if (Tap("ProposalPropose"))
            {
                _kills?.Sight(MoveTarget, GameTime, 0.3f);
                return true;
            }
            return !OverThePage && Tap("TargetEntry");
        }
        // The goal window shows the next chapter after a finish: the player reads it and closes it.
        return SinceLastTap > 1 && (Tap("GoalClose") || Tap("ProposalClose"));
    }

    /// <summary>A short frame on a screen the bot stays on, waiting for it to settle.</summary>
    private bool Linger()
    {
        Step(Watchdog.Quiet ? MiddleFrame : ShortFrame);
        return true;
    }

    /// <summary>A few frames for a tab to show its rows.</summary>
    private bool Settle()
    {
        for (var i = 0; i < 10; i++) Step(ShortFrame);
        return false;
    }

    private double SinceLastTap => (GameTime - _lastTap).TotalSeconds;

    /// <summary>Whether a window other than the tab windows covers the page.</summary>
    private bool OverThePage => _shown.Any(n => n is not (WindowName.Market or WindowName.Mail or WindowName.Relax or WindowName.Investment));

    private bool Shown(string window) => _shown.Contains(window);

    /// <summary>Whether a tab window stands in front of the main page.</summary>
    private bool TabInFront => _main?.TabBar?.Current is { } current && !ReferenceEquals(current, _main.MainNavigator);

    /// <summary>Taps the node with this tag if a player could; true when the tap was made.</summary>
    private bool Tap(string tag)
    {
        if (!_p.TapIfShown(tag)) return false;
        _lastTap = GameTime;
        Count(tag);
        return true;
    }

    private bool TapOrScroll(string tag) => Tap(tag) || ScrollTo(tag) || Tap("MainTab");

    /// <summary>Taps the first node whose tag starts with <paramref name="prefix"/> that a player could tap.</summary>
    private bool TapAny(string prefix)
    {
        if (!_p.TapAnyShown(prefix)) return false;
        _lastTap = GameTime;
        Count(prefix + "*");
        return true;
    }

    private void Count(string tag) => TapsByTag[tag] = TapsByTag.GetValueOrDefault(tag) + 1;

    /// <summary>
    /// Drags the scroll list that holds the tagged node so that the node comes towards the middle of its view, as a
    /// player's finger would; false when the node is not in a list or is already in view.
    /// </summary>
    private bool ScrollTo(string tag)
    {
        if (Host.FindNode(tag) is not { ActiveInHierarchy: true } node) return false;
        ScrollRect? scroll = null;
        for (var o = node.Parent; o is not null && scroll is null; o = o.Parent) scroll = o.GetComponent<ScrollRect>();
        if ((scroll?.Viewport ?? scroll?.SceneObject.RectTransform) is not { } viewport) return false;
        var view = viewport.GetCanvasRect();
        var at = node.RectTransform!.GetCanvasRect().Center;
        var by = view.Center.Y - at.Y;
        if (Math.Abs(by) < 1) return false;
        // A stroke at most most of the view long, from the view's middle.
        by = Math.Clamp(by, -view.Height * 0.4f, view.Height * 0.4f);
        var from = view.Center with { Y = view.Center.Y - by / 2 };
        var input = Host.Ui.Input;
        input.PointerDown(from);
        Step(ShortFrame);
        const int moves = 6;
        for (var i = 1; i <= moves; i++)
        {
            input.PointerMove(from + new Vector2(0, by * i / moves));
            Step(ShortFrame);
        }
        // Held still a moment so that the list does not fly on.
        for (var i = 0; i < 6; i++)
        {
            input.PointerMove(from + new Vector2(0, by));
            Step(ShortFrame);
        }
        input.PointerUp(from + new Vector2(0, by));
        Step(ShortFrame);
        Drags++;
        Count("(scroll)");
        _lastTap = GameTime;
        return true;
    }

    private bool TabIs(string window) => TabInFront && _main!.TabBar?.Current?.Tag == window;
}
