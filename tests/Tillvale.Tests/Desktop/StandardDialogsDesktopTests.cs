using System.Text.Json;
using Tillvale.Platform.UI;
using Xunit.Abstractions;

namespace Tillvale.Tests.Desktop;

/// <summary>
/// Runs the real desktop program in a virtual display with one standard dialog (or the loading screen)
/// over the demo scene, and checks from the UI dump and the screenshot that it was drawn.
/// </summary>
public sealed class StandardDialogsDesktopTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-dialogs-");

    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    // What to show, the panel that must be drawn, and one text node with its text.
    [Theory]
    [InlineData("alert", "/Overlay/Dialogs/AlertDialog/Panel", "/Overlay/Dialogs/AlertDialog/Panel/Message", "确定要卖出全部白菜吗？")]
    [InlineData("award", "/Overlay/Dialogs/AwardPopup/Panel", "/Overlay/Dialogs/AwardPopup/Panel/Message", "获得 白菜 x10")]
    [InlineData("event", "/Overlay/Dialogs/RandomEvent/Panel", "/Overlay/Dialogs/RandomEvent/Panel/Summary", "萝卜紧缺")]
    [InlineData("loading", "/Overlay/LoadingScreen", "/Overlay/LoadingScreen/GameName", "田园时光")]
    public void StandardScreenIsDrawnOverTheDemo(string what, string panelPath, string textPath, string text)
    {
        if (!DesktopProgram.CanRun(output, out var xvfb)) return;
        Directory.CreateDirectory(_dir);
        var dump = Path.Combine(_dir, "ui.json");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, log) = DesktopProgram.Run(xvfb,
        [
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "40", "--seed", "7",
            "--dump-ui", dump, "--screenshot", shot,
        ], output, new Dictionary<string, string?> { ["TILLVALE_SHOWCASE"] = what });
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray()
            .ToDictionary(n => n.GetProperty("path").GetString()!, n => n);
        Assert.True(nodes.ContainsKey("/Canvas/Card/Title"), "The demo scene is not under the screen");
        Assert.True(nodes.TryGetValue(textPath, out var label), "The dump lacks " + textPath);
        Assert.Equal(text, label.GetProperty("text").GetString());
        Assert.True(nodes[panelPath].GetProperty("active").GetBoolean());

        // The panel's region of the screenshot holds more than one flat colour: it was painted with its content.
        var image = PngImage.Read(shot);
        var r = nodes[panelPath].GetProperty("rect");
        var view = CanvasView.Fit(image.Width, image.Height);
        var topLeft = view.CanvasToWindow(new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle() + r.GetProperty("h").GetSingle()));
        var bottomRight = view.CanvasToWindow(new(r.GetProperty("x").GetSingle() + r.GetProperty("w").GetSingle(), r.GetProperty("y").GetSingle()));
        var colours = new Dictionary<(byte, byte, byte), int>();
        for (var y = Math.Max(0, (int)topLeft.Y); y < Math.Min(image.Height, (int)bottomRight.Y); y++)
            for (var x = Math.Max(0, (int)topLeft.X); x < Math.Min(image.Width, (int)bottomRight.X); x++)
            {
                var c = image[x, y];
                colours[c] = colours.GetValueOrDefault(c) + 1;
            }
        var total = colours.Values.Sum();
        var main = colours.Values.Max();
        Assert.True(total > 0, "The panel lies outside the screenshot");
        Assert.True(colours.Count > 10 && main < total, "The panel region looks blank: " + colours.Count + " colours");
    }



}
