using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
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
public sealed class QuilletNetMgr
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

    private async Task<bool> WSConnect(CancellationToken stop)
    {
        _recvSignal.Reset();
        while (true)
        {
            if (Volatile.Read(ref _timeoutTimes) >= MaxTimeOutTimes)
            {
                _netSignal.Reset();
                return false;
            }
            // A WebSocket client connects once: every attempt has a new one.
            var client = new ClientWebSocket();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(_settings.NetDelay);
            try
            {
                await client.ConnectAsync(_uri!, timeout.Token).ConfigureAwait(false);
                Swap(client);
                Interlocked.Exchange(ref _timeoutTimes, 0);
                Interlocked.Exchange(ref _suspensions, 0);
                Interlocked.Increment(ref _connections);
                _said.Clear(Said.Unreachable);
                _recvSignal.Set();
                return true;
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                client.Dispose();
                var failures = Interlocked.Increment(ref _timeoutTimes);
                if (failures >= MaxTimeOutTimes)
                {
                    _netSignal.Reset();
                    if (_said.First(Said.Unreachable))
                        Log.Warn("The remote log console at " + Redact(_opt!.socketUrl) + " is unreachable; records wait until the network is back");
                    return false;
                }
                await Task.Delay(_settings.RetryDelay * failures, stop).ConfigureAwait(false);
            }
            catch
            {
                client.Dispose();
                throw;
            }
        }
    }

    private async Task SendLoop(CancellationToken stop)
    {
        try
        {
            while (_active)
            {
                await WaitForTheNetwork(stop).ConfigureAwait(false);
                if (IsConnected) await Send(stop).ConfigureAwait(false);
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

    private async Task Send(CancellationToken stop) => await SendOnce(stop).ConfigureAwait(false);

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

    // The user information goes with the first connection only.
    private async Task SendUserInfoOnce(CancellationToken stop)
    {
        if (_userInfoSent) return;
        _userInfoSent = await SendUserInfo(stop).ConfigureAwait(false);
    }

    private Task<bool> SendUserInfo(CancellationToken stop)
    {
        OrderedDictionary<string, string> data;
        lock (_userGate) data = new OrderedDictionary<string, string>(_userInfo, StringComparer.Ordinal);
        if (!data.ContainsKey("appName")) data["appName"] = _opt!.appName;
        if (_opt!.username.Length > 0 || !data.ContainsKey("username")) data["username"] = _opt.username;
        return WSSend(w =>
        {
            w.WriteStartObject();
            w.WriteString("type", "userInfo");
            w.WritePropertyName("data");
            WriteObject(w, data);
            w.WriteEndObject();
        }, stop);
    }

    /// <summary>One binary message; on a failure the socket is dropped, so that the send loop connects anew.</summary>
    private async Task<bool> WSSend(Action<Utf8JsonWriter> write, CancellationToken stop)
    {
        var ws = Socket();
        if (ws is null || ws.State != WebSocketState.Open) return false;
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer)) write(writer);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(_settings.NetDelay);
        await _sendGate.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            BeforeSend?.Invoke(ws);
            await ws.SendAsync(_buffer.WrittenMemory, WebSocketMessageType.Binary, true, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            Swap(null);
            return false;
        }
        finally
        {
            _sendGate.Release();
        }
    }

    private async Task ReceiveLoop(CancellationToken stop)
    {
        var chunk = new byte[receiveChunkSize];
        var message = new ArrayBufferWriter<byte>(receiveChunkSize);
        try
        {
            while (_active)
            {
                await _recvSignal.WaitAsync(stop).ConfigureAwait(false);
                var ws = Socket();
                var received = false;
                if (ws is not null && ws.State == WebSocketState.Open)
                {
                    try
                    {
                        received = await ReceiveOne(ws, chunk, message).ConfigureAwait(false);
                    }
                    catch (Exception) when (_active)
                    {
                        // The socket failed or was swapped for a new one: the next round reads the current one.
                    }
                }
                if (!received && _active) await Task.Delay(_settings.ReceiveRetryDelay, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception) when (!_active)
        {
            // Stopping drops the socket under a pending read.
        }
    }

    /// <summary>Reads one whole message, however many frames it takes, up to the size limit; false when the socket closed.</summary>
    private async Task<bool> ReceiveOne(ClientWebSocket ws, byte[] chunk, ArrayBufferWriter<byte> message)
    {
        message.ResetWrittenCount();
        var tooLong = false;
        while (true)
        {
            // Not cancelled: a cancelled receive aborts the socket, and the close must still be sent.
            var got = await ws.ReceiveAsync(new ArraySegment<byte>(chunk), CancellationToken.None).ConfigureAwait(false);
            if (got.MessageType == WebSocketMessageType.Close)
            {
                await WSCloseOutput(ws).ConfigureAwait(false);
                return false;
            }
            if (!tooLong && message.WrittenCount + got.Count <= _settings.MaxMessageBytes) message.Write(chunk.AsSpan(0, got.Count));
            else tooLong = true;
            if (got.EndOfMessage) break;
        }
        if (tooLong)
        {
            if (_said.First(Said.TooLong)) Log.Warn("A message of the remote log console over " + _settings.MaxMessageBytes + " bytes was ignored");
            return true;
        }
        ReceiveMsg(message.WrittenSpan);
        return true;
    }

    /// <summary>Acts on one message of the console; anything not understood is ignored.</summary>
    internal void ReceiveMsg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length <= 0) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Ignored("it is not JSON");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) ||
                type.ValueKind != JsonValueKind.String || !root.TryGetProperty("data", out var data)) return;
            switch (type.GetString())
            {
                case "userInfo":
                    if (ReadUserInfo(data, _settings, out var info, out var why)) SetUserInfo(info);
                    else Ignored("its user information " + why);
                    break;
                case "sendToMobile":
                    Deliver(data);
                    break;
            }
        }
    }

    private void Deliver(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("content", out var content) ||
            content.ValueKind != JsonValueKind.Object || !content.TryGetProperty("type", out var kind) ||
            kind.ValueKind != JsonValueKind.String || kind.GetString() != "delivery" || !content.TryGetProperty("msg", out var msg)) return;
        var text = msg.ValueKind == JsonValueKind.String ? msg.GetString() ?? "" : msg.GetRawText();
        if (text.Length > _settings.MaxDeliveredChars)
        {
            Ignored("its delivered text is longer than " + _settings.MaxDeliveredChars + " characters");
            return;
        }
        var deliver = _opt?.deliverMsg;
        if (deliver is null) return;
        Post(() => deliver(text), "A delivered message of the remote log console failed");
    }

    /// <summary>The user information, once its types and sizes are checked: short texts, numbers or booleans only.</summary>
    internal static bool ReadUserInfo(JsonElement data, Settings settings, out OrderedDictionary<string, string> info, out string why)
    {
        info = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        why = "";
        if (data.ValueKind != JsonValueKind.Object)
        {
            why = "is not an object";
            return false;
        }
        foreach (var entry in data.EnumerateObject())
        {
            if (entry.Name.Length == 0 || entry.Name.Length > settings.MaxUserInfoKeyLength)
            {
                why = "has a name that is empty or too long";
                return false;
            }
            string? value = entry.Value.ValueKind switch
            {
                JsonValueKind.String => entry.Value.GetString(),
                JsonValueKind.Number => entry.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            };
            if (value is null)
            {
                why = "holds a value that is not a text, number or boolean";
                return false;
            }
            if (value.Length > settings.MaxUserInfoValueLength)
            {
                why = "holds a value that is too long";
                return false;
            }
            info[entry.Name] = value;
            if (info.Count > settings.MaxUserInfoEntries)
            {
                why = "has too many entries";
                return false;
            }
        }
        return true;
    }

    private void RestoreUserInfo()
    {
        var saved = _preferences?.GetString(UserInfoKey);
        if (string.IsNullOrEmpty(saved)) return;
        try
        {
            using var doc = JsonDocument.Parse(saved, new JsonDocumentOptions { MaxDepth = 16 });
            if (ReadUserInfo(doc.RootElement, _settings, out var info, out var why)) ApplyUserInfo(info);
            else Log.Warn("The saved user information of the remote log console is not used: it " + why);
        }
        catch (JsonException)
        {
            Log.Warn("The saved user information of the remote log console is not JSON; it is not used");
        }
    }

    private void SetUserInfo(OrderedDictionary<string, string> info)
    {
        var json = JsonText(w => WriteObject(w, info));
        var preferences = _preferences;
        if (preferences is not null)
            Post(() =>
            {
                preferences.SetString(UserInfoKey, json);
                preferences.Flush();
            }, "The user information of the remote log console could not be saved");
        ApplyUserInfo(info);
    }

    private void ApplyUserInfo(OrderedDictionary<string, string> info)
    {
        var dropped = 0;
        lock (_userGate)
        {
            _userInfo = new OrderedDictionary<string, string>(info, StringComparer.Ordinal);
            if (_userInfo.TryGetValue(UserIdKey, out var id))
            {
                var ready = _sendQueueHasID;
                _sendQueueNoID.Drain(record =>
                {
                    record.SetUserID(id);
                    dropped += ready.Enqueue(record);
                });
            }
        }
        if (dropped > 0) SayDropped();
    }

    private async Task WSClose()
    {
        var ws = Socket();
        if (ws is null) return;
        await WSCloseOutput(ws).ConfigureAwait(false);
        // The console answers the close; the receive loop reads that answer. Then the socket goes.
        using var timeout = new CancellationTokenSource(_settings.NetDelay);
        while (ws.State is WebSocketState.Open or WebSocketState.CloseSent && !timeout.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(10, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        Swap(null);
    }

    private async Task WSCloseOutput(ClientWebSocket ws)
    {
        using var timeout = new CancellationTokenSource(_settings.NetDelay);
        try
        {
            await _sendGate.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // A close that cannot be said leaves the socket to be dropped.
        }
        finally
        {
            _sendGate.Release();
        }
    }

    private ClientWebSocket? Socket()
    {
        lock (_socketGate) return _ws;
    }

    // The receive loop may be reading the old socket: it fails there and reads the new one next.
    private void Swap(ClientWebSocket? next)
    {
        ClientWebSocket? old;
        lock (_socketGate)
        {
            old = _ws;
            _ws = next;
        }
        if (old is null || ReferenceEquals(old, next)) return;
        old.Abort();
        old.Dispose();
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

    private static void WriteObject(Utf8JsonWriter w, OrderedDictionary<string, string> entries)
    {
        w.WriteStartObject();
        foreach (var (key, value) in entries) w.WriteString(key, value);
        w.WriteEndObject();
    }

    private static string JsonText(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Timings and limits; the defaults are the console's, tests shorten them.</summary>
    public sealed class Settings
    {
        /// <summary>The send loop's pause between batches.</summary>
        public TimeSpan SendDelay { get; init; } = TimeSpan.FromSeconds(1);

        /// <summary>Time-out of connecting, sending and closing.</summary>
        public TimeSpan NetDelay { get; init; } = TimeSpan.FromSeconds(5);

        /// <summary>The wait after a failed connection attempt, times the failures so far.</summary>
        public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

        /// <summary>The first pause of a suspended client before it tries again by itself; it doubles each round.</summary>
        public TimeSpan SuspendedRetryDelay { get; init; } = TimeSpan.FromSeconds(10);

        /// <summary>The longest pause of a suspended client.</summary>
        public TimeSpan MaxSuspendedRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

        /// <summary>How long stopping may take to send what is queued.</summary>
        public TimeSpan StopFlushTimeout { get; init; } = TimeSpan.FromSeconds(1);

        public TimeSpan ReceiveRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

        /// <summary>Records each queue holds at most; the oldest go first.</summary>
        public int MaxQueuedRecords { get; init; } = 10_000;

        public int MaxBatchRecords { get; init; } = 1_000;

        /// <summary>The longest message of the console read; a longer one is ignored.</summary>
        public int MaxMessageBytes { get; init; } = 1 << 20;

        public int MaxDeliveredChars { get; init; } = 64 * 1024;

        public int MaxUserInfoEntries { get; init; } = 32;

        public int MaxUserInfoKeyLength { get; init; } = 64;

        public int MaxUserInfoValueLength { get; init; } = 256;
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

/// <summary>A manual-reset signal that can be awaited.</summary>
internal sealed class AsyncSignal
{
    private TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsSet => Volatile.Read(ref _tcs).Task.IsCompleted;

    public Task WaitAsync(CancellationToken cancel) => Volatile.Read(ref _tcs).Task.WaitAsync(cancel);

    public void Set() => Volatile.Read(ref _tcs).TrySetResult();

    public void Reset()
    {
        while (true)
        {
            var current = Volatile.Read(ref _tcs);
            if (!current.Task.IsCompleted) return;
            if (Interlocked.CompareExchange(ref _tcs, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), current) == current) return;
        }
    }
}
