/*
 * Runs the desktop program once with a scripted click and judges it by the two files it leaves: a
 * JSON dump of the UI nodes and a PNG screenshot. The dump shows that the click was counted. The
 * screenshot shows that something was drawn, first over the whole picture and then inside the
 * title's rect, which is taken from the dump. The input script and both results live in one temp
 * folder, removed on Dispose.
 */
namespace Tillvale.Tests.InWindow;

/// <summary>
/// Runs the real desktop program in a virtual display and looks at what it drew. Raylib is only ever
/// loaded by the child process: without a display it would end this one.
/// </summary>
public sealed class DesktopSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-smoke-");

    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_window_draws_the_demo_and_counts_a_scripted_click()
    {
        var xvfb = DesktopProgram.RequireXvfb();
        Directory.CreateDirectory(_dir);
        var input = Path.Combine(_dir, "input.txt");
        // The harvest button sits at the canvas centre: press on frame 20, release on frame 22.
        File.WriteAllText(input, "# frame x y action\n20 0 0 down\n22 0 0 up\n");
        var dump = Path.Combine(_dir, "ui.json");
        var shot = Path.Combine(_dir, "shot.png");

        var (exit, log) = DesktopProgram.Run(xvfb,
        [
            "--demo", "--data-dir", Path.Combine(_dir, "data"), "--frames", "45", "--seed", "7",
            "--input", input, "--dump-ui", dump, "--screenshot", shot,
        ], output);
        // The exit code comes first and carries the log, so a crash is reported as such and not as
        // a missing file.
        Assert.True(exit == 0, "The desktop program ended with " + exit + ":\n" + log);
        Assert.True(File.Exists(dump), "No UI dump was written:\n" + log);
        Assert.True(File.Exists(shot), "No screenshot was written:\n" + log);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The elements are views into the parsed document, so they are read while it is still
        // open. ToDictionary throws on a repeated key, so two nodes with one path fail here.
        var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray().ToDictionary(n => n.GetProperty("path").GetString()!, n => n);
        Assert.True(nodes.ContainsKey("/Canvas/Card/Count"), "The dump lacks the click counter:\n" + File.ReadAllText(dump));
        Assert.Equal("已收获 1 次", nodes["/Canvas/Card/Count"].GetProperty("text").GetString());
        var title = nodes["/Canvas/Card/Title"];
        Assert.Contains("2026", title.GetProperty("text").GetString());

        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // Each third pixel both ways is enough: 180 x 320 = 57,600 samples of a 540 x 960 picture.
        for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
                colours.Add(image[x, y]);
        Assert.True(colours.Count > 50, "The screenshot looks blank: " + colours.Count + " colours");

        // The title's rect, from canvas units to pixels, must hold glyph pixels: some far from its background.
        var r = title.GetProperty("rect");
        var view = CanvasView.Fit(image.Width, image.Height);
        // Canvas y grows upwards and picture rows downwards, so the top edge is y + h and the
        // bottom edge is y. Swapping them would leave the loops below empty, and MaxBy throws on
        // an empty sequence of pairs.
        var topLeft = view.CanvasToWindow(new(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle() + r.GetProperty("h").GetSingle()));
        var bottomRight = view.CanvasToWindow(new(r.GetProperty("x").GetSingle() + r.GetProperty("w").GetSingle(), r.GetProperty("y").GetSingle()));
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (var y = (int)topLeft.Y; y < (int)bottomRight.Y; y++)
            for (var x = (int)topLeft.X; x < (int)bottomRight.X; x++)
            {
                var c = image[x, y];
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        // The commonest colour counts as the background, which holds while the glyphs cover less
        // of the rect than what lies behind them.
        var background = counts.MaxBy(p => p.Value).Key;
        var total = counts.Values.Sum();
        var ink = counts.Where(p => Distance(p.Key, background) > 120).Sum(p => p.Value);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "title region {0} px, {1} glyph px, background {2}", total, ink, background));
        // More than a fiftieth must be ink: of 10,000 pixels, at least 201.
        Assert.True(ink > total / 50, "The title region has almost no text pixels: " + ink + " of " + total);
    }

    /// <summary>
    /// Sums the channel differences, from 0 to 765. White against (200, 200, 200) gives 165 and
    /// passes the limit of 120; against (220, 220, 220) it gives 105 and does not.
    /// </summary>
    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);



}
