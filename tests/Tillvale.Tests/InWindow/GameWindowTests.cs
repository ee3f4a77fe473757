namespace Tillvale.Tests.InWindow;

/// <summary>
/// Runs the real game in the desktop program under a virtual display. Raylib is only ever loaded by the child
/// process: without a display it would end this one.
/// </summary>
public sealed class GameWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-game-");

    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void TheGameBootsToTheFarmWithItsCountersSavesAndLogs()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        Directory.CreateDirectory(_dir);
        var dump = Path.Combine(_dir, "ui.json");
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        // A new player is met by the first lesson's story: two pages, each tapped once to finish its typing and once
        // to go on; then the village head speaks at the bottom of the screen.
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllLines(input, ["# the loading screen is gone by frame 200", "220 tap TutorialStory", "240 tap TutorialStory",
            "260 tap TutorialStory", "280 tap TutorialStory"]);
        var (exit, log) = Run(xvfb, ["--data-dir", data, "--frames", "330", "--seed", "3", "--input", input, "--dump-ui", dump, "--screenshot", shot]);
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);

        var nodes = Nodes(dump);
        Assert.False(nodes["/Entry/Canvas/Tutorial/Story"].GetProperty("active").GetBoolean(), "the story is still up");
        Assert.True(nodes["/Entry/Canvas/Tutorial/Dialogue"].GetProperty("active").GetBoolean(), "the village head does not speak");
        Assert.Equal("村长:", DesktopProgram.Text(nodes, "/Entry/Canvas/Tutorial/Dialogue/Box/NamePlate/AvatarName"));
        Assert.Equal("100元", nodes["/Entry/Canvas/MainUI/TopBar/Gold/Text"].GetProperty("text").GetString());
        Assert.Equal("12", nodes["/Entry/Canvas/MainUI/TopBar/Diamond/Text"].GetProperty("text").GetString());
        // A new game's farm: one plot, bare and waiting for its seed, tagged for the tutorial.
        var plot = "/FarmingScene/FarmingPage/Stage/Field/Farmland0";
        Assert.True(nodes[plot + "/Empty"].GetProperty("active").GetBoolean(), "the first plot does not show its seed bag");
        Assert.Contains("Farmland", nodes[plot + "/Land"].GetProperty("tags").EnumerateArray().Select(t => t.GetString()));
        Assert.False(nodes["/FarmingScene/FarmingPage/Stage/Field/Farmland1"].GetProperty("active").GetBoolean(), "a village has one plot");
        Assert.False(nodes["/Entry/LoadingCanvas/LoadingScreen"].GetProperty("active").GetBoolean(), "the loading screen is still up");

        // The top bar is drawn over the farm: its region holds the bar's colour and the counters' paper.
        var image = PngImage.Read(shot);
        var view = CanvasView.Fit(image.Width, image.Height);
        var bar = view.CanvasToWindow(new(-360, 640));
        var (r, g, b) = image[(int)bar.X, (int)bar.Y];
        Assert.True(r > g && g > b && r < 140, "the top bar is not where it belongs: " + (r, g, b));

        // The quit saved into the preferences store of the data folder, and the log file has the start and the quit.
        var prefs = File.ReadAllText(Path.Combine(data, "preferences.prefs.json"));
        Assert.Contains("Savegame.OfflineModel", prefs);
        var logFile = Directory.GetFiles(Path.Combine(_dir, "cache", "tillvale", "Logs", "Tillvale"), "Tillvale-*.log").Single();
        var text = File.ReadAllText(logFile);
        Assert.Contains("-------------------- StartUp --------------------", text);
        Assert.Contains("INFO  Tillvale.StartUp - Application quit", text);
        Assert.Matches(@"Savegame: \d+ modules loaded \(", text);
        Assert.Matches(@"Savegame: \d+ of \d+ modules written \(", text);
        // The device's id is made at the first start, beside the saves, as the README says.
        Assert.Matches("^[0-9a-f]{16,}$", File.ReadAllText(Path.Combine(data, "device-id")).Trim());
    }

    [SkippableFact]
    public void ASavegameThatCouldNotBeReadIsKeptAsideAndThePlayerIsTold()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "preferences.prefs.json");
        File.WriteAllText(store, "{\"version\":1,\"strings\":{\"Savegame.PlayerService\":");
        var dump = Path.Combine(_dir, "ui.json");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, log) = Run(xvfb, ["--data-dir", data, "--frames", "240", "--dump-ui", dump, "--screenshot", shot]);
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);

        var nodes = Nodes(dump);
        var notice = nodes["/" + SavegameNotice.ObjectName + "/Banner/Text"];
        Assert.True(notice.GetProperty("active").GetBoolean(), "the notice is not shown");
        Assert.Equal("存档文件损坏读不出来，已另存一份备份；游戏从新的存档开始。", notice.GetProperty("text").GetString());
        // The damaged file is kept as it was, and the new game's quit save is whole.
        var kept = Assert.Single(Directory.GetFiles(data, "preferences.prefs.json.corrupt-*"));
        Assert.Equal("{\"version\":1,\"strings\":{\"Savegame.PlayerService\":", File.ReadAllText(kept));
        Assert.Contains("Savegame.OfflineModel", File.ReadAllText(store));

        // The banner is drawn below the main screen's top (the bar, the goal, the target) in its dark red.
        var image = PngImage.Read(shot);
        var view = CanvasView.Fit(image.Width, image.Height);
        var p = view.CanvasToWindow(new(-320, 667 - SavegameNotice.BannerTop - 6));
        var (r, g, b) = image[(int)p.X, (int)p.Y];
        Assert.True(r > 100 && g < 60 && b < 60, "no notice banner on screen: " + (r, g, b));
    }

    [SkippableFact]
    public void ARewardedAdAskedThroughTheSdkIsDrawnOverTheGame()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        Directory.CreateDirectory(_dir);
        var dump = Path.Combine(_dir, "ui.json");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, log) = Run(xvfb,
            ["--data-dir", Path.Combine(_dir, "data"), "--frames", "200", "--request-ad", "140", "--dump-ui", dump, "--screenshot", shot]);
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);

        var nodes = Nodes(dump);
        Assert.True(nodes.TryGetValue("/AdOverlayCanvas/Card/Title", out var title), "No ad overlay was drawn:\n" + log);
        Assert.True(title.GetProperty("active").GetBoolean());
        Assert.Equal("田园好物推荐", title.GetProperty("text").GetString());
        Assert.Contains("秒后可获得奖励", nodes["/AdOverlayCanvas/Card/Countdown"].GetProperty("text").GetString());

        // Over the farm and its top bar, around the ad's card, lies its dark backdrop.
        var image = PngImage.Read(shot);
        var view = CanvasView.Fit(image.Width, image.Height);
        foreach (var (x, y) in new[] { (-360f, 640f), (0f, -600f), (340f, 0f) })
        {
            var p = view.CanvasToWindow(new(x, y));
            var (r, g, b) = image[(int)p.X, (int)p.Y];
            Assert.True(r < 70 && g < 70 && b < 100, "No ad overlay at " + (x, y) + ": " + (r, g, b));
        }
    }

    // The network counts as reachable (a test machine may have none), and the cache folder is the test's own.
    private (int Exit, string Log) Run(string xvfb, IEnumerable<string> gameArgs) =>
        DesktopProgram.Run(xvfb, gameArgs, output, DesktopProgram.GameEnvironment(_dir));

    private static Dictionary<string, JsonElement> Nodes(string dump) => DesktopProgram.Nodes(dump);
}
