using Tillvale.Scripts.Logic.Investment;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The investment market, the leaderboard and the rank badge in the real program: a game at the capital with the market
/// unlocked, gold to spend, a full holding of rice and some herbs held; the market opened by its tab, tea bought through
/// the deal dialog, the holdings looked at, the main screen's badge and the board opened by the rank button.
/// </summary>
[LongProof]
public sealed class InvestmentDesktopTests(ITestOutputHelper output) : IDisposable
{
    private const string Window = "/Entry/Canvas/MainUI/TabWindows/Investment";
    private const string Buy = Window + "/Body/Main/Lists/BuyList/Content/";
    private const string Sell = Window + "/Body/Main/Lists/SellList/Content/";
    private const string Deal = Window + "/Deal/Card";
    private const string Board = "/Entry/Canvas/Windows/Leaderboard";

    // Ahead by more than the run lasts, so that it keeps the saved prices and limit-up picks instead of drawing new
    // ones at the start; within a day of a refresh interval, which is as far as a saved refresh can be.
    private const long RefreshAhead = 3600;

    private readonly TempFolder _temp = new("tillvale-investment-");

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void Tea_bought_through_the_deal_dialog_joins_the_holdings_and_the_board_and_badge_show_the_players_place()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var data = Path.Combine(_temp.Path, "data");
        SavedGame.Write(data, PrepareTheCapital);

        var input = Path.Combine(_temp.Path, "input.txt");
        File.WriteAllLines(input,
        [
            "# the loading screen is gone by frame 200",
            "260 tap InvestmentTab",
            "310 tap InvestmentBuy_5002",
            "345 tap DealMinus",
            "370 tap DealBuy",
            "385 tap InvestmentSellTab",
            "430 tap InvestmentSell_5003",
            "475 tap DealClose",
            "485 tap MainTab",
            "530 tap RankEntry",
            "580 tap LeaderboardClose",
        ]);
        var dumps = new[] { ("buy", 300), ("deal", 360), ("sell", 420), ("sell-deal", 465), ("badge", 520), ("leaderboard", 570) };
        var options = new List<string> { "--data-dir", data, "--frames", "620", "--seed", "5", "--input", input };
        foreach (var (name, frame) in dumps)
        {
            var at = frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            options.AddRange(["--dump-ui-at", at, Dump(name), "--screenshot-at", at, DesktopProgram.KeptScreenshot("investment-" + name)]);
        }
        options.AddRange(["--dump-ui", Dump("end")]);
        var (exit, log) = DesktopProgram.Run(xvfb, options, output, DesktopProgram.GameEnvironment(_temp.Path));
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        Assert.DoesNotContain("does not reach it", log);
        Gallery.Keep(Basic.UI.WindowName.Investment, DesktopProgram.KeptScreenshot("investment-buy"), DesktopProgram.KeptScreenshot("investment-badge"));
        Gallery.Keep(Basic.UI.WindowName.Leaderboard, DesktopProgram.KeptScreenshot("investment-leaderboard"), DesktopProgram.KeptScreenshot("investment-badge"));

        // The market tab: the assets in order, then the placeholders; the full rice holding stamped; the limit-up tag.
        var buy = DesktopProgram.Nodes(Dump("buy"));
        Assert.True(DesktopProgram.Active(buy, Window), "The investment window is not open");
        Assert.Equal(["5001", "5002", "5003", "5004", "0", "-1"], Rows(buy, Buy));
        Assert.True(DesktopProgram.Active(buy, Buy + "5001/SellOut"), "The full holding is not stamped");
        Assert.Equal("0", DesktopProgram.Text(buy, Buy + "5001/Asset/Units/Amount"));
        Assert.Equal("100", DesktopProgram.Text(buy, Buy + "5002/Asset/Units/Amount"));
        Assert.Equal("十倍\n涨停", DesktopProgram.Text(buy, Buy + "5004/Asset/Tag/Text"));
        Assert.Equal("购买月球后开启", DesktopProgram.Text(buy, Buy + "0/NotGet/Text"));
        Assert.EndsWith("后刷新市价", DesktopProgram.Text(buy, Window + "/Body/Main/RefreshBar/RefreshTime"));
        Assert.Contains("InvestmentBuyFirst", DesktopProgram.Tags(buy, Buy + "5001"));
        Assert.Contains("InvestmentBuyTab", DesktopProgram.Tags(buy, Window + "/Body/Main/Tabs/BuyTab"));

        // The deal dialog of tea: the most the gold buys, one less after the minus.
        var deal = DesktopProgram.Nodes(Dump("deal"));
        Assert.True(DesktopProgram.Active(deal, Window + "/Deal"), "The deal dialog is not open");
        Assert.Equal("99/100", DesktopProgram.Text(deal, Deal + "/BuyNode/Count/Value"));
        Assert.Equal("宜买入", DesktopProgram.Text(deal, Deal + "/Suggest/Text"));
        foreach (var (path, tag) in new[] { ("/Actions/Buy", "DealBuy"), ("/Actions/Close", "DealClose"), ("/BuyNode/Amount/Plus", "DealPlus"),
                     ("/BuyNode/Amount/Minus", "DealMinus") })
            Assert.Contains(tag, DesktopProgram.Tags(deal, Deal + path));

        // The holdings after the buy: the tea bought by taps, the herbs held before.
        var sell = DesktopProgram.Nodes(Dump("sell"));
        Assert.Equal(["5001", "5002", "5003"], Rows(sell, Sell));
        Assert.Equal("99", DesktopProgram.Text(sell, Sell + "5002/Asset/Units/Amount"));
        Assert.Equal("持有", DesktopProgram.Text(sell, Sell + "5002/Asset/Units/Caption"));
        Assert.Equal("20", DesktopProgram.Text(sell, Sell + "5003/Asset/Units/Amount"));
        Assert.False(DesktopProgram.Active(sell, Window + "/Deal"), "The deal dialog stayed open after the buy");

        var sellDeal = DesktopProgram.Nodes(Dump("sell-deal"));
        Assert.True(DesktopProgram.Active(sellDeal, Deal + "/SellNode"), "The sell deal does not show the holding");
        Assert.Equal("5000元", DesktopProgram.Text(sellDeal, Deal + "/SellNode/Cost/Value"));
        Assert.Contains("DealSell", DesktopProgram.Tags(sellDeal, Deal + "/Actions/Sell"));

        // The main screen's badge beside the rank button, and the board it opens.
        var badge = DesktopProgram.Nodes(Dump("badge"));
        Assert.False(badge.ContainsKey(Window), "The investment window is still open");
        Assert.Matches("^财富榜：第 \\d+ 名$", DesktopProgram.Text(badge, "/Entry/Canvas/MainUI/Page/LowerLeft/RankBadge/Me"));
        Assert.Matches("^(距前一名|距离被超)：\\d+\\.\\d{3}$", DesktopProgram.Text(badge, "/Entry/Canvas/MainUI/Page/LowerLeft/RankBadge/Other"));
        var board = DesktopProgram.Nodes(Dump("leaderboard"));
        Assert.True(DesktopProgram.Active(board, Board), "The leaderboard is not open");
        Assert.Equal("你", DesktopProgram.Text(board, Board + "/Body/Mine/Row/Name"));
        Assert.EndsWith("财力", DesktopProgram.Text(board, Board + "/Body/Mine/Row/Wealth"));
        Assert.Contains("LeaderboardClose", DesktopProgram.Tags(board, Board + "/Header/Close"));
        var end = DesktopProgram.Nodes(Dump("end"));
        Assert.False(end.ContainsKey(Board), "The leaderboard is still open");
    }

    private string Dump(string name) => Path.Combine(_temp.Path, name + ".json");

    /// <summary>At the capital on the breeding farm, the market unlocked: rice held in full, herbs held, tea on offer.</summary>
    private static void PrepareTheCapital(GameWorld world)
    {
        var player = world.Service<BasicGameServices>()!.PlayerService;
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target, ButtonType.Map, ButtonType.Barrage })
            player.UnlockNewButton(button);
        player.UnlockNewFunction(FunctionType.Breed);
        player.GoToLocation(LocationType.Capital);
        player.UnlockNewFunction(FunctionType.Investment);
        var market = world.Service<InvestmentService>()!;
        var model = market.InvestmentModel;
        foreach (var (id, price) in new[] { (5001, 25.0), (5002, 70.0), (5003, 250.0), (5004, 30000.0) })
            model.GetItem(id)!.Price = price;
        model.SpecialIds[0] = 5004;
        model.SpecialIds[1] = 5008;
        player.AddGold(1e6);
        Assert.Equal(ErrorCode.None, market.OnBuy(5001, 100));
        Assert.Equal(ErrorCode.None, market.OnBuy(5003, 20));
        // Tea: the gold left buys all of it, and the minus takes one away.
        Assert.True(player.GetGold() >= 70 * 100);
        model.RefreshTime = Tillvale.Platform.Engine.Clock.UnixSeconds + RefreshAhead;
    }

    private static List<string> Rows(Dictionary<string, JsonElement> nodes, string content) =>
        nodes.Where(n => n.Key.StartsWith(content, StringComparison.Ordinal) && !n.Key[content.Length..].Contains('/') &&
                         n.Value.GetProperty("active").GetBoolean() && n.Key[content.Length..] != "Row")
            .OrderByDescending(n => n.Value.GetProperty("rect").GetProperty("y").GetSingle())
            .Select(n => n.Key[content.Length..]).ToList();
}
