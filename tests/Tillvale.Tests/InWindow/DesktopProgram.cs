using System.Diagnostics;
using System.Text;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The real desktop program, run in a virtual display by the window tests. Raylib is only ever loaded by the
/// child process: without a display it would end this one.
/// </summary>
internal static class DesktopProgram
{
    private static readonly string[] VirtualDisplay = ["-a", "-s", "-screen 0 1280x1024x24"];
    private static readonly Lazy<string> _dll = new(LocateOrBuild);

    /// <summary>xvfb-run, or null where it is not installed (the window tests are then left out).</summary>
    public static string? Xvfb => FindOnPath("xvfb-run");

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// xvfb-run for a window test. Where it is missing the test shows as skipped, saying why; under CI (CI=true), whose
    /// run installs it, a missing display is a fault and the test fails.
    /// </summary>
    public static string RequireXvfb() => RequireXvfb(Xvfb, Environment.GetEnvironmentVariable("CI"));

    public static string RequireXvfb(string? xvfb, string? ci)
    {
        if (!string.IsNullOrEmpty(xvfb)) return xvfb;
        const string missing = "xvfb-run is not installed (scripts/test.sh installs it)";
        if (string.Equals(ci, "true", StringComparison.OrdinalIgnoreCase)) Assert.Fail(missing + ": under CI every window test must run");
        throw new SkipException(missing + ": the window test is skipped");
    }

    /// <summary>
    /// Runs the program in the virtual display with its options; the log is its standard output and error. Every frame
    /// is a sixtieth of a second of game time (<c>--fixed-step</c>), so the frames an input script names are the same
    /// moments of the game on a busy machine as on an idle one, and the frames run as fast as they are drawn. The run is
    /// given up on by the processor time it takes for its frames (<see cref="WatchLimits.ForFrames"/>), never by the
    /// wall clock.
    /// </summary>
    public static (int Exit, string Log) Run(string xvfb, IEnumerable<string> options, ITestOutputHelper output,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var all = options.ToList();
        if (!all.Contains("--fixed-step")) all.Insert(0, "--fixed-step");
        // The tests read the game's log from the terminal: all of it.
        if (!all.Contains("--verbose")) all.Insert(0, "--verbose");
        var at = all.IndexOf("--frames");
        var frames = at >= 0 && at + 1 < all.Count && int.TryParse(all[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 3600;
        var settings = new Dictionary<string, string?>();
        // The software rasteriser starts a thread a core: beside the other window tests of the run, a few of its own
        // draw about as fast and cost the machine less.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
            settings["LP_NUM_THREADS"] = Math.Clamp(Environment.ProcessorCount / 4, 1, 4).ToString(CultureInfo.InvariantCulture);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) settings[key] = value;
        // The display's authority file is the test's own: left to make its own folder, xvfb-run sometimes fails to
        // remove it while another display starts beside it, and then ends with its own code instead of the program's.
        var auth = Path.Combine(Path.GetTempPath(), "tillvale-xauth-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(auth, []);
        try
        {
            return RunProcess(xvfb, VirtualDisplay.Concat(["-f", auth, "dotnet", _dll.Value]).Concat(all), output, settings,
                WatchLimits.ForFrames(frames));
        }
        finally
        {
            foreach (var file in new[] { auth, auth + "-c", auth + "-l", auth + "-n" })
                if (File.Exists(file)) File.Delete(file);
        }
    }

    /// <summary>
    /// The settings a window test runs the game with: the network counted as up, the log and caches in the test's own
    /// folder, no showcase in place of the game.
    /// </summary>
    public static Dictionary<string, string?> GameEnvironment(string folder) => new()
    {
        ["TILLVALE_ASSUME_NETWORK"] = "1",
        ["XDG_CACHE_HOME"] = Path.Combine(folder, "cache"),
        ["TILLVALE_SHOWCASE"] = null,
    };

    /// <summary>Where a window test keeps a screenshot for a reviewer: "screenshots/NAME.png" beside the test assembly, kept after the run.</summary>
    public static string KeptScreenshot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
    }

    /// <summary>The UI dump of the last frame, by node path.</summary>
    public static Dictionary<string, JsonElement> Nodes(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("nodes").EnumerateArray()
            .ToDictionary(n => n.GetProperty("path").GetString()!, n => n.Clone());
    }

    /// <summary>The text a node of the dump shows; the node must be there.</summary>
    public static string? Text(Dictionary<string, JsonElement> nodes, string path)
    {
        Assert.True(nodes.TryGetValue(path, out var node), "The dump lacks " + path);
        return node.GetProperty("text").GetString();
    }

    /// <summary>Whether the dump has the node and it is active.</summary>
    public static bool Active(Dictionary<string, JsonElement> nodes, string path) =>
        nodes.TryGetValue(path, out var node) && node.GetProperty("active").GetBoolean();

    /// <summary>The tags of a node of the dump; the node must be there.</summary>
    public static IEnumerable<string?> Tags(Dictionary<string, JsonElement> nodes, string path)
    {
        Assert.True(nodes.TryGetValue(path, out var node), "The dump lacks " + path);
        return node.TryGetProperty("tags", out var tags) ? tags.EnumerateArray().Select(t => t.GetString()).ToList() : [];
    }

    /// <summary>A node's rect in canvas units, as the dump gives it.</summary>
    public static Tillvale.Platform.Rect Rect(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return new Tillvale.Platform.Rect(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(),
            r.GetProperty("h").GetSingle());
    }

    private static string LocateOrBuild()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Tillvale.sln"))) root = Path.GetDirectoryName(root);
        Assert.True(root is not null, "The solution folder was not found above " + AppContext.BaseDirectory);
        var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        var dll = Path.Combine(root!, "src", "Tillvale.Desktop", "bin", config, "net10.0", "Tillvale.Desktop.dll");
        if (!File.Exists(dll))
        {
            var (exit, log) = RunProcess("dotnet", ["build", Path.Combine(root!, "src", "Tillvale.Desktop"), "-c", config, "-nologo", "-v", "quiet"],
                null, null, new WatchLimits(TimeSpan.FromMinutes(10), TimeSpan.FromHours(1)));
            Assert.True(exit == 0 && File.Exists(dll), "Building the desktop program failed:\n" + log);
        }
        return dll;
    }

    private static (int Exit, string Log) RunProcess(string file, IEnumerable<string> args, ITestOutputHelper? output,
        IReadOnlyDictionary<string, string?>? environment, WatchLimits limits)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                if (value is null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }
        var log = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ProcessWatch.WaitForExit(p, limits, out var reason))
            lock (log) return (-1, "Given up on, as " + reason + ", running " + file + " " + string.Join(' ', psi.ArgumentList) + ":\n" + log);
        p.WaitForExit();
        lock (log)
        {
            output?.WriteLine(log.ToString());
            return (p.ExitCode, log.ToString());
        }
    }
}
