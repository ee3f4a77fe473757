/*
 * Checks how the log console client gets through trouble with its connection (refused attempts, a
 * dropped or aborted socket, a stop with records still queued, a flood of records) and which
 * addresses it accepts. The connection tests start a client with Start, get the console's side of
 * it from Connected, switch the loopback console between refusing and accepting, and wait for its
 * records through Eventually. A saved userID lets records go out without a reply from the console.
 * The two address tests need no connection.
 */
using System.Net.WebSockets;
using QuilletLog;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.DevTools;

// The connection: refusals, losses and floods, and the addresses a client may go to.
public sealed partial class QuilletTests
{
    [Fact(Timeout = Limit)]
    public async Task ThreeRefusalsInARowSuspendTheClientUntilTheNetworkIsBack()
    {
        var mgr = Start(savedInfo: """{"userID":"u1"}""");
        var first = await Connected();
        // Refusal is switched on before the drop; the other way round, a retry could get through
        // in between and the client would not be suspended.
        _console.Refusing = true;
        first.Drop();

        await Eventually(() => mgr.IsSuspended, "the suspension");
        Assert.Equal(QuilletNetMgr.MaxTimeOutTimes, _console.Refusals);
        mgr.Enqueue("info", "T", "kept");
        // The saved userID puts the record among those ready to send, where it stays while the
        // client is suspended.
        Assert.Equal(1, mgr.ReadyToSend);

        _console.Refusing = false;
        mgr.NetRestored();
        await Eventually(() => _console.Records.Any(r => r.GetProperty("content").GetProperty("data").GetString() == "kept"), "the record after the restore");
        // Refused attempts are not counted here: one connection before the drop and one after the
        // restore make two.
        Assert.Equal(2, mgr.Connections);
        Assert.False(mgr.IsSuspended);
    }

    // Nobody tells the client the network is back: it tries again by itself, after a pause that grows.
    [Fact(Timeout = Limit)]
    public async Task ASuspendedClientTriesAgainByItselfAndTheRecordsGo()
    {
        // Fast does not set SuspendedRetryDelay, so the settings are built anew with 300 ms, which
        // brings the client's own retry well within Patience.
        var mgr = Start(savedInfo: """{"userID":"u1"}""", settings: new QuilletNetMgr.Settings
        {
            SendDelay = Fast.SendDelay, RetryDelay = Fast.RetryDelay, ReceiveRetryDelay = Fast.ReceiveRetryDelay,
            SuspendedRetryDelay = TimeSpan.FromMilliseconds(300),
        });
        var first = await Connected();
        _console.Refusing = true;
        first.Drop();
        await Eventually(() => mgr.IsSuspended, "the suspension");
        mgr.Enqueue("info", "T", "kept");

        _console.Refusing = false;
        await Eventually(() => _console.Records.Any(r => r.GetProperty("content").GetProperty("data").GetString() == "kept"), "the record after the retry");
        Assert.False(mgr.IsSuspended);
    }

    // The last records before a quit are sent as the client stops, within a short bound, not dropped.
    [Fact(Timeout = Limit)]
    public async Task TheRecordsQueuedWhenTheClientStopsAreSentFirst()
    {
        // With 30 s between sends, twice Patience, an ordinary batch is not expected to carry
        // these records; their arrival shows the flush made by Destroy, which may take up to
        // StopFlushTimeout.
        var mgr = Start(savedInfo: """{"userID":"u1"}""", settings: new QuilletNetMgr.Settings
        {
            SendDelay = TimeSpan.FromSeconds(30), RetryDelay = Fast.RetryDelay, ReceiveRetryDelay = Fast.ReceiveRetryDelay,
            StopFlushTimeout = Patience,
        });
        await Connected();
        for (var i = 0; i < 5; i++) mgr.Enqueue("info", "T", "last " + i);

        await mgr.Destroy().WaitAsync(Ending);

        await Eventually(() => _console.Records.Count >= 5, "the last records");
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "last " + i), _console.Records.Select(r => r.GetProperty("content").GetProperty("data").GetString()));
    }

    [Theory(Timeout = Limit)]
    [InlineData("the console drops it")]
    [InlineData("it breaks as a batch is sent")]
    public async Task ALostConnectionIsMadeAgainWithANewClientAndNoRecordIsLost(string how)
    {
        var mgr = Start(savedInfo: """{"userID":"u1"}""");
        var first = await Connected();
        mgr.Enqueue("info", "T", "before");
        await Eventually(() => _console.Records.Count == 1, "the first record");

        var broken = 0;
        if (how == "the console drops it") first.Drop();
        else mgr.BeforeSend = ws =>
        {
            // Exchange returns the old value: the first send finds 0 and aborts its socket, later
            // sends find 1 and go through.
            if (Interlocked.Exchange(ref broken, 1) == 0) ws.Abort();
        };
        for (var i = 0; i < 20; i++) mgr.Enqueue("info", "T", "during " + i);
        await Eventually(() => _console.Records.Count >= 21, "the records after the drop");

        var texts = _console.Records.Select(r => r.GetProperty("content").GetProperty("data").GetString()).ToList();
        // Comparing the whole list of 21 texts catches a lost record, one sent twice and one out
        // of order.
        Assert.Equal(["before", .. Enumerable.Range(0, 20).Select(i => "during " + i)], texts);
        Assert.True(mgr.Connections >= 2, "no new connection");
        // The user information went with the first connection only.
        Assert.Single(_console.Connections.SelectMany(c => c.Messages), m => m.GetProperty("type").GetString() == "userInfo");
    }

    [Theory(Timeout = Limit)]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFloodKeepsTheNewestRecordsCountsTheRestAndSaysSoOnce(bool knownUser)
    {
        LogCapture.Ensure();
        int Warnings() => LogCapture.Events().Count(e => e.Logger == typeof(QuilletNetMgr).FullName && e.Message.Contains("queue is full", StringComparison.Ordinal));
        // The captured log is static and may hold earlier warnings, so they are counted as a
        // difference from here.
        var before = Warnings();
        var settings = new QuilletNetMgr.Settings
        {
            SendDelay = Fast.SendDelay, RetryDelay = Fast.RetryDelay, ReceiveRetryDelay = Fast.ReceiveRetryDelay, MaxQueuedRecords = 100,
        };
        // A known user whose console is unreachable, or a reachable console that has not said who the user is.
        _console.Refusing = knownUser;
        var mgr = Start(knownUser ? """{"userID":"u1"}""" : null, settings: settings);
        if (knownUser) await Eventually(() => _console.Refusals == QuilletNetMgr.MaxTimeOutTimes, "the failed start");
        else await Connected();
        for (var i = 0; i < 1000; i++) mgr.Enqueue("info", "T", "r" + i);

        Assert.Equal(100, knownUser ? mgr.ReadyToSend : mgr.WaitingForUserId);
        // 1000 records against a limit of 100 leave 900 dropped, with one warning for them all.
        Assert.Equal(900, mgr.DroppedRecords);
        Assert.Equal(1, Warnings() - before);
        if (knownUser) return;
        // The console names the user, which releases the waiting records; the oldest were dropped,
        // so r900 to r999 are left.
        await (await Connected()).Send("""{"type":"userInfo","data":{"userID":"u2"}}""");
        await Eventually(() => _console.Records.Count == 100, "the kept records");
        Assert.Equal("r900", _console.Records[0].GetProperty("content").GetProperty("data").GetString());
        Assert.Equal("r999", _console.Records[^1].GetProperty("content").GetProperty("data").GetString());
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "ws://127.0.0.1:9/console", true },
        { "ws://localhost:9", true },
        { "ws://[::1]:9/x", true },
        { "wss://console.example.org/log", true },
        { "ws://10.0.0.5:9/console", false },
        { "ws://console.example.org/log", false },
        { "http://127.0.0.1:9/", false },
        { "file:///etc/passwd", false },
        { "console.example.org", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void PlainWebSocketsGoOnlyToThisMachineAndEncryptedOnesAnywhere(string address, bool allowed)
    {
        // The results must agree: an accepted address gives a uri and an empty reason, a refused
        // one no uri and a reason.
        Assert.Equal(allowed, QuilletNetMgr.IsAllowedAddress(address, out var uri, out var reason));
        Assert.Equal(allowed, uri is not null);
        Assert.Equal(allowed, reason.Length == 0);
        if (allowed) return;
        var mgr = new QuilletNetMgr(Fast);
        Assert.False(mgr.Create(new DefaultOpt(address, "dev", "Tillvale", false, null), _store, _mainThread));
        Assert.False(mgr.IsActive);
    }

    [Fact]
    public void AnAddressIsNeverWrittenWithWhatMayBeASecret()
    {
        // User information, query and fragment are cut; scheme, host, port and path stay. The
        // address is plain ws to another machine, so it is refused, and the reason must leave the
        // cut parts out as well.
        const string address = "ws://user:hunter2@10.0.0.5:8443/path?token=abc123#frag";
        Assert.Equal("ws://10.0.0.5:8443/path", QuilletNetMgr.Redact(address));
        Assert.False(QuilletNetMgr.IsAllowedAddress(address, out _, out var reason));
        Assert.DoesNotContain("hunter2", reason);
        Assert.DoesNotContain("abc123", reason);
    }
}
