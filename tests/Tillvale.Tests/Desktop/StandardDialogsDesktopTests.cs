using System.Diagnostics;
using System.Text;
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
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tillvale-dialogs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    // What to show, the panel that must be drawn, and one text node with its text.
    [Theory]
    [InlineData("alert", "/Overlay/Dialogs/AlertDialog/Panel", "/Overlay/Dialogs/AlertDialog/Panel/Message", "确定要卖出全部白菜吗？")]
    [InlineData("award", "/Overlay/Dialogs/AwardPopup/Panel", "/Overlay/Dialogs/AwardPopup/Panel/Message", "获得 白菜 x10")]
    [InlineData("event", "/Overlay/Dialogs/RandomEvent/Panel", "/Overlay/Dialogs/RandomEvent/Panel/Summary", "萝卜紧缺")]
    [InlineData("loading", "/Overlay/LoadingScreen", "/Overlay/LoadingScreen/GameName", "田园时光")]
    public void StandardScreenIsDrawnOverTheDemo(string what, string panelPath, string textPath, string text)
    {
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            output.WriteLine("xvfb-run is not installed: the window test is left out (scripts/test.sh installs it)");
            return;
        }
        Directory.CreateDirectory(_dir);
        var dump = Path.Combine(_dir, "ui.json");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, log) = Run(xvfb,
        [
            "-a", "-s", "-screen 0 1280x1024x24", "dotnet", LocateDesktopProgram(),
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "40", "--seed", "7",
            "--dump-ui", dump, "--screenshot", shot,
        ], what);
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

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string LocateDesktopProgram()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Tillvale.sln"))) root = Path.GetDirectoryName(root);
        Assert.True(root is not null, "The solution folder was not found above " + AppContext.BaseDirectory);
        var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        var dll = Path.Combine(root!, "src", "Tillvale.Desktop", "bin", config, "net10.0", "Tillvale.Desktop.dll");
        Assert.True(File.Exists(dll), "The desktop program is not built: " + dll);
        return dll;
    }

    private (int Exit, string Log) Run(string file, IEnumerable<string> args, string showcase)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TILLVALE_SHOWCASE"] = showcase;
        var log = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (log) return (-1, "Timed out:\n" + log);
        }
        p.WaitForExit();
        lock (log)
        {
            output.WriteLine(log.ToString());
            return (p.ExitCode, log.ToString());
        }
    }
}
