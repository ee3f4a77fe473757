using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;

namespace QuilletLog;

// The socket itself: a connection attempt with its retries, one message out, the console's messages in, the close.
public sealed partial class QuilletNetMgr
{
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
}
