using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Shoal.Tools.GameServer;

/// <summary>
/// The reference game server: a peer of the client's frame protocol (src/Shoal.Host/net/Protocol.md).
/// It acknowledges every protocol message, issues a session id and an RC4 key on login, keeps per
/// session its counts and unacknowledged messages, answers reconnect requests and resends what the
/// client is missing, and plays the sample fish game with its books in SQLite or PostgreSQL.
/// There is no server-wide lock: each connection is read by its own loop, each session and each
/// room has its own lock, and the database has its own writer (<see cref="Store.StoreWriter"/>).
/// Every buffer, queue and rate has a bound (<see cref="GameServerOptions"/>). Faults can be
/// injected through <see cref="Options"/> and the methods below. Runs in-process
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

    private readonly ConcurrentDictionary<string, ServerSession> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, ServerConnection> _connections = new();
    private readonly List<Task> _tasks = [];
    private readonly CancellationTokenSource _stopping = new();
    private Random _random;
    private TcpListener? _listener;
    private int _nextConnectionId;
    private int _accepted;
    private int _received;
    private int _refusedConnections;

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

    /// <summary>Connections closed at once because <see cref="GameServerOptions.MaxConnections"/> were open.</summary>
    public int ConnectionsRefused => Volatile.Read(ref _refusedConnections);

    /// <summary>Protocol messages received so far, over all connections.</summary>
    public int MessagesReceived => Volatile.Read(ref _received);

    /// <summary>Connections open now.</summary>
    public int OpenConnections => _connections.Count;

    /// <summary>The largest receive buffer of any open connection, in bytes (it holds at most one frame being assembled).</summary>
    public int LargestReceiveBuffer => _connections.Values.Select(c => c.Reader.Capacity).DefaultIfEmpty(0).Max();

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
        listener.Start(512);
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Track(Task.Run(AcceptLoop));
        Track(Task.Run(HousekeepingLoop));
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
        foreach (var connection in _connections.Values)
        {
            Close(connection, graceful: false);
        }

        Task[] tasks;
        lock (_tasks)
        {
            tasks = [.. _tasks];
        }

        try
        {
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or SocketException or ObjectDisposedException)
        {
            // Loops end by cancellation or by their socket closing; neither is a failure of the stop.
        }

        await CloseGameAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>Synchronous form of <see cref="StopAsync"/>.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <inheritdoc />
    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>A copy of the session with this id, or null.</summary>
    public SessionSnapshot? GetSession(string sessionId)
    {
        if (!_sessions.TryGetValue(sessionId, out var session))
        {
            return null;
        }

        lock (session.Gate)
        {
            return session.Snapshot();
        }
    }

    /// <summary>Copies of every logged-in session.</summary>
    public IReadOnlyList<SessionSnapshot> GetSessions() =>
        _sessions.Values.Select(s =>
        {
            lock (s.Gate)
            {
                return s.Snapshot();
            }
        }).ToArray();

    /// <summary>
    /// Fault: cuts every open connection; <paramref name="graceful"/> closes the stream (the client
    /// reads its end), otherwise the connection is reset and queued bytes are lost. Returns how many.
    /// </summary>
    public int DropConnections(bool graceful = false)
    {
        var open = _connections.Values.ToArray();
        foreach (var connection in open)
        {
            Close(connection, graceful);
        }

        return open.Length;
    }

    /// <summary>Fault: writes one corrupt frame on every open connection. Returns how many got one.</summary>
    public int SendCorruptFrame(CorruptFrameKind kind) => Broadcast(CorruptFrame(kind));

    /// <summary>Writes a keep-alive (a bare length field, 04 00 00 00) on every open connection. Returns how many got one.</summary>
    public int SendKeepAlive() => Broadcast(KeepAliveFrame);

    /// <summary>
    /// Sends a <c>NumberNtf</c> notification to the session (queued for resend when it is not
    /// connected). Returns the seq, or 0 for an unknown session.
    /// </summary>
    public int SendNumber(string sessionId)
    {
        if (!_sessions.TryGetValue(sessionId, out var session))
        {
            return 0;
        }

        lock (session.Gate)
        {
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

    private int Broadcast(byte[] frame)
    {
        var count = 0;
        foreach (var connection in _connections.Values)
        {
            Enqueue(connection, frame);
            count++;
        }

        return count;
    }

    /// <summary>Queues a frame; a connection whose queue is over its bound is dropped (its client does not read).</summary>
    private void Enqueue(ServerConnection connection, byte[] frame)
    {
        if (!connection.Enqueue(frame))
        {
            Write($"connection {connection.Id}: {connection.QueuedBytes} bytes wait for a client that does not read, dropped");
            Close(connection, graceful: false);
        }
    }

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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, or a connection reset before it was taken: the listener goes on.
                Write($"gameserver accept failed: {e.Message}");
                continue;
            }

            if (_connections.Count >= Options.MaxConnections)
            {
                Interlocked.Increment(ref _refusedConnections);
                socket.LingerState = new LingerOption(true, 0);
                socket.Dispose();
                continue;
            }

            socket.NoDelay = true;
            var connection = new ServerConnection(Interlocked.Increment(ref _nextConnectionId), socket, NewSession(),
                Options.MaxFrameLength, Options.MaxQueuedBytes);
            connection.Session.Connection = connection;
            _connections[connection.Id] = connection;
            Interlocked.Increment(ref _accepted);
            Write($"connection {connection.Id} from {socket.RemoteEndPoint}");
            Track(Task.Run(() => ReadLoop(connection)));
            Track(Task.Run(() => WriteLoop(connection)));
        }
    }

    private ServerSession NewSession() => new(new RequestLimiter(Options.RequestsPerSecond, Options.RequestBurst));

    private async Task ReadLoop(ServerConnection connection)
    {
        var graceful = true;
        try
        {
            while (!connection.Closed)
            {
                var count = await connection.Socket.ReceiveAsync(connection.Reader.FreeSpace(), SocketFlags.None, _stopping.Token);
                if (count == 0)
                {
                    break;
                }

                connection.Reader.Advance(count);
                while (!connection.Closed && connection.Reader.TryTake(out var frame))
                {
                    await HandleFrameAsync(connection, frame);
                }

                connection.PartialSinceMs = connection.Reader.Pending == 0 ? 0 : connection.PartialSinceMs == 0 ? NowMs() : connection.PartialSinceMs;
            }
        }
        catch (InvalidDataException e)
        {
            Write($"connection {connection.Id}: corrupt stream, dropped: {e.Message}");
            graceful = false;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The connection was cut, by the client, a fault or the stop.
        }
        catch (Exception e)
        {
            // A fault of the server itself: the connection must not stay open and silent.
            Write($"connection {connection.Id}: failed, closed: {e}");
            graceful = false;
        }

        Close(connection, graceful);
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
                    await Task.Delay(Options.SendDelay, Options.Time, token).ConfigureAwait(false);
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
                        await Task.Delay(TimeSpan.FromMilliseconds(2), Options.Time, token).ConfigureAwait(false);
                    }
                }
                else
                {
                    for (var sent = 0; sent < length;)
                    {
                        sent += await connection.Socket.SendAsync(batch.AsMemory(sent, length - sent), SocketFlags.None, token);
                    }
                }

                connection.Written(length);
                if (batch.Length > 256 * 1024)
                {
                    batch = new byte[64 * 1024];
                }
            }

            // The queue was completed by a close after the last frame: now the socket goes.
            if (connection.ClosingSinceMs != 0)
            {
                FinishClose(connection, graceful: true);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or ChannelClosedException)
        {
            // The connection is gone; what was still queued goes with it (the session keeps it for a resend).
        }
    }

    // The timed loops never resume on a caller's context: a time source driven from a test's
    // main thread fires there, and a loop that stayed on it would wait for that thread's queue.
    private async Task TickLoop()
    {
        using var timer = new PeriodicTimer(Options.TickInterval, Options.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                foreach (var session in _sessions.Values)
                {
                    lock (session.Gate)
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

    /// <summary>
    /// Four times a second (on <see cref="GameServerOptions.Time"/>): drops connections whose partial frame waited too long or whose close after
    /// the last frame stalls, frees the seats of sessions gone too long and forgets such sessions.
    /// </summary>
    private async Task HousekeepingLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250), Options.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                var now = NowMs();
                foreach (var connection in _connections.Values)
                {
                    var partial = connection.PartialSinceMs;
                    if (partial != 0 && now - partial > (long)Options.PartialFrameTimeout.TotalMilliseconds)
                    {
                        Write($"connection {connection.Id}: part of a frame waited {now - partial} ms for the rest, dropped");
                        Close(connection, graceful: false);
                    }
                    else if (connection.ClosingSinceMs != 0 && now - connection.ClosingSinceMs > 5_000)
                    {
                        Close(connection, graceful: false);
                    }
                }

                foreach (var session in _sessions.Values)
                {
                    SweepSession(session, now);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Closes a connection at once and detaches it from its session.</summary>
    private void Close(ServerConnection connection, bool graceful)
    {
        if (!connection.MarkClosed())
        {
            if (!graceful && connection.ClosingSinceMs != 0)
            {
                FinishClose(connection, graceful: false);
            }

            return;
        }

        Detach(connection);
        connection.Outgoing.Writer.TryComplete();
        FinishClose(connection, graceful);
    }

    /// <summary>Closes a connection once the frames queued so far have been written (so the client reads why).</summary>
    private void CloseAfterFlush(ServerConnection connection)
    {
        if (!connection.MarkClosed())
        {
            return;
        }

        Detach(connection);
        connection.ClosingSinceMs = NowMs();
        connection.Outgoing.Writer.TryComplete();
    }

    private void Detach(ServerConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        var session = connection.Session;
        lock (session.Gate)
        {
            if (session.Connection == connection)
            {
                session.Connection = null;
            }
        }
    }

    private void FinishClose(ServerConnection connection, bool graceful)
    {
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

    // Every time the server decides by comes from its time source (the real clock unless a test
    // drives it): spawns, lifetimes, bullet flights, rate limits, refills and time-outs.
    private long UnixNow() => Options.Time.GetUtcNow().ToUnixTimeSeconds();

    private long NowMs() => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();
}
