using System.Net;
using System.Net.Sockets;
using Shoal.Engine;

namespace Shoal.Host.Net;

/// <summary>
/// The TCP session over one socket at a time. Connecting, receiving and sending complete on
/// socket threads, which only record what happened in the connection record (<see cref="NetData"/>)
/// under its locks and atomic flags; everything reaches the caller inside <see cref="Run"/>.
/// Every attempt gets a new record; a dropped record is abandoned (its socket closed), and late
/// completions for it find that it is no longer current and do nothing.
/// </summary>
public sealed partial class NetSessionImpl : INetSession
{
    /// <summary>Size of the buffer every receive fills.</summary>
    public const int ReceiveBufferSize = 4096;

    /// <summary>Seconds an established connection may still flush queued bytes when it is disconnected.</summary>
    public const int CloseLingerSeconds = 5;

    private volatile NetData? _netData;
    private Action<bool>? _connectNotifyCallback;

    private readonly EventHandler<SocketAsyncEventArgs> _ioCompleted;
    private readonly Action<byte[], int, int> _dispatchHandler;
    private readonly Action<NetData> _deferredSend;
    private NetData? _dispatching;
    private int _sendsSinceRun;
    private int _maxPendingBytes = DefaultMaxPendingBytes;
    private int _maxFramesPerRun = DefaultMaxFramesPerRun;
    private int _maxBytesPerRun = DefaultMaxBytesPerRun;

    /// <summary>Default of <see cref="MaxPendingBytes"/>.</summary>
    public const int DefaultMaxPendingBytes = NetFrame.DefaultMaxFrameLength;

    /// <summary>Default of <see cref="MaxFramesPerRun"/>.</summary>
    public const int DefaultMaxFramesPerRun = 1024;

    /// <summary>Default of <see cref="MaxBytesPerRun"/>.</summary>
    public const int DefaultMaxBytesPerRun = 1024 * 1024;

    /// <summary>Creates a session with no connection.</summary>
    public NetSessionImpl()
    {
        _ioCompleted = OnIoCompleted;
        _dispatchHandler = OnRecvNetData;
        _deferredSend = StartDeferredSend;
    }

    /// <inheritdoc />
    public event Action<string>? NetErrorEvent;

    /// <inheritdoc />
    public event Action<byte[], int, int>? NetRecvDataEvent;

    /// <summary>
    /// The longest frame a connection accepts (a setting; 16 MiB by default). A longer length, like
    /// one below the five-byte header, marks the stream as corrupt and drops the connection.
    /// Applies from the next <see cref="Connect"/>.
    /// </summary>
    public int MaxFrameLength { get; set; } = NetFrame.DefaultMaxFrameLength;

    /// <summary>
    /// How many received bytes may wait unprocessed before the session stops reading the socket
    /// (a setting; 16 MiB by default). Reading resumes once the pump has worked the backlog below
    /// it, so a server that sends faster than the frame loop handles cannot make memory grow without
    /// end; TCP's own flow control holds the sender back meanwhile. The bound in effect is never
    /// below <see cref="MaxFrameLength"/>, so a frame of the largest size can always arrive whole.
    /// </summary>
    public int MaxPendingBytes
    {
        get => _maxPendingBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, NetFrame.HeaderSize);
            _maxPendingBytes = value;
        }
    }

    /// <summary>Most frames one <see cref="Run"/> delivers (a setting); the rest wait, in order, for the next one.</summary>
    public int MaxFramesPerRun
    {
        get => _maxFramesPerRun;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxFramesPerRun = value;
        }
    }

    /// <summary>
    /// Most bytes of frames one <see cref="Run"/> delivers (a setting; at least one frame goes out
    /// however long it is); the rest wait, in order, for the next one.
    /// </summary>
    public int MaxBytesPerRun
    {
        get => _maxBytesPerRun;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxBytesPerRun = value;
        }
    }

    /// <summary>Received bytes of the current connection not yet delivered as frames.</summary>
    public int PendingBytes => _netData?.PendingBytes ?? 0;

    /// <summary>The state of the current record, or <see cref="NetConnectState.None"/> without one.</summary>
    public NetConnectState State => _netData?.State ?? NetConnectState.None;

    /// <inheritdoc />
    public void Connect(string ip, int port, int timeoutInMillionSeconds, Action<bool>? notifyCallback) =>
        ConnectWithTimeout(ip, port, timeoutInMillionSeconds, notifyCallback);

    /// <inheritdoc />
    public void Disconnect() => DisconnectSocket();

    /// <inheritdoc />
    public void Run()
    {
        _sendsSinceRun = 0;
        var record = _netData;
        if (record is null)
        {
            return;
        }

        CheckConnectTimeout(record);
        if (record.IsConnectError)
        {
            var failed = _connectNotifyCallback;
            _netData = null;
            _connectNotifyCallback = null;
            CloseNow(record);
            failed?.Invoke(false);
            return;
        }

        if (record.State == NetConnectState.Established)
        {
            try
            {
                record.SplitNetDataToProtocols(_maxFramesPerRun, _maxBytesPerRun);
            }
            catch (InvalidDataException e)
            {
                // The stream is out of step and cannot be trusted any more: frames cut before the
                // bad length still go out, then the connection is reported lost so the client can
                // reconnect; the bad bytes go away with the record instead of failing every frame.
                Log.Error(e.Message);
                record.DisconnectMessage = e.Message;
                record.IsDisconnected = true;
            }
        }
        else if (record.State == NetConnectState.Connecting && record.IsEstablished)
        {
            record.IsEstablished = false;
            record.State = NetConnectState.Established;
            var connected = _connectNotifyCallback;
            _connectNotifyCallback = null;
            connected?.Invoke(true);
        }

        _dispatching = record;
        try
        {
            record.DispatchProtocols(_dispatchHandler);
        }
        finally
        {
            _dispatching = null;

            // A new tick of sends begins after the pump: the first one goes out at once.
            _sendsSinceRun = 0;
        }

        if (record == _netData && record.ReceivePaused && record.PendingBytes < PendingBound(record))
        {
            // The backlog has come down: read the socket again.
            record.ReceivePaused = false;
            BeginReceive(record);
        }

        // Whatever arrived before a failure is delivered before the failure is reported.
        if (record.IsDisconnected && record == _netData && !record.HasMoreToSplit)
        {
            _netData = null;
            CloseNow(record);
            NetErrorEvent?.Invoke(record.DisconnectMessage ?? string.Empty);
        }
    }

    /// <inheritdoc />
    public bool Send(byte[] buffer, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var record = _netData;
        if (record is null || record.State != NetConnectState.Established)
        {
            return false;
        }

        try
        {
            var burst = _sendsSinceRun++ > 0;
            lock (record.SendLock)
            {
                record.SendQueue.Enqueue(buffer.AsSpan(index, length));
                if (record.IsSending)
                {
                    return true;
                }

                record.IsSending = true;
                if (!burst)
                {
                    PrepareSendBuffer(record);
                }
            }

            if (burst)
            {
                // More sends in one frame tick: start this one from a socket thread, so that the
                // ones still to come in this tick join it in one write instead of one write each.
                ThreadPool.UnsafeQueueUserWorkItem(_deferredSend, record, preferLocal: false);
            }
            else
            {
                StartSend(record, followUp: false);
            }

            return true;
        }
        catch (Exception e) when (IsSocketFailure(e))
        {
            record.DisconnectMessage = "SOCKET发送数据异常：" + e.Message;
            record.IsDisconnected = true;
            Log.Error("异步发送数据失败：网络可能已断开，套接字无效了。\n" + e.Message);
            return false;
        }
    }

    private void ConnectWithTimeout(string ip, int port, int timeoutInMillionSeconds, Action<bool>? notifyCallback)
    {
        DisconnectSocket();
        ArgumentNullException.ThrowIfNull(ip);
        var address = IPAddress.Parse(ip);
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new FormatException($"\"{ip}\" is not an IPv4 address.");
        }

        var endPoint = new IPEndPoint(address, port);
        _connectNotifyCallback = notifyCallback;
        var record = new NetData(MaxFrameLength)
        {
            Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true },
            RecvBuffer = new byte[ReceiveBufferSize],
            State = NetConnectState.Connecting,
        };
        _netData = record;
        var args = CreateArgs(record);
        args.RemoteEndPoint = endPoint;
        try
        {
            if (!record.Socket.ConnectAsync(args))
            {
                BeginConnectCallback(args);
            }
        }
        catch
        {
            _netData = null;
            _connectNotifyCallback = null;
            CloseNow(record);
            throw;
        }

        if (timeoutInMillionSeconds > 0 && !record.IsEstablished)
        {
            CheckConnectWithTimeout(record, timeoutInMillionSeconds);
        }
    }

    /// <summary>Arms the attempt's time-out; the pump checks it against the engine clock.</summary>
    private static void CheckConnectWithTimeout(NetData record, int timeoutInMillionSeconds)
    {
        record.ConnectStartTick = EngineClock.TickCount;
        record.ConnectTimeout = timeoutInMillionSeconds;
    }

    private static void CheckConnectTimeout(NetData record)
    {
        // A completion that has arrived but has not been promoted yet still counts as timed out.
        if (record.ConnectTimeout > 0
            && record.State == NetConnectState.Connecting
            && unchecked(EngineClock.TickCount - record.ConnectStartTick) >= (uint)record.ConnectTimeout)
        {
            record.IsConnectError = true;
        }
    }

    private void DisconnectSocket()
    {
        _connectNotifyCallback = null;
        var record = _netData;
        if (record is null)
        {
            return;
        }

        _netData = null;
        if (record.State == NetConnectState.Established)
        {
            try
            {
                record.Socket!.LingerState = new LingerOption(true, CloseLingerSeconds);
                record.Socket.Close();
            }
            catch (Exception e) when (IsSocketFailure(e))
            {
                Log.Warning("socket close error: " + e.Message);
                CloseNow(record);
            }
        }
        else
        {
            // An attempt that never got established: nobody will use its socket again.
            CloseNow(record);
        }
    }

    /// <summary>The unprocessed-bytes bound of a record: the setting, never below the record's largest frame.</summary>
    private int PendingBound(NetData record) => Math.Max(_maxPendingBytes, record.MaxFrameLength);

    private void OnRecvNetData(byte[] buffer, int index, int length)
    {
        // A handler that replaced the connection has made the rest of the old stream meaningless.
        if (_dispatching != _netData)
        {
            return;
        }

        NetRecvDataEvent?.Invoke(buffer, index, length);
    }

    private SocketAsyncEventArgs CreateArgs(NetData record)
    {
        var args = new SocketAsyncEventArgs { UserToken = record };
        args.Completed += _ioCompleted;
        return args;
    }

    private static void CloseNow(NetData record)
    {
        try
        {
            record.Socket?.Dispose();
        }
        catch (Exception e) when (IsSocketFailure(e))
        {
            Log.Warning("socket close error: " + e.Message);
        }
    }

    private static bool IsSocketFailure(Exception e) =>
        e is SocketException or ObjectDisposedException or InvalidOperationException or NotSupportedException;
}
