/*
 * Follows a log line from the logger to console, file and upload. Setup configures logging once,
 * into a fresh temp folder and a captured console, and the tests that touch the log force that
 * Lazy first. As other tests log into the same places meanwhile, each test finds its own lines by
 * a GUID marker. Uploads go to CountingClient, which answers inside the call, so results are
 * already done when the upload method returns and nothing reaches a network.
 */
using Tillvale.Basic.Logging;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.Core.Startup;

/// <summary>Logging is set up once per process, so these checks share one set-up.</summary>
public class LogToolTests
{
    /// <summary>
    /// Being lazy, the set-up runs for whichever test comes first and hands the later ones the same
    /// tool. The console writer is swapped before SetupLogger, so it is in place when logging
    /// starts.
    /// </summary>
    private static readonly Lazy<(LogTool Tool, ConsoleText Console)> Setup = new(() =>
    {
        var console = new ConsoleText();
        EngineLog.Console = console.Writer;
        var tool = new LogTool { CacheFolder = Path.Combine(Path.GetTempPath(), "tillvale-logtest-" + Guid.NewGuid().ToString("N")) };
        tool.SetupLogger();
        return (tool, console);
    });

    /// <summary>The engine's console as text; other tests write to it meanwhile, so it is read under the writer's own lock.</summary>
    private sealed class ConsoleText
    {
        private readonly StringWriter _text = new();

        public ConsoleText() => Writer = TextWriter.Synchronized(_text);

        public TextWriter Writer { get; }

        public override string ToString()
        {
            // The wrapper made by TextWriter.Synchronized locks on itself, so holding Writer, not
            // _text, keeps other threads from writing while the text is copied.
            lock (Writer) return _text.ToString();
        }
    }

    [Fact]
    public void OneLogLineReachesConsoleAndFileOnce()
    {
        var (_, console) = Setup.Value;
        var marker = "marker-" + Guid.NewGuid().ToString("N");

        LogManager.GetLogger(typeof(LogToolTests)).Info(marker);

        // Read straight after Info, so the line has to be on disk by the time the logging call
        // returns.
        var file = File.ReadAllText(LogTool.LogFilePath!);
        Assert.Equal(1, Count(file, marker));
        var shown = console.ToString();
        Assert.Equal(1, Count(shown, marker));
        Assert.DoesNotContain("Global - 20", Line(file, marker));
        // Levels are padded to five characters, hence two spaces after INFO.
        Assert.Matches(@"Thread\[[^\]]+\] INFO  Tillvale.Tests.Core.Startup.LogToolTests - " + marker, Line(file, marker));
        Assert.Contains("Tillvale" + Path.DirectorySeparatorChar + "Tillvale-", LogTool.LogFilePath);
        Assert.Contains(Path.Combine("Logs", "Tillvale"), LogTool.LogFilePath);
    }

    /// <summary>
    /// An engine warning is expected at INFO level and without its stack; the space that ends "INFO
    /// " is the padding.
    /// </summary>
    [Theory]
    [InlineData(EngineLogType.Exception, "FATAL", true)]
    [InlineData(EngineLogType.Error, "ERROR", true)]
    [InlineData(EngineLogType.Warning, "INFO ", false)]
    public void EngineMessagesGoToGlobalWithStackOnlyForErrors(EngineLogType type, string level, bool withStack)
    {
        _ = Setup.Value;
        var marker = "engine-" + Guid.NewGuid().ToString("N");

        EngineLog.Write(marker, "at Somewhere.Deep()", type);

        var file = File.ReadAllText(LogTool.LogFilePath!);
        var line = Line(file, marker);
        Assert.Contains(level + " Global - " + marker, line);
        // The stack stands on the line below the message, which Line cuts off, so the whole file
        // is searched.
        Assert.Equal(withStack, file.Contains(marker + "\nat Somewhere.Deep()"));
    }

    [Fact]
    public void UploadIsOffWithoutAnEndpointAndNeverSends()
    {
        var (tool, _) = Setup.Value;
        var client = new CountingClient();

        // Setup gives the tool no endpoint. The call must still return a finished result, a null
        // one, so that a caller waiting on it is not left hanging.
        var result = tool.UploadLogFile(client);

        Assert.True(result.IsDone);
        Assert.Null(result.Result);
        Assert.Equal(0, client.Posts);
    }

    [Fact]
    public void FailedUploadIsReportedAsFailed()
    {
        _ = Setup.Value;
        // A tool of its own, so the endpoint set here does not reach the shared one that other
        // tests expect without any.
        var tool = new LogTool { UploadEndpoint = "https://upload.invalid/", StorageBaseAddress = "http://store.invalid/" };
        var client = new CountingClient { Fail = new HttpRequestException("refused") };

        var result = tool.CreatJsonFile(client, "{}");

        Assert.True(result.IsDone);
        Assert.IsType<HttpRequestException>(result.Exception);
        Assert.Contains("\"path\":\"datasave/unknown/Tillvale-", client.LastBody);
    }

    [Fact]
    public void AnUploadCarriesOnlyTheNewestPartOfALongLog()
    {
        var (tool, _) = Setup.Value;
        // The tool is shared by the class's tests: the endpoint and limit go back to what they were, whatever runs next.
        var endpoint = tool.UploadEndpoint;
        tool.UploadEndpoint = "https://upload.invalid/";
        // A small limit keeps the check and spares writing megabytes; the shipped limit is a constant of the tool.
        const int limit = 256 * 1024;
        tool.UploadLimitBytes = limit;
        try
        {
            var log = LogManager.GetLogger(typeof(LogToolTests));
            var head = "head-" + Guid.NewGuid().ToString("N");
            var tail = "tail-" + Guid.NewGuid().ToString("N");
            log.Info(head);
            var filler = new string('x', 1000);
            // 262,144 / 1000 + 100 gives 362 lines of 1000 characters, over 362,000 bytes after
            // the head, so a window of 262,144 bytes counted from the end cannot reach back to it.
            for (var i = 0; i < limit / 1000 + 100; i++) log.Debug(filler);
            log.Info(tail);
            var client = new CountingClient();

            var result = tool.UploadLogFile(client);

            Assert.True(result.IsDone);
            Assert.Null(result.Exception);
            Assert.Contains(tail, client.LastBody);
            Assert.DoesNotContain(head, client.LastBody);
            // JSON escapes the Chinese lines, so the body is bounded by a multiple of the bytes read.
            Assert.True(client.LastBody.Length < 3 * limit);
            // Measured on the log text carried, not on the JSON: other tests log Chinese meanwhile, which the JSON escapes.
            var carried = System.Text.Json.JsonDocument.Parse(client.LastBody).RootElement.GetProperty("content").GetString()!;
            // Together the two checks put the carried text above 131,072 and at most at 262,144
            // bytes.
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(carried) <= limit);
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(carried) > limit / 2, "the upload carries the newest part, not less");
        }
        finally
        {
            // Runs after a failed assertion too: an endpoint left behind would make the test that
            // expects no upload send one.
            tool.UploadEndpoint = endpoint;
            tool.UploadLimitBytes = LogTool.MaxUploadBytes;
        }
    }

    /// <summary>
    /// Splitting at a marker gives one part more than there are markers: none gives 0, two give 2.
    /// </summary>
    private static int Count(string text, string marker) => text.Split(marker).Length - 1;

    /// <summary>
    /// Takes the first match and throws when there is none, which fails the test; the marker must
    /// therefore be unique in the text.
    /// </summary>
    private static string Line(string text, string marker) => text.Split('\n').First(l => l.Contains(marker));

    private sealed class CountingClient : IUploadClient
    {
        public int Posts;
        public Exception? Fail;
        public string LastBody = "";

        /// <summary>
        /// Keeps the body before reporting, so a failed post can be inspected as well. A null Fail
        /// reports success.
        /// </summary>
        public void PostJson(string endpoint, string json, Action<Exception?> done)
        {
            Posts++;
            LastBody = json;
            done(Fail);
        }
    }
    // Whether everything is asked for, the line's logger and level; whether the terminal shows it (the file always does).
    [Theory]
    [InlineData(false, "Tillvale.Platform.Audio.SoundManager", "DEBUG", false)]
    [InlineData(false, "Ovix.Portkit.SDKPluginVantro", "INFO", false)]
    [InlineData(false, "StartUp", "INFO", false)]
    [InlineData(false, "Tillvale.Scenes.EntryScene", "WARN", true)]
    [InlineData(false, "Tillvale.Basic.Savegame.LocalSavegame", "ERROR", true)]
    [InlineData(false, "Tillvale.Desktop.Program", "INFO", true)]
    [InlineData(false, "Tillvale.Desktop.Program", "DEBUG", false)]
    [InlineData(true, "Tillvale.Platform.Audio.SoundManager", "DEBUG", true)]
    public void TheTerminalShowsWarningsErrorsAndTheProgramsOwnLinesUnlessEverythingIsAskedFor(bool all, string logger, string level, bool shown)
    {
        // Attribute arguments must be constants, so the rows name their level and it is looked up
        // here.
        var levels = new Dictionary<string, log4net.Core.Level>
        {
            ["DEBUG"] = log4net.Core.Level.Debug, ["INFO"] = log4net.Core.Level.Info, ["WARN"] = log4net.Core.Level.Warn,
            ["ERROR"] = log4net.Core.Level.Error,
        };
        // The set holds the loggers that count as the program's own: at INFO,
        // Tillvale.Desktop.Program is shown while StartUp is not.
        Assert.Equal(shown, LogTool.ShownOnTerminal(all, new HashSet<string> { "Tillvale.Desktop.Program" }, logger, levels[level]));
    }
}
