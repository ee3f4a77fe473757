/*
 * Runs the desktop program once per case, with one thing wrong in its files, options or
 * environment, and checks what it reports and leaves on disk. Cases holds the faults as data; the
 * theory lays out the files, starts the program through DesktopProgram and compares exit code and
 * log. It then branches on GameRan: a run that played must have written its save, and one that
 * stopped must show the failure notice in its UI dump.
 */
using Tillvale.Tests.Desktop;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// The real program in a virtual display, started the way a new user might start it on a machine that is not quite
/// right: each time a clear message, a non-zero exit when the game could not start, and the quit save written
/// whenever the game ran.
/// </summary>
public sealed class BadEnvironmentWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new("tillvale-badwin-");

    public void Dispose() => _temp.Dispose();

    /// <summary>What a case's run is given: the folder of its own files (with "a-file", a regular file, in it).</summary>
    public sealed record Case(string Name, Func<string, string[]> Args, Func<string, string>? CacheHome, int Exit, string[] Messages, bool GameRan)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The cases do not know the test's folder, so their paths come from functions of it and their
    /// messages carry {dir}, filled in by the test. Exit 0 means the program fell back and carried
    /// on, 4 that the game ran but an output file could not be written, 3 that it did not start.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("a log folder that cannot be written", d => [], d => Path.Combine(d, "a-file"), 0,
            ["The log file cannot be written", "the log goes to the console only"], true),
        new Case("a data folder that is a file", d => ["--data-dir", Path.Combine(d, "a-file")], null, 3,
            ["The data folder " + "{dir}/a-file cannot be used (it is a file, not a folder)", "The game did not start: 存档无法打开"], false),
        new Case("a font file of random bytes", d => ["--cjk-font", Path.Combine(d, "random.ttf")], null, 0,
            ["The font {dir}/random.ttf cannot be used: not a TrueType or OpenType font", "Using the Chinese font"], true),
        new Case("a Chinese font without Chinese glyphs", d => ["--cjk-font", Path.Combine(d, "latin.ttf")], null, 0,
            ["The font {dir}/latin.ttf cannot be used as the Chinese font: it has no Chinese glyphs", "Using the Chinese font"], true),
        new Case("a screenshot path that cannot be written", d => ["--screenshot", Path.Combine(d, "a-file", "shot.png")], null, 4,
            ["The screenshot could not be written to {dir}/a-file/shot.png"], true),
        new Case("a UI dump path that cannot be written", d => ["--dump-ui", Path.Combine(d, "a-file", "ui.json")], null, 4,
            ["The UI tree could not be written to {dir}/a-file/ui.json"], true),
        new Case("a window larger than the screen", d => ["--size", "4000x4000"], null, 0,
            ["The window of 4000x4000 does not fit the screen of 1280x1024: it opens at 1024x1024"], true),
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void TheProblemIsToldAndTheQuitSaveWrittenWhereTheGameRan(Case c)
    {
        var xvfb = DesktopProgram.RequireXvfb();
        var dir = _temp.Path;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a-file"), "not a folder");
        // Repeatable bytes, the same on every run: i = 1 gives 7919 >> 3 = 989, of which the cast
        // keeps 221.
        File.WriteAllBytes(Path.Combine(dir, "random.ttf"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 >> 3)).ToArray());
        File.WriteAllBytes(Path.Combine(dir, "latin.ttf"), TinyFont.Build("0123456789ABCDEFabcdef"));
        var data = Path.Combine(dir, "data");
        var dump = Path.Combine(dir, "ui.json");
        // The case's own options come last: some repeat --data-dir or --dump-ui and expect their
        // value to be the one used.
        string[] args = ["--data-dir", data, "--frames", "150", "--dump-ui", dump, .. c.Args(dir)];

        // A null value removes the variable from the child's environment, so a TILLVALE_SHOWCASE
        // set on the machine does not reach the program.
        var (exit, log) = DesktopProgram.Run(xvfb, args, output, new Dictionary<string, string?>
        {
            ["TILLVALE_ASSUME_NETWORK"] = "1",
            ["XDG_CACHE_HOME"] = c.CacheHome?.Invoke(dir) ?? Path.Combine(dir, "cache"),
            ["TILLVALE_SHOWCASE"] = null,
        });

        Assert.True(exit == c.Exit, "The program ended with " + exit + ", not " + c.Exit + ":\n" + log);
        foreach (var message in c.Messages) Assert.Contains(message.Replace("{dir}", dir), log);
        Assert.DoesNotContain("Unhandled exception", log);
        Assert.DoesNotContain("ALSA lib", log);
        if (c.GameRan)
        {
            // The quit path ran, and the savegame it wrote is in the data folder.
            Assert.Contains("INFO  Tillvale.StartUp - Application quit", log);
            // Reading from data works because no case that runs the game replaces --data-dir.
            Assert.Contains("\"Savegame.OfflineModel\"", File.ReadAllText(Path.Combine(data, "preferences.prefs.json")));
        }
        else
        {
            // The file in the way must be left as it was. This branch names a-file outright, which
            // fits the data-folder case; another case with GameRan false would need its own
            // expected reason.
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(dir, "a-file")));
            var notice = DesktopProgram.Nodes(dump)["/" + StartUpFailureNotice.ObjectName + "/Card/Message"];
            Assert.Equal(StartUpFailureNotice.Reasons.Store(Path.Combine(dir, "a-file")), notice.GetProperty("text").GetString());
        }
    }
}
