/*
 * Checks where log lines go, how they look and what an upload does with them. The tests that log
 * share the lazy Setup, and each searches for a marker of its own because the file and console
 * collect the output of all of them. The upload tests use CountingClient, which answers within the
 * call, so a result can be read straight away. ReadTail is tried on separate files and needs no
 * set-up.
 */
using Tillvale.Basic.Logging;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Tests.Startup;

/// <summary>Logging is set up once per process, so these checks share one set-up.</summary>
public class LogToolTests
{
    /// <summary>
    /// Lazy runs the set-up once even when tests ask for it in parallel. The console is replaced
    /// before SetupLogger is called, and writes go through a synchronized wrapper while tests read
    /// the inner StringWriter.
    /// </summary>
    private static readonly Lazy<(LogTool Tool, StringWriter Console)> Setup = new(() =>
    {
        var console = new StringWriter();
        EngineLog.Console = TextWriter.Synchronized(console);
        var tool = new LogTool { CacheFolder = Path.Combine(Path.GetTempPath(), "tillvale-logtest-" + Guid.NewGuid().ToString("N")) };
        tool.SetupLogger();
        return (tool, console);
    });

    [Fact]
    public void OneLogLineReachesConsoleAndFileOnce()
    {
        var (_, console) = Setup.Value;
        var marker = "marker-" + Guid.NewGuid().ToString("N");

        LogManager.GetLogger(typeof(LogToolTests)).Info(marker);

        var file = File.ReadAllText(LogTool.LogFilePath!);
        Assert.Equal(1, Count(file, marker));
        Assert.Equal(1, Count(console.ToString(), marker));
        // A line that had been formatted and then logged again through Global would have its own
        // timestamp right after "Global - ".
        Assert.DoesNotContain("Global - 20", Line(file, marker));
        // Levels are padded to five characters, so INFO is followed by two spaces: one of padding
        // and one separator.
        Assert.Matches(@"Thread\[[^\]]+\] INFO  Tillvale.Tests.Startup.LogToolTests - " + marker, Line(file, marker));
        Assert.Contains("Tillvale" + Path.DirectorySeparatorChar + "Tillvale-", LogTool.LogFilePath);
        Assert.Contains(Path.Combine("Logs", "Tillvale"), LogTool.LogFilePath);
    }

    /// <summary>
    /// Warnings are written at INFO level and lose their stack; errors and exceptions keep it on
    /// the line right after the message.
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
        Assert.Equal(withStack, file.Contains(marker + "\nat Somewhere.Deep()"));
    }

    /// <summary>
    /// The shared tool was given no UploadEndpoint. The upload must then end at once with a null
    /// result, and zero posts shows that the client was not even asked.
    /// </summary>
    [Fact]
    public void UploadIsOffWithoutAnEndpointAndNeverSends()
    {
        var (tool, _) = Setup.Value;
        var client = new CountingClient();

        var result = tool.UploadLogFile(client);

        Assert.True(result.IsDone);
        Assert.Null(result.Result);
        Assert.Equal(0, client.Posts);
    }

    [Fact]
    public void FailedUploadIsReportedAsFailed()
    {
        // The tool built below never calls SetupLogger itself, so the shared set-up is made to run
        // first.
        _ = Setup.Value;
        var tool = new LogTool { UploadEndpoint = "https://upload.invalid/", StorageBaseAddress = "http://store.invalid/" };
        var client = new CountingClient { Fail = new HttpRequestException("refused") };

        var result = tool.CreatJsonFile(client, "{}");

        Assert.True(result.IsDone);
        Assert.IsType<HttpRequestException>(result.Exception);
        Assert.Contains("\"path\":\"datasave/unknown/Tillvale-", client.LastBody);
    }

    /// <summary>
    /// A marker found n times cuts the text into n + 1 pieces, so one occurrence gives two pieces
    /// and a count of 1.
    /// </summary>
    private static int Count(string text, string marker) => text.Split(marker).Length - 1;

    private static string Line(string text, string marker) => text.Split('\n').First(l => l.Contains(marker));

    private sealed class CountingClient : IUploadClient
    {
        public int Posts;
        public Exception? Fail;
        public string LastBody = "";

        public void PostJson(string endpoint, string json, Action<Exception?> done)
        {
            Posts++;
            LastBody = json;
            done(Fail);
        }
    }

    /// <summary>
    /// Each line takes 11 bytes of text plus its digits and line end. With one-byte line ends, 10
    /// lines come to 131 bytes and fit in 1000, while 5000 lines come to 78,893 bytes, which must
    /// be cut for 1000 but fit in 1,000,000.
    /// </summary>
    [Theory]
    [InlineData(10, 1000, true)]
    [InlineData(5000, 1000, false)]
    [InlineData(5000, 1_000_000, true)]
    public void An_upload_carries_at_most_the_newest_whole_lines_of_a_large_log(int lines, int maxBytes, bool whole)
    {
        var path = Path.Combine(Path.GetTempPath(), "tillvale-logtail-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            File.WriteAllLines(path, Enumerable.Range(1, lines).Select(i => "第" + i + "行 line"));
            var tail = LogTool.ReadTail(path, maxBytes);
            Assert.True(System.Text.Encoding.UTF8.GetByteCount(tail) <= maxBytes);
            var kept = tail.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("第" + lines + "行 line", kept[^1]);
            // The first kept line must be complete: a cut inside a line, or inside a three-byte
            // character, would fail this pattern.
            Assert.Matches("^第[0-9]+行 line$", kept[0]);
            Assert.Equal(whole, kept[0] == "第1行 line");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
