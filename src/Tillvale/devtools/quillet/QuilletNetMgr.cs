using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Storage;

namespace QuilletLog;

/// <summary>
/// The remote log console's connection: records are queued from any thread, stamped with the user id once the
/// console (or an earlier run) gave one, and sent in batches about every second; the console's messages are read
/// in a loop of their own. Every connection attempt uses a new WebSocket client. What the console sends is
/// checked before it is used: the user information by its types and sizes, delivered texts by their size; they
/// are handed to the game on the main thread and never run or opened.
/// </summary>
public sealed partial class QuilletNetMgr
{
    public const int MaxTimeOutTimes = 3;
    public const string UserInfoKey = "__quillet_session_info__";
    public const int receiveChunkSize = 8192;

    private const string UserIdKey = "userID";

    private static readonly ILog Log = LogManager.GetLogger(typeof(QuilletNetMgr));

    private readonly Settings _settings;
    private readonly object _userGate = new();
    private readonly object _socketGate = new();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly AsyncSignal _netSignal = new();
    private readonly AsyncSignal _recvSignal = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly OnceFlags _said = new();
    private RecordQueue _sendQueueNoID;
    private RecordQueue _sendQueueHasID;
    private OrderedDictionary<string, string> _userInfo = new(StringComparer.Ordinal);
    private DefaultOpt? _opt;
    private Uri? _uri;
    private IKeyValueStore? _preferences;
    private SynchronizationContext? _targetContext;
    private ClientWebSocket? _ws;
    private volatile bool _active;
    private volatile bool _accepting;
    private volatile bool _userInfoSent;
    private int _suspensions;
    private int _timeoutTimes;
    private int _connections;
    private Task _run = Task.CompletedTask;
    private Task? _stopping;

    public QuilletNetMgr(Settings? settings = null)
    {
        _settings = settings ?? new Settings();
        _sendQueueNoID = new RecordQueue(_settings.MaxQueuedRecords);
        _sendQueueHasID = new RecordQueue(_settings.MaxQueuedRecords);
    }

    /// <summary>Records are taken and the loops run.</summary>
    public bool IsActive => _active;

    /// <summary>Three connection attempts in a row failed: the client waits for <see cref="NetRestored"/> or its next round.</summary>
    public bool IsSuspended => _active && !_netSignal.IsSet;

    public bool IsConnected => Socket()?.State == WebSocketState.Open;

    /// <summary>Connections made so far (each with a client of its own).</summary>
    public int Connections => Volatile.Read(ref _connections);

    public int WaitingForUserId => _sendQueueNoID.Count;

    public int ReadyToSend => _sendQueueHasID.Count;

    /// <summary>Records dropped because a queue was full.</summary>
    public long DroppedRecords => _sendQueueNoID.Dropped + _sendQueueHasID.Dropped;

    /// <summary>Runs just before each send, with the socket about to be used (a test breaks the connection there).</summary>
    internal Action<ClientWebSocket>? BeforeSend { get; set; }

    public IReadOnlyDictionary<string, string> UserInfo
    {
        get
        {
            lock (_userGate) return new Dictionary<string, string>(_userInfo, StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Starts the client: the user information saved by an earlier run, then the first connection. False (and
    /// nothing starts) for an address the client does not use: ws:// only to this machine, wss:// elsewhere.
    /// </summary>
    public bool Create(DefaultOpt opt, IKeyValueStore? preferences = null, SynchronizationContext? mainThread = null)
    {
        ArgumentNullException.ThrowIfNull(opt);
        if (!IsAllowedAddress(opt.socketUrl, out var uri, out var reason))
        {
            Log.Warn("The remote log console stays off: " + reason);
            return false;
        }
        _targetContext = mainThread ?? SynchronizationContext.Current
            ?? throw new InvalidOperationException("The remote log console needs the main thread's dispatch context");
        _preferences = preferences;
        _opt = opt;
        _uri = uri;
        RestoreUserInfo();
        _active = true;
        _accepting = true;
        _netSignal.Set();
        Log.Info("Streaming the log to the console at " + Redact(opt.socketUrl));
        _run = Task.Run(() => StartTask(_stop.Token));
        return true;
    }

    /// <summary>Queues one record (any thread): the texts joined by two blanks, other values as their JSON text.</summary>
    public void Enqueue(string type, string tag, params object?[]? msgs)
    {
        if (!_accepting) return;
        var record = new LogData();
        record.SetLog(type, tag, string.Join("  ", (msgs ?? []).Select(TextOf)));
        int dropped;
        lock (_userGate)
        {
            if (_userInfo.TryGetValue(UserIdKey, out var id))
            {
                record.SetUserID(id);
                dropped = _sendQueueHasID.Enqueue(record);
            }
            else dropped = _sendQueueNoID.Enqueue(record);
        }
        if (dropped > 0) SayDropped();
    }

    /// <summary>The network is back: a suspended client tries again.</summary>
    public void NetRestored()
    {
        Interlocked.Exchange(ref _timeoutTimes, 0);
        _netSignal.Set();
    }

    /// <summary>
    /// Stops: no record is taken any more, what is queued and stamped is sent while connected (for at most
    /// <see cref="Settings.StopFlushTimeout"/>), the rest is dropped, the loops end and the socket is closed
    /// normally; the task ends with them.
    /// </summary>
    public Task Destroy()
    {
        lock (_socketGate)
        {
            if (_stopping is not null) return _stopping;
            _accepting = false;
            return _stopping = StopAfterFlush();
        }
    }

    private async Task StopAfterFlush()
    {
        if (_active)
        {
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            bound.CancelAfter(_settings.StopFlushTimeout);
            try
            {
                while (IsConnected && _sendQueueHasID.Count > 0 && !bound.IsCancellationRequested)
                    if (!await SendOnce(bound.Token).ConfigureAwait(false)) break;
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Warn("The remote log console's last records could not be sent", e);
            }
        }
        _active = false;
        _sendQueueNoID = new RecordQueue(_settings.MaxQueuedRecords);
        _sendQueueHasID = new RecordQueue(_settings.MaxQueuedRecords);
        _stop.Cancel();
        await _run.ConfigureAwait(false);
    }

    /// <summary>ws:// only to this machine (plain text must not cross a network), wss:// to anywhere; nothing else.</summary>
    public static bool IsAllowedAddress(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed) || parsed.Host.Length == 0)
        {
            reason = "the address is not a WebSocket address";
            return false;
        }
        switch (parsed.Scheme)
        {
            case "wss":
                break;
            case "ws" when parsed.IsLoopback:
                break;
            case "ws":
                reason = "ws:// is only used to this machine; " + Redact(url) + " needs wss://";
                return false;
            default:
                reason = "the address " + Redact(url) + " is not ws:// or wss://";
                return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>An address without what may hold a secret (user, password, query, fragment).</summary>
    public static string Redact(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return "(an address that cannot be read)";
        return u.Scheme + "://" + u.Host + (u.IsDefaultPort ? "" : ":" + u.Port.ToString(CultureInfo.InvariantCulture)) + u.AbsolutePath;
    }

    private async Task StartTask(CancellationToken stop)
    {
        try
        {
            // Not reached yet: the send loop tries again, after pauses that grow.
            if (await WSConnect(stop).ConfigureAwait(false)) await SendUserInfoOnce(stop).ConfigureAwait(false);
            else Log.Warn("The remote log console at " + Redact(_opt!.socketUrl) + " could not be reached yet; the client tries again later");
            await Task.WhenAll(Task.Run(() => SendLoop(stop), CancellationToken.None), Task.Run(() => ReceiveLoop(stop), CancellationToken.None))
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Warn("The remote log console client stopped", e);
        }
        finally
        {
            await WSClose().ConfigureAwait(false);
        }
    }

    private async Task SendLoop(CancellationToken stop)
    {
        try
        {
            while (_active)
            {
                await WaitForTheNetwork(stop).ConfigureAwait(false);
                if (IsConnected) await SendOnce(stop).ConfigureAwait(false);
                else if (await WSConnect(stop).ConfigureAwait(false)) await SendUserInfoOnce(stop).ConfigureAwait(false);
                await Task.Delay(_settings.SendDelay, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            await WSClose().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Waits while suspended, for <see cref="NetRestored"/> or for a pause that doubles each round (up to its
    /// longest), after which the client tries again by itself.
    /// </summary>
    private async Task WaitForTheNetwork(CancellationToken stop)
    {
        if (_netSignal.IsSet) return;
        var round = Math.Min(Volatile.Read(ref _suspensions), 16);
        var pause = TimeSpan.FromTicks(Math.Min(_settings.MaxSuspendedRetryDelay.Ticks, _settings.SuspendedRetryDelay.Ticks << round));
        var restored = _netSignal.WaitAsync(stop);
        if (await Task.WhenAny(restored, Task.Delay(pause, stop)).ConfigureAwait(false) == restored)
        {
            await restored.ConfigureAwait(false);
            return;
        }
        stop.ThrowIfCancellationRequested();
        Interlocked.Increment(ref _suspensions);
        NetRestored();
    }

    /// <summary>One batch; false when it did not go (it is put back first in line).</summary>
    private async Task<bool> SendOnce(CancellationToken stop)
    {
        var queue = _sendQueueHasID;
        var batch = queue.Take(_settings.MaxBatchRecords);
        if (batch.Count == 0) return true;
        var message = new LogMsg();
        message.data.AddRange(batch);
        if (await WSSend(w => message.Write(w), stop).ConfigureAwait(false)) return true;
        // Nothing of a batch that did not go is lost: it goes first next time.
        if (queue.PutBack(batch) > 0) SayDropped();
        return false;
    }

    private void Post(Action action, string failure)
    {
        var context = _targetContext;
        if (context is null) return;
        context.Post(_ =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(failure, e);
            }
        }, null);
    }

    private void SayDropped()
    {
        if (_said.First(Said.Dropped))
            Log.Warn("The remote log console's queue is full: the oldest records are dropped (" + DroppedRecords + " so far)");
    }

    private void Ignored(string why)
    {
        if (_said.First(Said.Ignored)) Log.Warn("A message of the remote log console was ignored: " + why + " (later ones are not reported)");
    }

    private static string TextOf(object? value)
    {
        if (value is string text) return text;
        try
        {
            return value is null ? "null" : JsonSerializer.Serialize(value, value.GetType());
        }
        catch (Exception)
        {
            return string.Format(CultureInfo.InvariantCulture, "序列化异常，打印类型：{0}", value!.GetType().FullName);
        }
    }

    private enum Said
    {
        Dropped,
        Ignored,
        TooLong,
        Unreachable,
    }

    /// <summary>What has been reported once already, so that a flood of one failure is one log line.</summary>
    private sealed class OnceFlags
    {
        private int _bits;

        public bool First(Said what)
        {
            var bit = 1 << (int)what;
            while (true)
            {
                var old = Volatile.Read(ref _bits);
                if ((old & bit) != 0) return false;
                if (Interlocked.CompareExchange(ref _bits, old | bit, old) == old) return true;
            }
        }

        public void Clear(Said what)
        {
            var bit = 1 << (int)what;
            while (true)
            {
                var old = Volatile.Read(ref _bits);
                if (Interlocked.CompareExchange(ref _bits, old & ~bit, old) == old) return;
            }
        }
    }
}

