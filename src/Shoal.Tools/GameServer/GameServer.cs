using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Shoal.Tools.GameServer;

/// <summary>
/// The reference game server: a peer of the client's frame protocol (src/Shoal.Host/net/Protocol.md).
/// It acknowledges every protocol message, issues a session id and an RC4 key on login, keeps per
/// session its counts and unacknowledged messages, answers reconnect requests and resends what the
/// client is missing, and serves heartbeat, echo, numbered streams and timed notifications. Faults
/// can be injected through <see cref="Options"/> and the methods below. Runs in-process
/// (<see cref="Start"/>/<see cref="Stop"/>) or as <c>shoal-tools gameserver</c>.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable
{
    /// <summary>Reconnect errcode: the session id is unknown.</summary>
    public const sbyte ErrcodeUnknownSession = 1;

    /// <summary>Reconnect errcode: reconnects are refused (a fault switch).</summary>
    public const sbyte ErrcodeRefused = 2;

    /// <summary>Reconnect errcode: the client's receive count does not match what the server still holds.</summary>
    public const sbyte ErrcodeCannotResend = 3;

    /// <summary>Reconnect errcode: the request was not the first frame of its connection, or was malformed.</summary>
    public const sbyte ErrcodeBadRequest = 4;

    private readonly object _gate = new();
    private readonly Dictionary<string, ServerSession> _sessions = new(StringComparer.Ordinal);
    private readonly List<ServerConnection> _connections = [];
    private readonly List<Task> _tasks = [];
    private readonly CancellationTokenSource _stopping = new();
    private Random _random;
    private TcpListener? _listener;
    private int _nextConnectionId;
    private int _accepted;
    private int _received;

    /// <summary>Creates a server with the given settings (not yet listening).</summary>
    public GameServer(GameServerOptions? options = null)
    {
        Options = options ?? new GameServerOptions();
        _random = new Random(Options.RandomDropSeed);
    }

    /// <summary>The live settings.</summary>
    public GameServerOptions Options { get; }

    /// <summary>The port the server listens on; valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>Connections accepted so far.</summary>
    public int ConnectionsAccepted => Volatile.Read(ref _accepted);

    /// <summary>Protocol messages received so far, over all connections.</summary>
    public int MessagesReceived => Volatile.Read(ref _received);

    /// <summary>Connections open now.</summary>
    public int OpenConnections
    {
        get
        {
            lock (_gate)
            {
                return _connections.Count;
            }
        }
    }

    /// <summary>Binds the listener and starts accepting; returns the bound port.</summary>
    public int Start()
    {
        if (_listener is not null)
        {
            throw new InvalidOperationException("The game server is already started.");
        }

        _random = new Random(Options.RandomDropSeed);
        OpenGame();
        var listener = new TcpListener(IPAddress.Parse(Options.Address), Options.Port);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Track(Task.Run(AcceptLoop));
        if (Options.TickInterval > TimeSpan.Zero)
        {
            Track(Task.Run(TickLoop));
        }

        if (Options.SpawnInterval > TimeSpan.Zero)
        {
            Track(Task.Run(SpawnLoop));
        }

        Write($"gameserver listening on {Options.Address}:{Port}");
        return Port;
    }

    /// <summary>Stops listening, closes every connection and waits for the server's loops to end.</summary>
    public async Task StopAsync()
    {
        if (_stopping.IsCancellationRequested)
        {
            return;
        }

        _stopping.Cancel();
        _listener?.Stop();
        lock (_gate)
        {
            foreach (var connection in _connections.ToArray())
            {
                Close(connection, graceful: false);
            }
        }

        Task[] tasks;
        lock (_tasks)
        {
            tasks = [.. _tasks];
        }

        try
        {
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or SocketException or ObjectDisposedException)
        {
            // Loops end by cancellation or by their socket closing; neither is a failure of the stop.
        }

        CloseGame();
        _stopping.Dispose();
    }

    /// <summary>Synchronous form of <see cref="StopAsync"/>.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <inheritdoc />
    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>A copy of the session with this id, or null.</summary>
    public SessionSnapshot? GetSession(string sessionId)
    {
        lock (_gate)
        {
            return _sessions.TryGetValue(sessionId, out var session) ? session.Snapshot() : null;
        }
    }

    /// <summary>Copies of every logged-in session.</summary>
    public IReadOnlyList<SessionSnapshot> GetSessions()
    {
        lock (_gate)
        {
            return _sessions.Values.Select(s => s.Snapshot()).ToArray();
        }
    }

    /// <summary>
    /// Fault: cuts every open connection; <paramref name="graceful"/> closes the stream (the client
    /// reads its end), otherwise the connection is reset and queued bytes are lost. Returns how many.
    /// </summary>
    public int DropConnections(bool graceful = false)
    {
        lock (_gate)
        {
            var open = _connections.ToArray();
            foreach (var connection in open)
            {
                Close(connection, graceful);
            }

            return open.Length;
        }
    }

    /// <summary>Fault: writes one corrupt frame on every open connection. Returns how many got one.</summary>
    public int SendCorruptFrame(CorruptFrameKind kind)
    {
        lock (_gate)
        {
            foreach (var connection in _connections)
            {
                connection.Enqueue(CorruptFrame(kind));
            }

            return _connections.Count;
        }
    }

    /// <summary>Writes a keep-alive (a bare length field, 04 00 00 00) on every open connection. Returns how many got one.</summary>
    public int SendKeepAlive()
    {
        lock (_gate)
        {
            foreach (var connection in _connections)
            {
                connection.Enqueue(KeepAliveFrame);
            }

            return _connections.Count;
        }
    }

    /// <summary>
    /// Sends a <c>NumberNtf</c> notification to the session (queued for resend when it is not
    /// connected). Returns the seq, or 0 for an unknown session.
    /// </summary>
    public int SendNumber(string sessionId)
    {
        lock (_gate)
        {
            if (!_sessions.TryGetValue(sessionId, out var session))
            {
                return 0;
            }

            var seq = session.NextNumber++;
            SendMessage(session, "NumberNtf", new Proto.NumberNtf { Seq = seq });
            return seq;
        }
    }

    private static readonly byte[] KeepAliveFrame = [0x04, 0x00, 0x00, 0x00];

    internal static byte[] CorruptFrame(CorruptFrameKind kind) => kind switch
    {
        CorruptFrameKind.ZeroLength => [0x00, 0x00, 0x00, 0x00, 0x01],
        CorruptFrameKind.Oversize => [0xFF, 0xFF, 0xFF, 0x7F, 0x00],
        CorruptFrameKind.Negative => [0xFF, 0xFF, 0xFF, 0xFF, 0x00],
        CorruptFrameKind.TooShort => [0x03, 0x00, 0x00, 0x00],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private async Task AcceptLoop()
    {
        var token = _stopping.Token;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptSocketAsync(token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            socket.NoDelay = true;
            ServerConnection connection;
            lock (_gate)
            {
                connection = new ServerConnection(++_nextConnectionId, socket, new ServerSession(), Options.MaxFrameLength);
                connection.Session.Connection = connection;
                _connections.Add(connection);
            }

            Interlocked.Increment(ref _accepted);
            Write($"connection {connection.Id} from {socket.RemoteEndPoint}");
            Track(Task.Run(() => ReadLoop(connection)));
            Track(Task.Run(() => WriteLoop(connection)));
        }
    }

    private async Task ReadLoop(ServerConnection connection)
    {
        var buffer = new byte[64 * 1024];
        var handler = (Action<byte[], int, int>)((frame, index, length) => HandleFrame(connection, frame, index, length));
        try
        {
            while (true)
            {
                var count = await connection.Socket.ReceiveAsync(buffer, SocketFlags.None, _stopping.Token);
                if (count == 0)
                {
                    break;
                }

                connection.Splitter.acceptNetData(buffer, count);
                lock (_gate)
                {
                    if (connection.Closed)
                    {
                        break;
                    }

                    try
                    {
                        connection.Splitter.splitNetDataToProtocols();
                    }
                    catch (InvalidDataException e)
                    {
                        Write($"connection {connection.Id}: corrupt stream, dropped: {e.Message}");
                        Close(connection, graceful: false);
                        break;
                    }

                    connection.Splitter.dispatchProtocols(handler);
                    if (connection.Closed)
                    {
                        break;
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The connection was cut, by the client, a fault or the stop.
        }

        lock (_gate)
        {
            Close(connection, graceful: true);
        }
    }

    private async Task WriteLoop(ServerConnection connection)
    {
        var reader = connection.Outgoing.Reader;
        var batch = new byte[64 * 1024];
        var token = _stopping.Token;
        try
        {
            while (await reader.WaitToReadAsync(token))
            {
                if (Options.SendDelay > TimeSpan.Zero)
                {
                    await Task.Delay(Options.SendDelay, token);
                }

                var length = 0;
                while (length < 256 * 1024 && reader.TryRead(out var frame))
                {
                    if (length + frame.Length > batch.Length)
                    {
                        Array.Resize(ref batch, Math.Max(batch.Length * 2, length + frame.Length));
                    }

                    frame.CopyTo(batch, length);
                    length += frame.Length;
                }

                if (Options.TrickleBytes)
                {
                    for (var i = 0; i < length; i++)
                    {
                        await connection.Socket.SendAsync(batch.AsMemory(i, 1), SocketFlags.None, token);
                        await Task.Delay(2, token);
                    }
                }
                else
                {
                    for (var sent = 0; sent < length;)
                    {
                        sent += await connection.Socket.SendAsync(batch.AsMemory(sent, length - sent), SocketFlags.None, token);
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or ChannelClosedException)
        {
            // The connection is gone; what was still queued goes with it (the session keeps it for a resend).
        }
    }

    private async Task TickLoop()
    {
        using var timer = new PeriodicTimer(Options.TickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                lock (_gate)
                {
                    foreach (var session in _sessions.Values)
                    {
                        SendMessage(session, "TickNtf", new Proto.TickNtf { Seq = session.NextTick++, ServerTimestamp = UnixNow() });
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Closes a connection and detaches it from its session. Caller holds the lock.</summary>
    private void Close(ServerConnection connection, bool graceful)
    {
        if (connection.Closed)
        {
            return;
        }

        connection.Closed = true;
        connection.Outgoing.Writer.TryComplete();
        _connections.Remove(connection);
        if (connection.Session.Connection == connection)
        {
            connection.Session.Connection = null;
        }

        try
        {
            if (graceful)
            {
                connection.Socket.Shutdown(SocketShutdown.Both);
            }
            else
            {
                connection.Socket.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }

        connection.Socket.Dispose();
        Write($"connection {connection.Id} closed{(graceful ? string.Empty : " (reset)")}");
    }

    private void Track(Task task)
    {
        lock (_tasks)
        {
            _tasks.RemoveAll(t => t.IsCompleted);
            _tasks.Add(task);
        }
    }

    private void Write(string line) => Options.Log?.Invoke(line);

    private static long UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
