/*
 * Plays a scripted session in the desktop program: the developer panel is opened by its key, one
 * command throws and another takes an argument. The test then compares several traces of that
 * single run: the panel's own dump, the game's UI dump, the saved preferences and the screenshot.
 * The order of the script decides what is expected, since the last command run is the one still
 * chosen and the first in the message list.
 */
namespace Tillvale.Tests.InWindow;

/// <summary>The developer panel in the real window under a virtual display, opened by its key over the game.</summary>
public sealed class DevPanelWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-devpanel-");

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void F12OpensThePanelOverTheDimmedGameWhereACommandRunsAndAThrownErrorShowsWithItsStack()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var dir = _temp.Path;
        Directory.CreateDirectory(dir);
        var dump = Path.Combine(dir, "ui.json");
        var shot = DesktopProgram.KeptScreenshot("dev-panel");
        var script = Path.Combine(dir, "dev-input.txt");
        // Each line starts with its frame, and the steps build on each other: a command is chosen
        // before the run button is clicked, and the ip field is clicked before the text is typed.
        File.WriteAllLines(script,
        [
            "# open the panel by its key, run a command that throws, then one with an argument",
            "150 key F12",
            "160 click CMD",
            "170 click ThrowException",
            "175 click 执行",
            "185 click SetRemoteLoggerIP",
            "190 click ip (String)",
            "192 type 10.0.0.7",
            "200 click 执行",
        ]);
        var data = Path.Combine(dir, "data");
        // The picture at frame 140 shows the game ten frames before F12 opens the panel. The last
        // click, on frame 200, leaves 30 frames for its result to show.
        var (exit, log) = DesktopProgram.Run(xvfb,
            ["--data-dir", data, "--dev-tools", "--frames", "230", "--dev-input", script, "--screenshot-at", "140", Path.Combine(dir, "game.png"),
             "--dump-ui", dump, "--screenshot", shot],
            output, new Dictionary<string, string?>
            {
                ["TILLVALE_ASSUME_NETWORK"] = "1",
                ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
                ["TILLVALE_SHOWCASE"] = null,
                ["TILLVALE_DEV_TOOLS"] = null,
            });
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        // Keep fails if the panel's picture is nearly one colour or differs from the bare game in
        // less than 1% of its pixels.
        Gallery.Keep(Gallery.DevPanel, shot, Path.Combine(dir, "game.png"));

        // The panel has a dump of its own beside the game's: ui.json becomes ui.devtools.json.
        using var panel = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(dump, ".devtools.json")));
        var root = panel.RootElement;
        Assert.True(root.GetProperty("shown").GetBoolean());
        var messages = root.GetProperty("messages").EnumerateArray().Select(m => m.GetString()!).ToList();
        // Messages are listed newest first, so the later command is at 0 and the earlier exception
        // at 1.
        Assert.Equal("执行成功:[SetRemoteLoggerIP], params: [10.0.0.7]", messages[0]);
        Assert.StartsWith("System.NullReferenceException: ThrowException\n", messages[1]);
        Assert.Contains("at Tillvale.StartUp.ThrowException()", messages[1]);
        var widgets = root.GetProperty("widgets").EnumerateArray().ToList();
        // Gives the texts of the buttons in the dump's order. The comparisons below check that
        // order too, so moving a button in the panel changes the expected lists.
        string[] Enabled(bool enabled) => widgets.Where(w => w.GetProperty("kind").GetString() == "Button" && w.GetProperty("enabled").GetBoolean() == enabled)
            .Select(w => w.GetProperty("text").GetString()!).ToArray();
        // The chosen menu, group and command are the disabled tabs.
        Assert.Equal(["CMD", "Debug", "SetRemoteLoggerIP"], Enabled(false));
        Assert.Equal(["DEV", "UploadDebugInfo", "ThrowException", "清除数据", "执行"], Enabled(true));

        // The game under it is dimmed and blocked by the mask; the command wrote the preferences.
        var nodes = DesktopProgram.Nodes(dump);
        Assert.True(nodes["/Entry/Canvas/Mask/MaskImage"].GetProperty("active").GetBoolean(), "the game is not masked");
        // The address typed into the panel must have reached the data folder, which shows that the
        // command did its work beyond reporting success.
        Assert.Contains("10.0.0.7", File.ReadAllText(Path.Combine(data, "preferences.prefs.json")));

        // The run button is drawn in the screenshot where the panel says it is.
        var image = PngImage.Read(shot);
        // Single throws unless exactly one widget bears this text.
        var run = widgets.Single(w => w.GetProperty("text").GetString() == "执行");
        // The panel's coordinates are used as pixels directly, with no canvas conversion. The
        // offset of 12 and 6 moves the sample off the button's corner.
        var (r, g, b) = image[(int)(run.GetProperty("x").GetSingle() + 12), (int)(run.GetProperty("y").GetSingle() + 6)];
        // Tests for a clearly blue pixel: (60, 120, 200) passes, while a light grey such as (200,
        // 200, 200) fails because blue does not exceed red.
        Assert.True(b > 140 && b > r + 60, "the run button is not drawn: " + (r, g, b));
        output.WriteLine("Screenshot kept at " + shot);
    }
}
