/*
 * Starts the desktop program with a showcase name in its environment and judges what it drew from
 * two outputs, a JSON dump of the UI nodes and a screenshot. Each test stores the virtual display
 * in Xvfb and then calls Show, which runs the program and returns both outputs. Node checks cover
 * paths, texts and tags, while Colours and Colourful map a node's rectangle onto the screenshot to
 * tell whether it was painted and how vividly. The dump and the program's data live in a temporary
 * folder that Dispose removes, whereas screenshots go to the kept folder.
 */
using static Tillvale.Tests.InWindow.DesktopProgram;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// Runs the real desktop program in a virtual display with one of the framework's screens (or the kit's scroll
/// views) over the demo scene, reaches it by taps, checks the UI dump and keeps a screenshot of each under the
/// test output folder ("screenshots/"), for a reviewer to look at.
/// </summary>
public sealed class StandardDialogsDesktopTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-dialogs-");

    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Runs the program for the given number of frames and reads back the dump and screenshot it
    /// writes. The extra arguments go last, and shotName keeps a second test of the same showcase
    /// from overwriting the first one's picture. A non-zero exit or a log line about a tap that
    /// does not reach its target fails the test before either output is read.
    /// </summary>
    private (Dictionary<string, JsonElement> Nodes, PngImage Shot) Show(string what, string[] extra, int frames = 40, string? shotName = null)
    {
        Directory.CreateDirectory(_dir);
        var dump = Path.Combine(_dir, "ui.json");
        var shot = DesktopProgram.KeptScreenshot(shotName ?? what);
        var (exit, log) = DesktopProgram.Run(Xvfb!,
        [
            "--data-dir", Path.Combine(_dir, "data"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7",
            "--dump-ui", dump, "--screenshot", shot, .. extra,
        ], output, new Dictionary<string, string?> { ["TILLVALE_SHOWCASE"] = what });
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        Assert.DoesNotContain("does not reach it", log);
        return (DesktopProgram.Nodes(dump), PngImage.Read(shot));
    }

    /// <summary>
    /// Must be set before Show, which passes it on with the null check suppressed.
    /// </summary>
    private string? Xvfb { get; set; }

    // What to show, the panel that must be drawn, one text node with its text, and one tagged node.
    [SkippableTheory]
    [InlineData("alert", "/Overlay/Dialogs/AlertDialog/Panel", "/Overlay/Dialogs/AlertDialog/Panel/Message", "确定要卖出全部白菜吗？", "AlertConfirm")]
    [InlineData("award", "/Overlay/Dialogs/AwardPopup/Panel", "/Overlay/Dialogs/AwardPopup/Panel/Message", "获得 白菜 x10", "AwardOk")]
    [InlineData("event", "/Overlay/Dialogs/RandomEvent/Panel", "/Overlay/Dialogs/RandomEvent/Panel/Summary", "萝卜紧缺", "EventOk")]
    [InlineData("loading", "/Overlay/LoadingScreen", "/Overlay/LoadingScreen/Title/GameName", "田园时光", "LoadingTips")]
    [InlineData("loading-done", "/Overlay/LoadingScreen", "/Overlay/LoadingScreen/Progress/ProgressText", "100%", "LoadingStart")]
    [InlineData("loading-failed", "/Overlay/LoadingScreen", "/Overlay/LoadingScreen/Progress/ProgressText", "0%", "LoadingTips")]
    public void StandardScreenIsDrawnOverTheDemo(string what, string panelPath, string textPath, string text, string tag)
    {
        var xvfb = DesktopProgram.RequireXvfb();
        Xvfb = xvfb;
        var (nodes, image) = Show(what, []);
        // The scene's own node must still be in the dump, which shows that the screen lies over it
        // and did not replace it.
        Assert.True(nodes.ContainsKey("/Canvas/Card/Title"), "The demo scene is not under the screen");
        Assert.True(nodes.TryGetValue(textPath, out var label), "The dump lacks " + textPath);
        Assert.Equal(text, label.GetProperty("text").GetString());
        Assert.True(nodes[panelPath].GetProperty("active").GetBoolean());
        Assert.Contains(nodes.Values, n => n.TryGetProperty("tags", out var tags) && tags.EnumerateArray().Any(t => t.GetString() == tag));

        // The panel's region of the screenshot holds more than one flat colour: it was painted with its content.
        var colours = Colours(image, Rect(nodes[panelPath]));
        var total = colours.Values.Sum();
        Assert.True(total > 0, "The panel lies outside the screenshot");
        // More than ten colours are needed, and no single one may fill the whole region.
        Assert.True(colours.Count > 10 && colours.Values.Max() < total, "The panel region looks blank: " + colours.Count + " colours");
    }

    [SkippableFact]
    public void ATapOnTheDialogsTaggedButtonClosesItInTheWindow()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        Xvfb = xvfb;
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "input.txt");
        // The order of frames matters: the dump at 20 catches the dialog open, the tap follows at
        // 24, and the run goes on to 45 so that the final dump shows the result.
        File.WriteAllText(script, "# the dialog is up by frame 20\n24 tap AlertConfirm\n");
        var before = Path.Combine(_dir, "before.json");
        var (nodes, _) = Show("alert", ["--input", script, "--dump-ui-at", "20", before], frames: 45, shotName: "alert-after-confirm");

        var shown = DesktopProgram.Nodes(before);
        Assert.True(shown["/Overlay/Dialogs/AlertDialog/Panel/Buttons/Confirm"].GetProperty("active").GetBoolean());
        // The prefix covers the dialog's root and everything below it, so the nodes must be gone,
        // not just inactive.
        Assert.DoesNotContain(nodes.Keys, k => k.StartsWith("/Overlay/Dialogs/AlertDialog", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void AScrollViewHoldsAListInOrderAndAFourColumnGridWithGreyedLockedCells()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        Xvfb = xvfb;
        var (nodes, image) = Show("lists", []);

        const string rows = "/Overlay/KitGallery/Panel/Rows/Content/";
        var names = new[] { "小麦", "萝卜", "玉米", "南瓜", "番茄" };
        var tops = names.Select(n => Rect(nodes[rows + n]).YMax).ToArray();
        // Canvas Y grows upward, so a lower row has a smaller YMax. Each top must be over 80 units
        // above the next, which also proves the order of the names.
        Assert.True(tops.Zip(tops.Skip(1)).All(p => p.First > p.Second + 80), "the rows do not stand one under another: " + string.Join(", ", tops));
        Assert.Equal("x120", nodes[rows + "小麦/Content/Count"].GetProperty("text").GetString());

        const string cells = "/Overlay/KitGallery/Panel/Cells/Content/";
        var grid = new[] { "小麦", "萝卜", "玉米", "南瓜", "番茄" }.Select(n => Rect(nodes[cells + n])).ToArray();
        // One distinct rounded Y among the first four cells means they share a row.
        Assert.Single(grid.Take(4).Select(r => Math.Round(r.Y)).Distinct());
        // Zip stops at the shorter side and gives the three pairs 0-1, 1-2 and 2-3; each
        // right-hand cell must start past the end of its left neighbour.
        Assert.True(grid.Take(4).Zip(grid.Skip(1).Take(3)).All(p => p.Second.X > p.First.XMax), "the first row is not four cells left to right");
        Assert.True(grid[4].YMax < grid[0].Y && Math.Abs(grid[4].X - grid[0].X) < 1, "the fifth cell does not start the second row");

        // A locked cell's picture is drawn in greys; an open one's in colour.
        Assert.True(Colourful(image, Rect(nodes[cells + "钻石/Icon"])) < 0.01, "the locked cell is not greyed");
        Assert.True(Colourful(image, Rect(nodes[cells + "萝卜/Icon"])) > 0.1, "the open cell lost its colour");
    }


    /// <summary>
    /// Counts how often each colour occurs inside a canvas rectangle. The bounds are clamped to the
    /// image, so a rectangle wholly outside it gives an empty dictionary, which callers see as a
    /// total of zero.
    /// </summary>
    private static Dictionary<(byte, byte, byte), int> Colours(PngImage image, Rect canvasRect)
    {
        var view = CanvasView.Fit(image.Width, image.Height);
        // Window Y grows downward, so the canvas rectangle's YMax becomes the top edge and its Y
        // the bottom.
        var topLeft = view.CanvasToWindow(new(canvasRect.X, canvasRect.YMax));
        var bottomRight = view.CanvasToWindow(new(canvasRect.XMax, canvasRect.Y));
        var colours = new Dictionary<(byte, byte, byte), int>();
        for (var y = Math.Max(0, (int)topLeft.Y); y < Math.Min(image.Height, (int)bottomRight.Y); y++)
            for (var x = Math.Max(0, (int)topLeft.X); x < Math.Min(image.Width, (int)bottomRight.X); x++)
            {
                var c = image[x, y];
                colours[c] = colours.GetValueOrDefault(c) + 1;
            }
        return colours;
    }

    /// <summary>The share of the region's pixels in a strong colour (far more saturated than the paper behind them).</summary>
    private static double Colourful(PngImage image, Rect canvasRect)
    {
        var colours = Colours(image, canvasRect);
        // Strength is the gap between the largest and smallest channel: (200, 150, 100) has 100
        // and counts, while a grey has 0 and does not.
        var strong = colours.Where(p => Math.Max(p.Key.Item1, Math.Max(p.Key.Item2, p.Key.Item3)) -
                                        Math.Min(p.Key.Item1, Math.Min(p.Key.Item2, p.Key.Item3)) > 80).Sum(p => p.Value);
        // The floor of 1 makes an empty region give 0 instead of dividing by zero.
        return (double)strong / Math.Max(1, colours.Values.Sum());
    }
}
