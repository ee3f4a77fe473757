/*
 * Plays the investment window as a player would: Open boots the game, fixes gold, prices and
 * picks, lets a test prepare holdings, then taps the tab; the tests tap rows, tabs and dialog
 * buttons and read the texts on screen. One DealView serves both buying and selling and holds the
 * tapped row's view model while it is open. Each asset can be held up to 100 units, so the room
 * left is 100 minus the holding. Time moves only when the host is stepped, so animations,
 * countdowns and ads need explicit steps before their results are checked.
 */
using Tillvale.Logic.Investment.Message;
using Tillvale.Scripts.Logic.Investment;
using Tillvale.View.Investment;

namespace Tillvale.Tests.Screens.Investment;

/// <summary>The shipped investment window in the real game, opened through its tab and used by taps.</summary>
public class InvestmentWindowTests
{
    private const string Window = "/Entry/Canvas/MainUI/TabWindows/Investment";

    /// <summary>A game at the capital with the market unlocked, gold to spend and these holdings; the window opened by its tab.</summary>
    private static GameWorld Open(double gold = 1e6, Action<GameWorld>? before = null)
    {
        var world = GameScreens.Boot(null, ButtonType.Navigation);
        var player = GameScreens.Player(world);
        player.GoToLocation(LocationType.Capital);
        // Popups that the move may raise have to be gone before anything is tapped.
        world.DismissLocationPopups();
        player.UnlockNewFunction(FunctionType.Investment);
        var service = Service(world);
        service.InvestmentModel.SpecialIds[0] = 5007;
        service.InvestmentModel.SpecialIds[1] = 5008;
        // Fixed prices make the affordable amounts, totals and advice in the tests predictable.
        foreach (var (id, price) in new[] { (5001, 25.0), (5002, 70.0), (5003, 250.0), (5004, 2000.0) })
            service.InvestmentModel.GetItem(id)!.Price = price;
        // Set before the preparation runs. Buy adds exactly what it spends, so the player still
        // has this amount when the window opens.
        player.PlayerModel.Gold = gold;
        before?.Invoke(world);
        world.Host.Step(2);
        GameScreens.Tap(world, "InvestmentTab");
        Assert.NotNull(InvestmentWindow());
        world.Host.Step(2);
        return world;
    }

    private static InvestmentWindow? InvestmentWindow() => SceneObject.FindObjectOfType<InvestmentWindow>();

    private static InvestmentService Service(GameWorld world) => world.Service<InvestmentService>()!;

    private static DealView Deal() => InvestmentWindow()!.DealView!;

    private static void Tap(GameWorld world, string tag) => GameScreens.Tap(world, tag);

    /// <summary>A tap on a row, and the time the deal dialog takes to pop in.</summary>
    private static void OpenDeal(GameWorld world, string row)
    {
        Tap(world, row);
        world.Host.Step(30);
    }

    /// <summary>The toasts floating now.</summary>
    private static List<string> Toasts(GameWorld world)
    {
        // The shared service is itself a FloatingWordService in the scene, so it is left out by
        // reference and only the toasts it has spawned are returned.
        var shared = world.Service<IFloatingWordService>();
        return SceneObject.FindObjectsOfType<FloatingWordService>().Where(f => !ReferenceEquals(f, shared))
            .Select(f => f.FloatingText!.Value).ToList();
    }

    /// <summary>
    /// Prepares a holding at a known cost. The player is given exactly price * amount first, so the
    /// gold ends where it began, and a refused purchase fails the test at once. The price stays at
    /// the given value afterwards.
    /// </summary>
    private static void Buy(GameWorld world, int id, int amount, double price)
    {
        var service = Service(world);
        service.InvestmentModel.GetItem(id)!.Price = price;
        GameScreens.Player(world).AddGold(price * amount);
        Assert.Equal(ErrorCode.None, service.OnBuy(id, amount));
    }

    [Fact]
    public void The_market_tab_lists_the_assets_in_order_and_the_sell_tab_the_holdings()
    {
        using var world = Open(before: w => Buy(w, 5003, 4, 250));
        var window = InvestmentWindow()!;
        Assert.True(window.IsBuyFocused);
        Assert.True(window.BuyScrollView!.ActiveSelf);
        Assert.False(window.SellScrollView!.ActiveSelf);
        Assert.Equal(["5001", "5002", "5003", "5004", "0", "-1"], window.BuyView!.Rows.Select(r => r.Name));
        Assert.Equal("购买月球后开启", GameScreens.Node(world, Window + "/Body/Main/Lists/BuyList/Content/0/NotGet/Text").GetComponent<Text>()!.Value);
        // The first market row must be the node that the tutorial finds by its tag.
        Assert.Same(window.BuyView.Rows[0], Tillvale.Tutorial.NodeTagger.Find(BuyView.FirstTag));
        // Four of the 100 units are held, so the market offers 96; on the sell side the same asset
        // shows the 4 held and their cost of 4 * 250.
        Assert.Equal("96", Row(world, "BuyList", 5003).BuyAssetView!.Amount!.Value);

        Tap(world, "InvestmentSellTab");
        Assert.False(window.IsBuyFocused);
        Assert.False(window.BuyScrollView.ActiveSelf);
        Assert.True(window.SellScrollView.ActiveSelf);
        var holding = GameScreens.Node(world, Window + "/Body/Main/Lists/SellList/Content/5003").GetComponent<SellItemView>()!;
        Assert.Equal("4", holding.SellAssetView!.Amount!.Value);
        Assert.Equal("持有", holding.SellAssetView.AmountCaption!.Value);
        Assert.Equal("成本 1000元", holding.Cost!.Value);
        Assert.Equal("1000元", window.TotalPrice!.Value);
    }

    /// <summary>
    /// List rows are nodes named after their id, written in the invariant culture so that the path
    /// does not depend on the machine. Works for rows that carry a BuyItemView.
    /// </summary>
    private static BuyItemView Row(GameWorld world, string list, int id) =>
        GameScreens.Node(world, Window + "/Body/Main/Lists/" + list + "/Content/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .GetComponent<BuyItemView>()!;

    [Fact]
    public void A_buy_through_taps_fills_the_holding_and_the_holdings_list_gains_its_row()
    {
        using var world = Open(gold: 1000);
        OpenDeal(world, "InvestmentBuy_5002");
        var deal = Deal();
        Assert.True(deal.SceneObject.ActiveSelf);
        Assert.Equal("14/100", deal.BuyAmountText!.Value); // 1000 gold at 70 a unit
        Assert.Equal("980元", deal.TotalPrice!.Value);
        Assert.Equal("宜买入", deal.SuggestText!.Value);

        // The dialog opens on the most the gold can buy, so one step down gives 13: 910 spent, 90
        // left, and 87 units still on the market.
        Tap(world, "DealMinus");
        Assert.Equal("13/100", deal.BuyAmountText.Value);
        Tap(world, "DealBuy");

        Assert.False(deal.SceneObject.ActiveSelf);
        Assert.Equal(13, Service(world).InvestmentModel.GetItem(5002)!.Amount);
        Assert.Equal(1000 - 13 * 70, GameScreens.Player(world).GetGold(), 6);
        Assert.Equal("87", Row(world, "BuyList", 5002).BuyAssetView!.Amount!.Value);
        Assert.Equal(["5002"], InvestmentWindow()!.SellView!.Rows.Select(r => r.Name));
    }

    [Fact]
    public void Plus_and_minus_step_one_unit_and_stop_at_either_end()
    {
        // 59 units held leave room for 41, and Buy spends what it adds, so the player has no gold
        // at all.
        using var world = Open(gold: 0, before: w => Buy(w, 5001, 59, 25));
        OpenDeal(world, "InvestmentBuy_5001");
        var deal = Deal();
        var row = deal.ItemViewModel!;
        // Nothing affordable: every buy control is off and the amount is none.
        Assert.Equal("0/41", deal.BuyAmountText!.Value);
        foreach (var control in new Selectable[] { deal.BuyBtn!, deal.PlusBtn!, deal.SubtractBtn!, deal.Slider! })
            Assert.False(control.Interactable);
        Assert.False(world.Host.TryTap(deal.PlusBtn!.SceneObject, out _));

        Tap(world, "DealClose");
        // Now gold is no limit, so the dialog opens on the whole room of 41.
        GameScreens.Player(world).PlayerModel.Gold = 1e6;
        OpenDeal(world, "InvestmentBuy_5001");
        Assert.Equal("41/41", deal.BuyAmountText.Value);
        deal.Slider!.Value = 0;
        Assert.Equal(0, row.BuyAmount.Value);
        Tap(world, "DealMinus");
        Assert.Equal(0, row.BuyAmount.Value);
        Tap(world, "DealPlus");
        Assert.Equal("1/41", deal.BuyAmountText.Value);
        Tap(world, "DealPlus");
        Assert.Equal("2/41", deal.BuyAmountText.Value);
        // Full slider, then one more plus: the amount must stay at 41, just as minus stayed at 0.
        deal.Slider.Value = 1;
        Tap(world, "DealPlus");
        Assert.Equal("41/41", deal.BuyAmountText.Value);
    }

    [Theory]
    // 1000 gold; the deal opens at 70 a unit (14 affordable), the player picks some, then the price changes.
    [InlineData(1, 10.0, 1)] // cheaper: the choice stays, it does not grow to all the gold buys
    [InlineData(1, 500.0, 1)]
    [InlineData(10, 200.0, 5)] // dearer than the choice allows: lowered to what the gold buys now
    [InlineData(14, 2000.0, 0)]
    public void A_price_change_during_a_buy_deal_keeps_the_chosen_amount_within_what_can_be_bought(int chosen, double price, int kept)
    {
        using var world = Open(gold: 1000);
        OpenDeal(world, "InvestmentBuy_5002");
        var deal = Deal();
        var row = deal.ItemViewModel!;
        // The dialog opened at 14, so the choice is rebuilt from zero with single steps to reach
        // exactly the wanted number.
        deal.Slider!.Value = 0;
        for (var i = 0; i < chosen; i++) Tap(world, "DealPlus");
        Assert.Equal(chosen, row.BuyAmount.Value);

        // The price changes under the open dialog. At 200 a choice of 10 falls to 1000 / 200 = 5;
        // at 10 the gold would buy 100, yet a choice of 1 stays 1.
        Service(world).InvestmentModel.GetItem(5002)!.Price = price;
        Assert.Equal(kept, row.BuyAmount.Value);
        Assert.Equal(kept + "/100", deal.BuyAmountText!.Value);
        // The slider has to move along with the text, or the next touch of it would start from a
        // stale amount.
        Assert.Equal(kept, DealView.AmountAt(deal.Slider.Value, 100));
        if (kept == 0) return;
        Tap(world, "DealBuy");
        Assert.Equal(kept, Service(world).InvestmentModel.GetItem(5002)!.Amount);
    }

    [Fact]
    public void A_double_tap_on_buy_buys_once_and_opens_no_deal_of_the_row_beneath()
    {
        using var world = Open(gold: 1e6);
        OpenDeal(world, "InvestmentBuy_5001");
        var deal = Deal();
        // Worked out while the button is visible. The later taps go to the same spot on the
        // screen, where the list lies once the dialog has closed.
        var point = world.Host.Ui.CheckTap(deal.BuyBtn!.SceneObject).Point;
        world.Host.TapAt(point);
        Assert.False(deal.SceneObject.ActiveSelf);
        world.Host.TapAt(point);
        // Time for a dialog wrongly opened by the second tap to appear before it is looked for.
        world.Host.Step(30);
        Assert.False(deal.SceneObject.ActiveSelf);
        // A tap after the pause may reach the list as usual, so only the amounts are checked from
        // here on: one purchase of 100, and nothing of any other asset.
        world.Host.TapAt(point);
        Assert.Equal(100, Service(world).InvestmentModel.GetItem(5001)!.Amount);
        Assert.Equal(0, Service(world).InvestmentModel.AssetsItems.Values.Where(i => i.Id != 5001).Sum(i => i.Amount));
    }

    /// <summary>
    /// The slider keeps a float, and k / room * room can land a hair under k, so plain truncation
    /// would lose a unit. Every pair with a room of 1 to 100 is tried, both ends included.
    /// </summary>
    [Fact]
    public void Every_slider_position_of_k_units_reads_back_as_k()
    {
        for (var room = 1; room <= 100; room++)
            for (var k = 0; k <= room; k++)
            {
                var slider = new Slider { Value = (float)k / room };
                Assert.Equal(k, DealView.AmountAt(slider.Value, room));
            }
    }

    [Fact]
    public void Asking_for_more_than_the_gold_allows_is_refused_with_its_toast_and_the_dialog_stays()
    {
        using var world = Open(gold: 700);
        OpenDeal(world, "InvestmentBuy_5002");
        var deal = Deal();
        // 700 gold buys 10 units at 70, but the slider spans all the room and may ask for 100. The
        // limit is enforced when buying, and a refusal keeps the choice so the player can lower
        // it.
        deal.Slider!.Value = 1;
        Assert.Equal("100/100", deal.BuyAmountText!.Value);
        Tap(world, "DealBuy");
        Assert.True(deal.SceneObject.ActiveSelf);
        Assert.Equal(["购买失败，金币不足"], Toasts(world));
        Assert.Equal(100, deal.ItemViewModel!.BuyAmount.Value);
        Assert.Equal(0, Service(world).InvestmentModel.GetItem(5002)!.Amount);
    }

    [Fact]
    public void Closing_a_buy_deal_trades_nothing_and_forgets_the_chosen_amount()
    {
        using var world = Open();
        OpenDeal(world, "InvestmentBuy_5003");
        // Kept before closing, since the dialog lets go of its row then, and the row's amount must
        // be back at zero for the next opening.
        var row = Deal().ItemViewModel!;
        Tap(world, "DealMinus");
        Tap(world, "DealClose");
        Assert.False(Deal().SceneObject.ActiveSelf);
        Assert.Null(Deal().ItemViewModel);
        Assert.Equal(0, row.BuyAmount.Value);
        Assert.Equal(0, Service(world).InvestmentModel.GetItem(5003)!.Amount);
        Assert.Equal(1e6, GameScreens.Player(world).GetGold());
        Assert.Empty(InvestmentWindow()!.SellView!.Rows);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Selling_a_limit_up_asset_fires_the_coin_burst_once(bool limitUp, int bursts)
    {
        using var world = Open(before: w =>
        {
            Buy(w, 5003, 10, 250);
            // The pick is set after the purchase, so the holding is an ordinary one that becomes
            // limit-up before it is sold.
            if (limitUp) Service(w).InvestmentModel.SpecialIds[0] = 5003;
        });
        var heard = 0;
        // The burst is announced as a message on the window, so counting it needs a subscription
        // made before the sale.
        using var listening = InvestmentWindow()!.Subscribe<PlayCoinParticle>(_ => heard++);
        Tap(world, "InvestmentSellTab");
        OpenDeal(world, "InvestmentSell_5003");
        Assert.True(Deal().IsSellDeal);
        Tap(world, "DealSell");
        Assert.Equal(bursts, heard);
        Assert.Equal(0, Service(world).InvestmentModel.GetItem(5003)!.Amount);
        Assert.False(Deal().SceneObject.ActiveSelf);
        Assert.Empty(InvestmentWindow()!.SellView!.Rows);
    }

    [Fact]
    public void A_sell_deal_judges_the_holding_and_follows_a_price_refresh_while_open()
    {
        using var world = Open(before: w => Buy(w, 5003, 4, 250));
        Tap(world, "InvestmentSellTab");
        OpenDeal(world, "InvestmentSell_5003");
        var deal = Deal();
        // Zero profit: the red advice not to sell, no "+", and the green rate line.
        Assert.Equal("不宜卖出", deal.SuggestText!.Value);
        Assert.Equal(AssetView.TapRed, deal.SuggestImg!.Color);
        Assert.Equal("0元", deal.Profit!.Value);
        Assert.Equal(DealView.ProfitDown, deal.Profit.Color);
        Assert.Contains("#1E8C1B>0.00%<", deal.ProfitRate!.Value);
        Assert.Equal("1000元", deal.BuyPrice!.Value);

        // 4 * 280.85 = 1123.4 against a cost of 1000. The profit carries a plus sign, and the gain
        // of 12.34 percent is expected on the rate line as +12.00%.
        Service(world).InvestmentModel.GetItem(5003)!.Price = 280.85;
        Assert.Equal("宜卖出", deal.SuggestText.Value);
        Assert.Equal("+123.4元", deal.Profit.Value);
        Assert.Equal(DealView.ProfitUp, deal.Profit.Color);
        Assert.Contains("#C85A00>+12.00%<", deal.ProfitRate.Value);
        Assert.Equal("1123.4元", deal.TotalPrice!.Value);

        // 800 against 1000 is a loss of 20 percent. The advice and the profit are coloured
        // separately: the advice turns green here while the profit takes the ProfitDown colour.
        Service(world).InvestmentModel.GetItem(5003)!.Price = 200;
        Assert.Equal(AssetView.TapGreen, deal.SuggestImg.Color);
        Assert.Equal(DealView.ProfitDown, deal.Profit.Color);
        Assert.Contains("#1E8C1B>-20.00%<", deal.ProfitRate.Value);
    }

    [Fact]
    public void A_second_deal_asked_for_while_one_is_open_is_ignored_and_a_full_holding_cannot_be_tapped()
    {
        // Holding all 100 units uses up the room, so the row shows its sold-out cover, offers 0
        // and takes no taps.
        using var world = Open(before: w => Buy(w, 5001, 100, 25));
        var full = Row(world, "BuyList", 5001);
        Assert.True(full.SellOutObj!.ActiveSelf);
        Assert.Equal("0", full.BuyAssetView!.Amount!.Value);
        Assert.False(world.Host.TryTap(full.SceneObject, out _));

        OpenDeal(world, "InvestmentBuy_5002");
        var first = Deal().ItemViewModel;
        // Published straight to the window, because the open dialog stands in the way of a second
        // row. It names another row, so a dialog that accepted it would be holding a different
        // view model.
        InvestmentWindow()!.Publish(new OpenDealMessage { AssetItemViewModel = Row(world, "BuyList", 5003).AssetItemViewModel!, IsBuy = false });
        Assert.Same(first, Deal().ItemViewModel);
    }

    [Fact]
    public void A_placeholder_row_toasts_its_words_and_opens_no_deal()
    {
        using var world = Open();
        // The last row lies under the list's fold: the player scrolls down to it.
        InvestmentWindow()!.BuyScrollView!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0;
        world.Host.Step(2);
        Tap(world, Window + "/Body/Main/Lists/BuyList/Content/-1");
        Assert.Equal(["移民火星后开启"], Toasts(world));
        Assert.False(Deal().SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_countdown_redraws_the_prices_when_due_and_a_rewarded_ad_redraws_them_at_once()
    {
        using var world = Open();
        var window = InvestmentWindow()!;
        var model = Service(world).InvestmentModel;
        var refreshes = 0;
        using var listening = world.Service<IMessenger>()!.Subscribe<AssetChangeMessage>(m =>
        {
            if (m.Id == 0) refreshes++;
        });
        model.RefreshTime = world.Host.Clock.UnixSeconds;
        Assert.True(world.StepUntil(() => refreshes == 1, 120), "the due refresh did not come");
        // Further steps show that one due time gives one refresh and no more. They also let a
        // little time pass, hence the pattern that accepts up to two seconds off ten minutes.
        world.Host.Step(70);
        Assert.Equal(1, refreshes);
        Assert.Matches("^(10:00|09:5[89])后刷新市价$", window.RefreshTime!.Value);

        Tap(world, "InvestmentRefresh");
        // The ad takes its own time to play before the reward arrives, so this wait is much longer
        // than the one for the countdown.
        Assert.True(world.StepUntil(() => refreshes == 2, 600), "the rewarded ad did not refresh the prices");
    }
}
