/*
 * Plays the remote log console for tests over a real loopback socket. The constructor starts
 * listening and runs the Accept loop, which hands each client to Serve; that reads the HTTP head,
 * refuses or completes the upgrade, and then lets a Connection read until it ends. Tests run
 * alongside these tasks, so shared state is locked, atomic or kept in concurrent queues, and the
 * properties return copies. Disposing stops the accepting and drops the connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Tillvale.Tests.DevTools;

/// <summary>
/// A remote log console for the tests, on 127.0.0.1 only: it answers the WebSocket upgrade itself and speaks
/// through the framework's server-side WebSocket, one connection after another. It can refuse connections, drop
/// one, and send messages whole or in fragments.
/// </summary>
internal sealed class LoopbackConsole : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several consoles can run at once; Url reads
    /// back the port chosen.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Used only under a lock on the list itself, since Serve adds while tests read.
    /// </summary>
    private readonly List<Connection> _connections = [];
    private readonly Task _accepting;
    private int _refusals;

    /// <summary>
    /// Listening has to start first: accepting needs it, and so does the port in Url.
    /// </summary>
    public LoopbackConsole()
    {
        _listener.Start();
        _accepting = Accept();
    }

    public string Url => "ws://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/console";

    /// <summary>While true, an upgrade is answered with 503 and the connection closed.</summary>
    public volatile bool Refusing;

    public int Refusals => Volatile.Read(ref _refusals);

    public IReadOnlyList<Connection> Connections
    {
        get
        {
            // The copy lets a caller enumerate while new connections are being added.
            lock (_connections) return _connections.ToList();
        }
    }

    /// <summary>Every log record received on any connection, in order.</summary>
    public IReadOnlyList<JsonElement> Records => Connections.SelectMany(c => c.Messages)
        .Where(m => m.GetProperty("type").GetString() == "log")
        .SelectMany(m => m.GetProperty("data").EnumerateArray()).ToList();

    /// <summary>
    /// Cancelling the token or stopping the listener makes the accept throw, which ends the loop
    /// quietly.
    /// </summary>
    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so the next client can be accepted while this one is still being
            // served; Serve catches its own exceptions.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadHead(stream);
            // Checked once per upgrade request, so switching it on leaves open connections alone.
            if (Refusing)
            {
                Interlocked.Increment(ref _refusals);
                await stream.WriteAsync("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                client.Dispose();
                return;
            }
            var key = request.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
                .First(p => p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
            // The WebSocket standard has the server prove the upgrade by hashing the client's key
            // with this fixed text; a client rejects any other answer.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"));
            // A zero interval turns off keep-alive frames, so the console sends nothing of that
            // kind by itself.
            var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
            var connection = new Connection(ws, client);
            // Added before reading starts, so a test can find the connection before any message
            // has come.
            lock (_connections) _connections.Add(connection);
            await connection.Read(_stop.Token);
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Reads byte by byte so as not to swallow bytes after the blank line, which already belong to
    /// the WebSocket. It also stops at the end of the stream or at 16 KiB.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and stopping come first so that the accept loop ends; the open connections
        // are then dropped and the loop is awaited.
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in Connections) c.Drop();
        try
        {
            await _accepting;
        }
        catch (Exception)
        {
        }
    }

    /// <summary>One client's connection: what it sent, how it closed, and what the test sends back.</summary>
    internal sealed class Connection(WebSocket ws, TcpClient client)
    {
        private readonly ConcurrentQueue<JsonElement> _messages = new();
        private readonly ConcurrentQueue<WebSocketMessageType> _kinds = new();
        /// <summary>
        /// Lets one Send run at a time, because a WebSocket allows a single outstanding send and
        /// fragments of two messages must not mix.
        /// </summary>
        private readonly SemaphoreSlim _sending = new(1, 1);

        public IReadOnlyList<JsonElement> Messages => _messages.ToList();

        /// <summary>The kind of every message the client sent.</summary>
        public IReadOnlyList<WebSocketMessageType> Kinds => _kinds.ToList();

        public WebSocketCloseStatus? CloseStatus { get; private set; }

        public bool Closed { get; private set; }

        /// <summary>
        /// Collects frames until a message is complete, then parses it as JSON. A close, a
        /// cancellation or an exception, including one from invalid JSON, ends the reading, and
        /// Closed is set in each case.
        /// </summary>
        public async Task Read(CancellationToken stop)
        {
            var buffer = new byte[64 * 1024];
            var message = new MemoryStream();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var got = await ws.ReceiveAsync(buffer, stop);
                    if (got.MessageType == WebSocketMessageType.Close)
                    {
                        CloseStatus = ws.CloseStatus;
                        // Answers the client's close so that its closing handshake can finish.
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        return;
                    }
                    message.Write(buffer, 0, got.Count);
                    if (!got.EndOfMessage) continue;
                    // The kind is queued before parsing, so it is recorded even if the text turns
                    // out not to be JSON.
                    _kinds.Enqueue(got.MessageType);
                    // The clone outlives the document, which is disposed at the end of this
                    // statement.
                    using (var doc = JsonDocument.Parse(message.ToArray())) _messages.Enqueue(doc.RootElement.Clone());
                    // Empties the buffer and moves its position back to the start for the next
                    // message.
                    message.SetLength(0);
                }
            }
            catch (Exception)
            {
                // A dropped connection ends the reading.
            }
            finally
            {
                Closed = true;
            }
        }

        /// <summary>Sends a text as one message, or split in that many frames.</summary>
        public async Task Send(string text, int fragments = 1)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Rounds up, so 10 bytes in 3 fragments go as 4, 4 and 2. The cut is made by bytes and
            // may fall inside a multi-byte character.
            var size = (bytes.Length + fragments - 1) / Math.Max(1, fragments);
            await _sending.WaitAsync();
            try
            {
                // The test for zero lets an empty text through once, as a single empty final
                // frame.
                for (var at = 0; at < bytes.Length || at == 0; at += Math.Max(1, size))
                {
                    var end = Math.Min(bytes.Length, at + size);
                    // Only the slice that reaches the end is marked as the end of the message.
                    await ws.SendAsync(bytes.AsMemory(at, end - at), WebSocketMessageType.Text, end >= bytes.Length, CancellationToken.None);
                    if (end >= bytes.Length) break;
                }
            }
            finally
            {
                _sending.Release();
            }
        }

        /// <summary>Drops the connection at once, without a close.</summary>
        public void Drop()
        {
            try
            {
                // Lingering for zero seconds makes the close reset the connection instead of
                // shutting it down in order. If the socket is already gone this throws, and the
                // abort below must still run.
                client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (Exception)
            {
            }
            ws.Abort();
            client.Dispose();
        }
    }
}
