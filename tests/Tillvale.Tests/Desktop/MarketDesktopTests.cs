/*
 * Plays a harvest and its sale through the real desktop program. A savegame is prepared in process
 * by the game's own services, then the program runs twice on copies of it with scripted taps, and
 * each run leaves a UI dump and a screenshot. The first run stops with the market open after the
 * sale, the second repeats the same taps and then closes it. Assertions look up dump nodes by
 * their path.
 */
using System.Globalization;
using System.Text.Json;
using Tillvale.Logic;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Tests.Startup;
using Xunit.Abstractions;

namespace Tillvale.Tests.Desktop;

/// <summary>
/// The main screen and the market in the real program: a game whose farmer sowed and harvested carrots, the market
/// opened through its tab, the carrots sold by a tap on their slot, the market closed again.
/// </summary>
public sealed class MarketDesktopTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Each harvest yields one carrot, so this is also the number of carrots sold.
    /// </summary>
    private const int Harvests = 3;
    private const double CarrotPrice = 10;
    /// <summary>
    /// Holds the prepared savegame and one folder per run. xUnit makes a new instance for each
    /// test, so tests do not share it.
    /// </summary>
    private readonly TempFolder _temp = new("tillvale-market-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_harvest_is_sold_in_the_market_opened_from_its_tab_and_the_gold_grows()
    {
        if (!DesktopProgram.CanRun(output, out var xvfb)) return;
        var data = Path.Combine(_temp.Path, "data");
        var startGold = 0.0;
        // The callback hands out the gold as it stands before the sale, from which the expected
        // figure is built.
        SavedGame.Write(data, world => startGold = PlayTheFarm(world));

        // In the market, after the sale: the slot is sold out and the top bar counts the carrots' gold.
        var open = Run(xvfb, data, "open", 400,
            "260 150 -592 down", "262 150 -592 up",
            "300 -261 188 down", "302 -261 188 up");
        // One tap sells the whole stock: three carrots at 10 add 30 gold.
        var expected = startGold + Harvests * CarrotPrice;
        Assert.Equal(Gold(expected), Text(open.Nodes, "/Entry/Canvas/MainUI/TopBar/Gold/Text"));
        Assert.True(Active(open.Nodes, "/Entry/Canvas/MainUI/TabWindows/Market"), "The market is not open");
        const string carrots = "/Entry/Canvas/MainUI/TabWindows/Market/Grid/Content/1001";
        Assert.Equal("10", Text(open.Nodes, carrots + "/Price/Text"));
        Assert.True(Active(open.Nodes, carrots + "/SoldOut"), "The sold carrots are not marked sold out");
        // The tags read small gain, par, big loss and huge gain. Crops 1003 and 1004 both cost 20
        // yet differ, so the tag does not follow from today's price alone.
        foreach (var (id, tag) in new[] { (1002, "小赚"), (1003, "平价"), (1004, "大亏"), (1006, "血赚") })
        {
            var slot = "/Entry/Canvas/MainUI/TabWindows/Market/Grid/Content/" + id.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(tag, Text(open.Nodes, slot + "/Tags/Tag/Text"));
            Assert.True(Active(open.Nodes, slot + "/Tags"), "No tag on " + slot);
        }
        Assert.True(Active(open.Nodes, "/Entry/Canvas/MainUI/TabWindows/Market/Grid/Content/1005/BanSell"), "The crop not taken today is not marked");
        Assert.Equal("点击商品即可卖出", Text(open.Nodes, "/Entry/Canvas/MainUI/TabWindows/Market/Bubble/Text"));
        // The shot lies in the temporary folder, so it is copied out before Dispose.
        Keep(open.Shot, "market.png");

        // The market closed by its button: the main page again, with the gold grown by the sale.
        var closed = Run(xvfb, data, "closed", 400,
            "260 150 -592 down", "262 150 -592 up",
            "300 -261 188 down", "302 -261 188 up",
            "340 300 508 down", "342 300 508 up");
        // This run started from the unsold savegame and made the sale again, so the same sum is
        // expected, not a second 30.
        Assert.Equal(Gold(expected), Text(closed.Nodes, "/Entry/Canvas/MainUI/TopBar/Gold/Text"));
        // A closed market must be gone from the dump. Active would also give false for a node that
        // is present but inactive.
        Assert.False(closed.Nodes.ContainsKey("/Entry/Canvas/MainUI/TabWindows/Market"), "The market is still open");
        Assert.True(Active(closed.Nodes, "/Entry/Canvas/MainUI/Page/Goal"), "The goal widget is not back");
        Assert.True(Active(closed.Nodes, "/Entry/Canvas/MainUI/Page/Target"), "The target button is not back");
        Keep(closed.Shot, "main-screen.png");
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
        // Each entry is id, price and delivered count. Carrots get a count of 0 because their
        // stock must come from the harvest alone.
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
            // The condition itself picks, so it tries a harvest at each check until one succeeds.
            // The count must then be i + 1, one carrot more than the round before.
            Assert.True(world.StepUntil(() => farm.Pick() == Logic.ErrorCodes.ErrorCode.None && player.GetItemCount(1001) == i + 1, 2000),
                "The carrot did not ripen");
        }
        // Read last, so that whatever the farming did to the gold is already in the figure.
        return player.GetGold();
    }

    /// <summary>
    /// Runs the program once in a folder of its own and returns the dumped nodes by path with the
    /// screenshot's path. Each tap line gives a frame, a position and down or up; the frames must
    /// stay below the run's frame count to be played.
    /// </summary>
    private (Dictionary<string, JsonElement> Nodes, string Shot) Run(string xvfb, string data, string name, int frames, params string[] taps)
    {
        var dir = Path.Combine(_temp.Path, name);
        Directory.CreateDirectory(dir);
        // Each run starts from the same savegame.
        var runData = Path.Combine(dir, "data");
        CopyFolder(data, runData);
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllLines(input, taps);
        var dump = Path.Combine(dir, "ui.json");
        var shot = Path.Combine(dir, "shot.png");
        // Frame count and seed are fixed and the cache lies in the run's folder, so the two runs
        // differ only in their taps.
        var (exit, log) = DesktopProgram.Run(xvfb,
            ["--data-dir", runData, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5",
             "--input", input, "--dump-ui", dump, "--screenshot", shot],
            output, new Dictionary<string, string?>
            {
                ["TILLVALE_ASSUME_NETWORK"] = "1",
                ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
                ["TILLVALE_SHOWCASE"] = null,
            });
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        return (DesktopProgram.Nodes(dump), shot);
    }

    /// <summary>
    /// Uses the game's own number format, so the expected text is shortened just as the top bar's
    /// is.
    /// </summary>
    private static string Gold(double gold) => Common.Util.NumFormatG6(gold);

    private static string? Text(Dictionary<string, JsonElement> nodes, string path)
    {
        Assert.True(nodes.TryGetValue(path, out var node), "The dump lacks " + path);
        return node.GetProperty("text").GetString();
    }

    /// <summary>
    /// A missing node counts as inactive, so a true result proves both that it exists and that it
    /// is active.
    /// </summary>
    private static bool Active(Dictionary<string, JsonElement> nodes, string path) =>
        nodes.TryGetValue(path, out var node) && node.GetProperty("active").GetBoolean();

    /// <summary>
    /// Copies only the files directly in the folder, not those in subfolders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>Keeps a screenshot with the test run's output.</summary>
    private void Keep(string shot, string name)
    {
        // This folder is outside the temporary one, and a later run replaces the shots of the same
        // name.
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var kept = Path.Combine(folder, name);
        File.Copy(shot, kept, overwrite: true);
        output.WriteLine("Screenshot kept: " + kept);
    }
}
