/*
 * Runs the log console client against a loopback console and checks what goes over the wire, what
 * is saved and what is handed to the game. Start stores any saved user information, creates the
 * client and keeps it for DisposeAsync; Connected then gives the console's side of the connection.
 * The client posts its main-thread work to a queue that runs when a test pumps it, which
 * Eventually does at each poll, so deliveries and saves appear during such a wait. The last two
 * tests go through the static Quillet facade instead and must stop it themselves.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using QuilletLog;
using Tillvale.Tests.Data.Savegame;
using JsonSerializer = System.Text.Json.JsonSerializer;

namespace Tillvale.Tests.DevTools;

/// <summary>The remote log console client against a console on 127.0.0.1, with its timings shortened.</summary>
public sealed partial class QuilletTests : IAsyncLifetime
{
    // A loaded machine (the window tests run beside these) may take seconds over a connection on this machine, and
    // an awaiting test may not be resumed for as long while other tests hold the runner's threads: a wait is given up
    // only once Patience has passed and it has also looked PatientPolls times, and a test as a whole only after
    // several such waits, and longer than the ending (the whole test's bound only ends a hang). Ending the client
    // may take as long as Ending.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// At 10 ms a poll, 1500 polls take at least about 15 s, so on an idle machine both bounds end
    /// at nearly the same time.
    /// </summary>
    private const int PatientPolls = 1500;
    private static readonly TimeSpan Ending = TimeSpan.FromMinutes(5);

    /// <summary>
    /// In milliseconds, ten minutes, twice Ending. It is a const because attribute arguments must
    /// be constants.
    /// </summary>
    private const int Limit = 600_000;

    private static readonly QuilletNetMgr.Settings Fast = new()
    {
        SendDelay = TimeSpan.FromMilliseconds(40),
        RetryDelay = TimeSpan.FromMilliseconds(80),
        ReceiveRetryDelay = TimeSpan.FromMilliseconds(40),
    };

    private readonly LoopbackConsole _console = new();
    private readonly MainThreadQueue _mainThread = new();
    private readonly MemoryKeyValueStore _store = new("prefs");
    /// <summary>
    /// A plain list without a lock: the delivery callback adds to it while the test pumps the
    /// queue. The thread is noted so that a test can check just that.
    /// </summary>
    private readonly List<(string Text, int Thread)> _delivered = [];
    /// <summary>
    /// Set by Start. It stays null in the tests that use the Quillet facade, so DisposeAsync does
    /// not stop their client.
    /// </summary>
    private QuilletNetMgr? _mgr;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The client goes before the console, so that it can still close its connection in the
        // normal way. After a test that stopped the client itself, this is a second Destroy.
        if (_mgr is not null) await _mgr.Destroy().WaitAsync(Ending);
        await _console.DisposeAsync();
    }

    /// <summary>
    /// The saved information must be in the store before Create, as it is part of the first message
    /// the client sends. Call it once per test: a second call would replace _mgr, and the first
    /// client would not be destroyed.
    /// </summary>
    private QuilletNetMgr Start(string? savedInfo = null, string username = "dev", QuilletNetMgr.Settings? settings = null, string? url = null)
    {
        if (savedInfo is not null) _store.SetString(QuilletNetMgr.UserInfoKey, savedInfo);
        _mgr = new QuilletNetMgr(settings ?? Fast);
        Assert.True(_mgr.Create(new DefaultOpt(url ?? _console.Url, username, "Tillvale", false,
            text => _delivered.Add((text, Environment.CurrentManagedThreadId))), _store, _mainThread));
        return _mgr;
    }

    /// <summary>Polls (pumping the main thread's queue on this thread) until the condition holds or the time-out ends.</summary>
    private async Task Eventually(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var polls = 1; ; polls++)
        {
            // Pumped before the condition is looked at, so that work already posted counts in this
            // poll.
            _mainThread.Pump();
            if (condition()) return;
            // Fails only when both bounds are used up: after 20 s with 900 polls it still goes on,
            // and so it does after 1500 polls in less than 15 s.
            Assert.True(clock.Elapsed < Patience || polls < PatientPolls, "Timed out waiting: " + what + " (" + State() + ")");
            await Task.Delay(10);
        }
    }

    private string State() => _mgr is not { } m ? "no client" :
        $"active {m.IsActive}, connected {m.IsConnected}, suspended {m.IsSuspended}, connections {m.Connections}/{_console.Connections.Count}, " +
        $"refusals {_console.Refusals}, waiting {m.WaitingForUserId}, ready {m.ReadyToSend}, posted {_mainThread.Pending}, delivered {_delivered.Count}, " +
        $"received {string.Join("/", _console.Connections.Select(c => c.Messages.Count))}";

    /// <summary>The connection the client uses: the one that got its user information (under load an attempt may be given up).</summary>
    private async Task<LoopbackConsole.Connection> Connected()
    {
        await Eventually(() => _console.Connections.Any(c => c.Messages.Count > 0), "the first connection");
        // Takes the first connection in the console's list that received anything, so after a
        // reconnect it may still be the old one.
        return _console.Connections.First(c => c.Messages.Count > 0);
    }

    /// <summary>
    /// The raw text keeps the order of the names, so comparing it checks the order too.
    /// </summary>
    private static string Json(JsonElement e) => e.GetRawText();

    /// <summary>
    /// Saved entries keep their places: a given username replaces the saved one where it stands,
    /// and a missing appName is added at the end. An empty username leaves the saved one, a saved
    /// appName is not replaced, and saved text that cannot be parsed counts as none.
    /// </summary>
    public static TheoryData<string?, string, string> UserInfos => new()
    {
        { null, "dev", """{"appName":"Tillvale","username":"dev"}""" },
        { """{"userID":"u1","username":"old","team":"x"}""", "dev", """{"userID":"u1","username":"dev","team":"x","appName":"Tillvale"}""" },
        { """{"username":"old","appName":"Other"}""", "", """{"username":"old","appName":"Other"}""" },
        { "not json", "dev", """{"appName":"Tillvale","username":"dev"}""" },
    };

    [Theory(Timeout = Limit)]
    [MemberData(nameof(UserInfos))]
    public async Task TheUserInformationGoesFirstInItsOrderAndTheCloseIsNormal(string? saved, string username, string expected)
    {
        var mgr = Start(saved, username);
        var connection = await Connected();
        mgr.Enqueue("info", "Tag", "after");
        // Without a userID the record stays queued, so a second message is awaited just for the
        // row that has one.
        if (saved?.Contains("userID", StringComparison.Ordinal) == true)
            await Eventually(() => connection.Messages.Count >= 2, "the record of a known user");

        var first = connection.Messages[0];
        Assert.Equal("userInfo", first.GetProperty("type").GetString());
        Assert.Equal(expected, Json(first.GetProperty("data")));
        Assert.All(connection.Kinds, k => Assert.Equal(WebSocketMessageType.Binary, k));

        await mgr.Destroy().WaitAsync(Ending);
        await Eventually(() => connection.Closed, "the close");
        Assert.Equal(WebSocketCloseStatus.NormalClosure, connection.CloseStatus);
        mgr.Enqueue("info", "Tag", "stopped");
        // The sum is zero only if both queues are empty. In the rows without a userID, "after" was
        // still waiting, so this also shows that the stop clears it.
        Assert.Equal(0, mgr.ReadyToSend + mgr.WaitingForUserId);
    }

    /// <summary>
    /// Refers to itself without end, so it cannot be written as JSON and the record falls back to
    /// its type's name.
    /// </summary>
    private sealed class Loop
    {
        public Loop Self => this;
    }

    [Fact(Timeout = Limit)]
    public async Task RecordsWaitForAUserIdAndGoStampedWithItInOneBatchInTheirOrder()
    {
        var mgr = Start();
        var connection = await Connected();
        mgr.Enqueue("info", "A", "one");
        mgr.Enqueue("warn", "B", 2, new { x = 1 });
        mgr.Enqueue("error", "C", null, new Loop());
        Assert.Equal(3, mgr.WaitingForUserId);

        await connection.Send("""{"type":"userInfo","data":{"userID":"u9","name":"n","level":3,"vip":true}}""");
        await Eventually(() => connection.Messages.Count >= 2, "the batch");

        var batch = connection.Messages[1];
        Assert.Equal("log", batch.GetProperty("type").GetString());
        var records = batch.GetProperty("data").EnumerateArray().ToList();
        // The extra argument follows the message after two spaces, as JSON, and a null message
        // becomes the word null.
        Assert.Equal(["one", "2  {\"x\":1}", "null  序列化异常，打印类型：" + typeof(Loop).FullName],
            records.Select(r => r.GetProperty("content").GetProperty("data").GetString()));
        Assert.Equal(["A", "B", "C"], records.Select(r => r.GetProperty("content").GetProperty("tag").GetString()));
        Assert.Equal(["info", "warn", "error"], records.Select(r => r.GetProperty("content").GetProperty("type").GetString()));
        Assert.All(records, r => Assert.Equal("u9", r.GetProperty("userID").GetString()));
        // The size of a Unix time in milliseconds; one in seconds would be a thousand times
        // smaller and fail.
        Assert.All(records, r => Assert.True(r.GetProperty("content").GetProperty("date").GetInt64() > 1_600_000_000_000));
        Assert.Equal(["content", "userID"], records[0].EnumerateObject().Select(p => p.Name));

        // The information is kept for the next run, written on the main thread.
        await Eventually(() => _store.HasKey(QuilletNetMgr.UserInfoKey), "the saved user information");
        // The number and the boolean are saved as strings.
        Assert.Equal("""{"userID":"u9","name":"n","level":"3","vip":"true"}""", _store.GetString(QuilletNetMgr.UserInfoKey));
        mgr.Enqueue("info", "D", "later");
        await Eventually(() => _console.Records.Count == 4, "the next record");
        Assert.Equal("u9", _console.Records[3].GetProperty("userID").GetString());
    }

    [Fact(Timeout = Limit)]
    public async Task OnlyADeliveryIsHandedOverAndOnlyOnTheMainThreadWhatIsNotUnderstoodIsIgnored()
    {
        Start();
        var connection = await Connected();
        // Two of the seven are deliveries, and they come last: their arrival shows that the five
        // before them did not end the connection.
        foreach (var message in new[]
                 {
                     "not json {",
                     """{"type":"sendToMobile","data":{"content":{"type":"other","msg":"no"}}}""",
                     """{"type":"unknown","data":{}}""",
                     """{"data":{"content":{"type":"delivery","msg":"no type"}}}""",
                     """{"type":"sendToMobile","data":{"content":"delivery"}}""",
                     """{"type":"sendToMobile","data":{"content":{"type":"delivery","msg":{"a":[1,2]}}}}""",
                     """{"type":"sendToMobile","data":{"content":{"type":"delivery","msg":"https://example.org/run?x=1"}}}""",
                 })
            await connection.Send(message);
        var waiting = Stopwatch.StartNew();
        // Eventually would pump the queue and deliver at once, so this wait only watches the
        // number of posted items.
        for (var polls = 1; _mainThread.Pending < 2; polls++)
        {
            Assert.True(waiting.Elapsed < Patience || polls < PatientPolls, "the deliveries were not posted to the main thread");
            await Task.Delay(10);
        }
        Assert.Empty(_delivered);

        // Read here, as an await above may have moved the test to another thread. Both deliveries
        // are already posted, so the first pump in Eventually runs them before it awaits anything.
        var testThread = Environment.CurrentManagedThreadId;
        await Eventually(() => _delivered.Count == 2, "the deliveries");
        Assert.Equal(["""{"a":[1,2]}""", "https://example.org/run?x=1"], _delivered.Select(d => d.Text));
        Assert.All(_delivered, d => Assert.Equal(testThread, d.Thread));
    }

    [Fact(Timeout = Limit)]
    public async Task AMessageInFragmentsArrivesWholeAndOneOverTheLimitIsIgnoredWithoutHarm()
    {
        Start(settings: new QuilletNetMgr.Settings
        {
            SendDelay = Fast.SendDelay, RetryDelay = Fast.RetryDelay, ReceiveRetryDelay = Fast.ReceiveRetryDelay, MaxMessageBytes = 64 * 1024,
        });
        var connection = await Connected();
        var big = new string('麦', 7000);
        static string Delivery(string msg) => """{"type":"sendToMobile","data":{"content":{"type":"delivery","msg":""" + JsonSerializer.Serialize(msg) + "}}}";

        await connection.Send(Delivery(big), fragments: 5);
        await connection.Send(Delivery(new string('x', 100_000)), fragments: 3);
        await connection.Send(Delivery("after"));

        await Eventually(() => _delivered.Count == 2, "the two deliveries");
        Assert.Equal(big, _delivered[0].Text);
        Assert.Equal("after", _delivered[1].Text);
    }

    /// <summary>
    /// The last three rows hold a usable userID beside one thing that is wrong: the message is
    /// refused as a whole, not taken in part.
    /// </summary>
    public static TheoryData<string, string> BadUserInfos => new()
    {
        { "an array", """[1,2]""" },
        { "a nested value", """{"userID":{"id":"u1"}}""" },
        { "a null value", """{"userID":null}""" },
        { "a value too long", """{"userID":"u1","note":""" + "\"" + new string('a', 300) + "\"}" },
        { "too many entries", "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => "\"k" + i + "\":\"v\"")) + ",\"userID\":\"u1\"}" },
        { "an empty name", """{"":"x","userID":"u1"}""" },
    };

    [Theory(Timeout = Limit)]
    [MemberData(nameof(BadUserInfos))]
    public async Task UserInformationOfTheWrongShapeIsNotTaken(string what, string data)
    {
        var mgr = Start(savedInfo: """{"team":"a"}""");
        var connection = await Connected();
        mgr.Enqueue("info", "T", "waiting");

        await connection.Send("""{"type":"userInfo","data":""" + data + "}");
        // That nothing was taken cannot be waited for, so a valid delivery follows on the same
        // connection. Once it is handed over, the bad message has been dealt with, and a save
        // posted for it would have been pumped as well.
        await connection.Send("""{"type":"sendToMobile","data":{"content":{"type":"delivery","msg":"probe"}}}""");
        await Eventually(() => _delivered.Count == 1, "the probe behind the bad message");

        Assert.True(mgr.UserInfo.Count == 1 && mgr.UserInfo["team"] == "a", what);
        Assert.Equal(1, mgr.WaitingForUserId);
        Assert.Equal("""{"team":"a"}""", _store.GetString(QuilletNetMgr.UserInfoKey));
    }

    [Fact(Timeout = Limit)]
    public async Task TheFacadeDoesNothingForAnOnlineReleaseAndStartsWithTheReloadLineOtherwise()
    {
        Quillet.Init("dev", _console.Url, "Tillvale", isOnline: true, null, _store, _mainThread, Fast);
        Assert.False(Quillet.IsRunning);
        Quillet.Info("T", "dropped");

        _store.SetString(QuilletNetMgr.UserInfoKey, """{"userID":"u1"}""");
        Quillet.Init("dev", _console.Url, "Tillvale", isOnline: false, null, _store, _mainThread, Fast);
        try
        {
            Assert.True(Quillet.IsRunning);
            Quillet.Warn("T", "hello", 5);
            // The reload line and the warning; a third record would mean that the line logged
            // while the facade was off had been kept.
            await Eventually(() => _console.Records.Count == 2, "the two records");
            Assert.Equal(["reload|========以下为最新消息========|info", "T|hello  5|warn"],
                _console.Records.Select(r => r.GetProperty("content")).Select(c =>
                    c.GetProperty("tag").GetString() + "|" + c.GetProperty("data").GetString() + "|" + c.GetProperty("type").GetString()));
        }
        finally
        {
            await Quillet.UnInit().WaitAsync(Ending);
        }
        Assert.False(Quillet.IsRunning);
    }

    [Fact(Timeout = Limit)]
    public async Task TheGamesLogReachesTheConsoleThroughItsAppenderWithoutTheClientsOwnLinesUntilTheQuit()
    {
        LogCapture.Ensure();
        using var host = new Tillvale.Platform.HeadlessHost();
        _store.SetString(QuilletNetMgr.UserInfoKey, """{"userID":"u1"}""");
        var environment = new GameEnvironment { OpenStore = () => _store };
        try
        {
            Assert.True(DeveloperTools.StartLogConsole(_console.Url, "dev", host, environment));
            var connection = await Connected();
            await connection.Send("not json");
            // Unique to this run, so that Single below cannot meet a line from another test.
            var marker = "hello-" + Guid.NewGuid().ToString("N");
            Tillvale.Platform.Logging.LogManager.GetLogger("Tillvale.ConsoleProbe").Warn(marker);

            await Eventually(() => _console.Records.Any(r => r.GetProperty("content").GetProperty("data").GetString() == marker), "the game's log line");
            var line = _console.Records.Single(r => r.GetProperty("content").GetProperty("data").GetString() == marker).GetProperty("content");
            Assert.Equal("Tillvale.ConsoleProbe", line.GetProperty("tag").GetString());
            Assert.Equal("warn", line.GetProperty("type").GetString());
            Assert.DoesNotContain(_console.Records, r => r.GetProperty("content").GetProperty("tag").GetString()!.StartsWith("QuilletLog.", StringComparison.Ordinal));

            host.Quit();
            Assert.False(Quillet.IsRunning);
            await Eventually(() => connection.Closed, "the close at the quit");
            Assert.Equal(WebSocketCloseStatus.NormalClosure, connection.CloseStatus);
        }
        finally
        {
            // The facade and the log's appender are static: left in place after a failed
            // assertion, they would go on into the tests that follow.
            await Quillet.UnInit();
            Tillvale.Basic.Logging.LogTool.UninstallQuilletAppender();
        }
    }
}
