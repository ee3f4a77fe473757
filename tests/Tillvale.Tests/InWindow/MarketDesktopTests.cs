using static Tillvale.Tests.InWindow.DesktopProgram;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The main screen and the market in the real program: a game whose farmer sowed and harvested carrots (the farm's
/// page is not built yet, so the harvest is made by the farm's rules in a savegame), the market opened through its
/// tab, the carrots sold by a tap on their slot, the market closed by its button.
/// </summary>
[LongProof]
public sealed class MarketDesktopTests(ITestOutputHelper output) : IDisposable
{
    private const int Harvests = 3;
    private const double CarrotPrice = 10;
    private const string Market = "/Entry/Canvas/MainUI/TabWindows/Market";
    private readonly TempFolder _temp = new("tillvale-market-");

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_harvest_is_sold_in_the_market_opened_from_its_tab_and_the_gold_grows()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var data = Path.Combine(_temp.Path, "data");
        var startGold = 0.0;
        SavedGame.Write(data, world => startGold = PlayTheFarm(world));

        var input = Path.Combine(_temp.Path, "input.txt");
        File.WriteAllLines(input, ["# the loading screen is gone by frame 200", "260 tap MarketEntry", "300 tap MarketSell_1001", "400 tap MarketClose"]);
        var open = Path.Combine(_temp.Path, "open.json");
        var dump = Path.Combine(_temp.Path, "closed.json");
        var (exit, log) = DesktopProgram.Run(xvfb,
            ["--data-dir", data, "--frames", "470", "--seed", "5", "--input", input,
             "--dump-ui-at", "390", open, "--screenshot-at", "390", DesktopProgram.KeptScreenshot("market"),
             "--dump-ui", dump, "--screenshot", DesktopProgram.KeptScreenshot("main-screen")],
            output, DesktopProgram.GameEnvironment(_temp.Path));
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        Assert.DoesNotContain("does not reach it", log);
        Gallery.Keep(Basic.UI.WindowName.Market, DesktopProgram.KeptScreenshot("market"), DesktopProgram.KeptScreenshot("main-screen"));

        // In the market, after the sale: the slot is sold out, the others wear their tags, the top bar counts the gold.
        var shown = DesktopProgram.Nodes(open);
        var expected = Common.Util.NumFormatG6(startGold + Harvests * CarrotPrice);
        Assert.Equal(expected, Text(shown, "/Entry/Canvas/MainUI/TopBar/Gold/Text"));
        Assert.True(Active(shown, Market), "The market is not open");
        Assert.Contains("MarketClose", Tags(shown, Market + "/Header/Close"));
        var carrots = Market + "/Grid/Content/1001";
        Assert.Equal("10", Text(shown, carrots + "/Price/Text"));
        Assert.True(Active(shown, carrots + "/SoldOut"), "The sold carrots are not marked sold out");
        foreach (var (id, tag) in new[] { (1002, "小赚"), (1003, "平价"), (1004, "大亏"), (1006, "血赚") })
        {
            var slot = Market + "/Grid/Content/" + id.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(tag, Text(shown, slot + "/Tags/Tag/Text"));
            Assert.True(Active(shown, slot + "/Tags"), "No tag on " + slot);
            Assert.Contains("MarketSell_" + id.ToString(CultureInfo.InvariantCulture), Tags(shown, slot));
        }
        Assert.True(Active(shown, Market + "/Grid/Content/1005/BanSell"), "The crop not taken today is not marked");
        Assert.Equal("点击商品即可卖出", Text(shown, Market + "/Bubble/Text"));

        // The market closed by its button: the main page again, with the gold grown by the sale.
        var closed = DesktopProgram.Nodes(dump);
        Assert.Equal(expected, Text(closed, "/Entry/Canvas/MainUI/TopBar/Gold/Text"));
        Assert.False(closed.ContainsKey(Market), "The market is still open");
        Assert.True(Active(closed, "/Entry/Canvas/MainUI/Page/Goal"), "The goal widget is not back");
        Assert.True(Active(closed, "/Entry/Canvas/MainUI/Page/Target"), "The target button is not back");
        Assert.Contains("MarketEntry", Tags(closed, "/Entry/Canvas/MainUI/BottomBar/MarketTab"));
    }

    /// <summary>Buttons and tab bar revealed, prices set, and three carrots sown and harvested by the farm's rules.</summary>
    private static double PlayTheFarm(GameWorld world)
    {
        var player = world.Service<BasicGameServices>()!.PlayerService;
        foreach (var button in new[] { ButtonType.Navigation, ButtonType.Target, ButtonType.Map, ButtonType.Barrage })
            player.UnlockNewButton(button);
        var market = world.Service<MarketService>()!;
        // Parcels brought other crops: their slots show each kind of tag, and one is not taken today.
        market.MarketModel.InAvailableCrops.Clear();
        market.MarketModel.InAvailableCrops.Add(1005);
        foreach (var (id, price, count) in new[] { (1001, CarrotPrice, 0), (1002, 13, 5), (1003, 20, 4), (1004, 20, 2), (1005, 60, 3), (1006, 200, 1) })
        {
            market.SetPrice(id, price);
            if (count > 0) market.ReceiveCrop(id, count, CropSource.Delivery);
        }
        var farm = world.Service<FarmingService>()!;
        for (var i = 0; i < Harvests; i++)
        {
            farm.SetSeedingStrategy(new SeedingStrategy(1001));
            Assert.Equal(Logic.ErrorCodes.ErrorCode.None, farm.Seed());
            Assert.True(world.StepUntil(() => farm.Pick() == Logic.ErrorCodes.ErrorCode.None && player.GetItemCount(1001) == i + 1, 2000),
                "The carrot did not ripen");
        }
        return player.GetGold();
    }



}
