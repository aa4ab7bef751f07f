using Shoal.Engine;

namespace Shoal.Host.Net;

/// <summary>
/// The game's one network client and the only network interface the scripts see. Scripts
/// connect, send protocol messages (a name and an opaque protobuf body), send requests whose
/// answer comes back to a handler, switch on RC4 encryption once the server has issued a session
/// id and key, and receive everything else as <see cref="RecvNtfEvent"/>. A dropped connection
/// after login is recovered by session id with every unacknowledged message resent
/// (NetComponent.Reconnect.cs). The host pumps it once per frame tick with <see cref="Run"/>;
/// everything, events included, happens on the main thread.
/// </summary>
public sealed partial class NetComponent : Singleton<NetComponent>
{
    private INetSession? _session;
    private string _sessionGuid = string.Empty;
    private byte[]? _encryptKey;
    private bool _isConnected;
    private int _reconnectId;
    private string _cacheIp = string.Empty;
    private int _cachePort;
    private bool _isReconnecting;
    private int _reconnectRetryCount;
    private readonly NetMessageCache _cacheData = new();
    private List<(string AckName, Action<byte[]?>? Handler)> _responseList = [];
    private readonly MemoryStream _sharedMemoryStream = new();

    private int _maxFrameLength = NetFrame.DefaultMaxFrameLength;
    private int _maxPendingBytes = NetSessionImpl.DefaultMaxPendingBytes;

    /// <summary>Received messages that answer no pending request: (protocol name, body).</summary>
    public event Action<string, byte[]>? RecvNtfEvent;

    /// <summary>The connection is gone for good (the text says why; empty after <see cref="NotifyUserLogout"/>).</summary>
    public event Action<string>? NetErrorEvent;

    /// <summary>1 when a reconnect starts, 2 when it ends (succeeded, failed or cut short).</summary>
    public event Action<int>? NetReconnectEvent;

    /// <summary>
    /// The longest frame the client accepts from the server (a setting; 16 MiB by default). A longer
    /// length marks the stream as corrupt; the connection is dropped and recovered like a lost one.
    /// Applies from the next connection.
    /// </summary>
    public int MaxFrameLength
    {
        get => _maxFrameLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, NetFrame.HeaderSize);
            _maxFrameLength = value;
            if (_session is NetSessionImpl impl)
            {
                impl.MaxFrameLength = value;
            }
        }
    }

    /// <summary>
    /// How many received bytes may wait unprocessed before the client stops reading the socket (a
    /// setting; 16 MiB by default, never below <see cref="MaxFrameLength"/>). See <see cref="NetSessionImpl.MaxPendingBytes"/>.
    /// </summary>
    public int MaxPendingBytes
    {
        get => _maxPendingBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, NetFrame.HeaderSize);
            _maxPendingBytes = value;
            if (_session is NetSessionImpl impl)
            {
                impl.MaxPendingBytes = value;
            }
        }
    }

    /// <summary>Result of the last connect; stays set during a reconnect.</summary>
    internal bool IsConnected => _isConnected;

    /// <summary>True while a reconnect is under way.</summary>
    internal bool IsReconnecting => _isReconnecting;

    /// <summary>The session id given by <see cref="SetEncryptProtocolKey"/>.</summary>
    internal string SessionGuid => _sessionGuid;

    /// <summary>The sent-message cache and the two counts.</summary>
    internal NetMessageCache CacheData => _cacheData;

    /// <summary>The TCP session (null after <see cref="UnInit"/>).</summary>
    internal INetSession? Session => _session;

    /// <summary>Creates the session and the pending-request list; run by the construction.</summary>
    public override void Init()
    {
        MainThread.CheckAccess(nameof(NetComponent));
        var session = new NetSessionImpl { MaxFrameLength = _maxFrameLength, MaxPendingBytes = _maxPendingBytes };
        session.NetRecvDataEvent += OnReceiveData;
        session.NetErrorEvent += OnNetError;
        _session = session;
        _sessionGuid = string.Empty;
        _encryptKey = null;
        _responseList = [];
    }

    /// <summary>Removes every event handler, closes everything and drops the session; run by <see cref="Singleton{T}.DestroyInstance"/>.</summary>
    public override void UnInit()
    {
        ClearEvents();
        Cleanup();
        if (_session is { } session)
        {
            session.NetRecvDataEvent -= OnReceiveData;
            session.NetErrorEvent -= OnNetError;
        }

        _session = null;
    }

    /// <summary>Removes every handler of the three events.</summary>
    public void ClearEvents()
    {
        RecvNtfEvent = null;
        NetErrorEvent = null;
        NetReconnectEvent = null;
    }

    /// <summary>
    /// Starts a fresh connection to a numeric IPv4 address: ends a reconnect under way, forgets
    /// every earlier connection state, and reports the result to <paramref name="callback"/> (may be null).
    /// </summary>
    public void Connect(string ip, int port, int timeoutInMillionSeconds, Action<bool>? callback)
    {
        MainThread.CheckAccess(nameof(NetComponent));
        if (_isReconnecting)
        {
            NetReconnectEvent?.Invoke(2);
        }

        Cleanup();
        _cacheIp = ip;
        _cachePort = port;
        _sessionGuid = string.Empty;
        _encryptKey = null;
        _responseList.Clear();
        _reconnectId++;
        RequireSession().Connect(ip, port, timeoutInMillionSeconds, result =>
        {
            _isConnected = result;
            callback?.Invoke(result);
        });
    }

    /// <summary>Closes the connection and forgets all connection state; raises no error.</summary>
    public void Disconnect()
    {
        if (_isReconnecting)
        {
            NetReconnectEvent?.Invoke(2);
        }

        Cleanup();
    }

    /// <summary>
    /// Stores the session id the server issued at login and its RC4 key; from now on every message
    /// is sent encrypted. A null key switches encryption off.
    /// </summary>
    public void SetEncryptProtocolKey(string sessionGuid, byte[]? encryptKey)
    {
        _sessionGuid = sessionGuid ?? string.Empty;
        _encryptKey = encryptKey is null ? null : (byte[])encryptKey.Clone();
    }

    /// <summary>Forgets every pending request whose answer name begins with <paramref name="groupName"/>; their handlers are never called.</summary>
    public void ClearResponseByGroup(string groupName)
    {
        ArgumentNullException.ThrowIfNull(groupName);
        _responseList.RemoveAll(pair => pair.AckName.StartsWith(groupName, StringComparison.Ordinal));
    }

    /// <summary>True when no request is waiting for its answer.</summary>
    public bool IsAllReqResponsed() => _responseList.Count == 0;

    /// <summary>
    /// The main-thread pump, first in every frame tick: runs the session (received frames are
    /// acknowledged, decrypted and dispatched inside this call) and the reconnect waits.
    /// </summary>
    public void Run()
    {
        MainThread.CheckAccess(nameof(NetComponent));
        _session?.Run();
        RunReconnectWait();
    }

    private void Cleanup()
    {
        _session?.Disconnect();
        _isConnected = false;
        _isReconnecting = false;
        _reconnectRetryCount = 0;
        _sessionGuid = string.Empty;
        _encryptKey = null;
        _cacheData.Clear();
        _responseList.Clear();
        _reconnectWait = default;
        _recovered = false;
        _quickFailures = 0;
        _recoveredRemoteRecvId = 0;
    }

    private INetSession RequireSession() =>
        _session ?? throw new InvalidOperationException("The network client has been destroyed.");
}
