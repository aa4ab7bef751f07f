using Shoal.Engine;

namespace Shoal.Host.Net;

// Reconnect by session id. Both sides count the protocol messages they receive and acknowledge
// each one; the client keeps every sent frame until it is acknowledged. A reconnect opens a new
// connection to the same address, presents the session id, its receive count and the attempt's
// id, and on a positive answer resends exactly what the server is missing.
public sealed partial class NetComponent
{
    /// <summary>Attempts of one reconnect before it gives up.</summary>
    public const int MaxReconnectAttempts = 10;

    /// <summary>Connect time-out of one attempt, and how long an attempt waits before the next one.</summary>
    public const int ReconnectWaitMilliseconds = 3000;

    /// <summary>Longest wait before the next attempt after repeated quick failures.</summary>
    public const int MaxReconnectBackoffMilliseconds = 30000;

    /// <summary>Default of <see cref="QuickFailureMilliseconds"/>.</summary>
    public const int DefaultQuickFailureMilliseconds = 5000;

    private ReconnectWait _reconnectWait;
    private int _quickFailureMilliseconds = DefaultQuickFailureMilliseconds;
    private bool _recovered;
    private uint _recoveredTick;
    private int _recoveredProgress;
    private int _quickFailures;
    private int _acksReceived;
    private int _recoveredRemoteRecvId;

    /// <summary>
    /// A restored connection that breaks again within this many milliseconds (a setting; 5 s by
    /// default), before any message or acknowledgement has come through it, did not really recover: the reconnect goes on from the attempts it had used, after
    /// a wait of 3 s that doubles with each such quick failure (up to 30 s), so a server that
    /// accepts the reconnect and breaks at once cannot drive the client round in a tight loop, and
    /// after ten attempts in all the connection is given up with the error event.
    /// </summary>
    public int QuickFailureMilliseconds
    {
        get => _quickFailureMilliseconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _quickFailureMilliseconds = value;
        }
    }

    /// <summary>Starts a reconnect unless one is under way; the scripts call it when their heartbeat times out.</summary>
    public void TryReconnect()
    {
        if (_isReconnecting)
        {
            return;
        }

        Log.Info("心跳超时，尝试重连...");
        PerformReconnect();
    }

    /// <summary>Ends a reconnect under way and reports the end of the connection (with an empty text); does nothing otherwise.</summary>
    public void NotifyUserLogout()
    {
        if (!_isReconnecting)
        {
            return;
        }

        NetReconnectEvent?.Invoke(2);
        Cleanup();
        NetErrorEvent?.Invoke(string.Empty);
    }

    /// <summary>The session lost its established connection.</summary>
    private void OnNetError(string message)
    {
        if (_isReconnecting)
        {
            Log.Info("重连过程中发生网络错误，尝试重试...");
            PerformReconnectImpl();
        }
        else
        {
            Log.Info("网络错误：" + message + " 尝试重连...");
            PerformReconnect();
        }
    }

    private void PerformReconnect()
    {
        if (_isReconnecting)
        {
            return;
        }

        if (string.IsNullOrEmpty(_sessionGuid))
        {
            Log.Error("会话Guid为空，当前阶段不支持重连，尝试断开...");
            Cleanup();
            NetErrorEvent?.Invoke("与服务器断开连接");
            return;
        }

        var now = EngineClock.TickCount;
        var sinceRecovery = unchecked(now - _recoveredTick);
        var quick = _recovered && sinceRecovery < (uint)_quickFailureMilliseconds && Progress == _recoveredProgress;
        _recovered = false;
        NetReconnectEvent?.Invoke(1);
        _isReconnecting = true;
        if (!quick)
        {
            _quickFailures = 0;
            _reconnectRetryCount = 0;
            PerformReconnectImpl();
            return;
        }

        // Broke again right after it was restored: that recovery counts as a failed attempt.
        _quickFailures++;
        if (_reconnectRetryCount >= MaxReconnectAttempts)
        {
            PerformReconnectImpl();
            return;
        }

        var wait = QuickFailureWait(_quickFailures);
        Log.Info($"the connection broke again {sinceRecovery} ms after it was restored; next attempt in {wait} ms");
        _reconnectWait = new ReconnectWait(true, now, _reconnectId, AwaitingAnswer: false, wait);
    }

    /// <summary>What has come through from the server: messages received and acknowledgements of ours.</summary>
    private int Progress => unchecked(_cacheData.GetReceiveId() + _acksReceived);

    /// <summary>3 s after the first quick failure, doubling with each further one, at most 30 s.</summary>
    private static int QuickFailureWait(int quickFailures) =>
        quickFailures >= 5 ? MaxReconnectBackoffMilliseconds : Math.Min(MaxReconnectBackoffMilliseconds, ReconnectWaitMilliseconds << (quickFailures - 1));

    /// <summary>One attempt: connect to the cached address, then send the reconnect request.</summary>
    private void PerformReconnectImpl()
    {
        _reconnectWait = default;
        if (_reconnectRetryCount >= MaxReconnectAttempts)
        {
            Log.Error("建立连接失败，重连次数已达上限，尝试断开...");
            NetReconnectEvent?.Invoke(2);
            Cleanup();
            NetErrorEvent?.Invoke("与服务器多次重连失败，请检查本地网络设置。");
            return;
        }

        _reconnectRetryCount++;
        Log.Info($"正在尝试第{_reconnectRetryCount}次重连... {_cacheIp}:{_cachePort}");
        _reconnectId++;
        var attemptId = _reconnectId;
        RequireSession().Connect(_cacheIp, _cachePort, ReconnectWaitMilliseconds, connected => OnReconnectConnected(attemptId, connected));
    }

    private void OnReconnectConnected(int attemptId, bool connected)
    {
        if (!connected)
        {
            Log.Info("建立连接失败");
            _reconnectWait = new ReconnectWait(true, EngineClock.TickCount, attemptId, AwaitingAnswer: false, ReconnectWaitMilliseconds);
            return;
        }

        Log.Info("连接建立成功，发送重连请求...");
        _sharedMemoryStream.SetLength(0);
        var (_, length) = NetFrame.WriteReconnectRequest(_sharedMemoryStream, _sessionGuid, _cacheData.GetReceiveId(), _reconnectId);
        RequireSession().Send(_sharedMemoryStream.GetBuffer(), 0, length);
        _reconnectWait = new ReconnectWait(true, EngineClock.TickCount, attemptId, AwaitingAnswer: true, ReconnectWaitMilliseconds);
    }

    /// <summary>The pending wait of the current attempt, driven by the engine clock from <see cref="Run"/>.</summary>
    private void RunReconnectWait()
    {
        var wait = _reconnectWait;
        if (!wait.Active || unchecked(EngineClock.TickCount - wait.StartTick) < (uint)wait.Milliseconds)
        {
            return;
        }

        _reconnectWait = default;

        // A wait that another attempt has overtaken does nothing.
        if (!_isReconnecting || wait.AttemptId != _reconnectId)
        {
            return;
        }

        if (wait.AwaitingAnswer)
        {
            Log.Info("检测到未收到重连回应，这里进行重试...");
        }

        PerformReconnectImpl();
    }

    private void OnReceiveReconnectAck(int errcode, int remoteRecvId)
    {
        if (!_isReconnecting)
        {
            Log.Error("非重连状态下收到重连回应包！");
            return;
        }

        if (errcode != 0 || remoteRecvId == 0)
        {
            Log.Error($"重连被拒绝 errcode:{errcode} remoteRecvId:{remoteRecvId}");
            NetReconnectEvent?.Invoke(2);
            Cleanup();
            NetErrorEvent?.Invoke($"网络恢复失败，错误码：{errcode}");
            return;
        }

        var resend = new List<byte[]>();
        if (!_cacheData.AdaptRemote(remoteRecvId, resend))
        {
            Log.Error($"重连失败，由于本地消息缓存队列无法匹配服务端 remoteRecvId:{remoteRecvId} sendId:{_cacheData.SendId} queue:{_cacheData.MessageQueueCount}");
            NetReconnectEvent?.Invoke(2);
            Cleanup();
            NetErrorEvent?.Invoke("网络恢复失败");
            return;
        }

        Log.Info("重连成功");
        _isReconnecting = false;
        _reconnectWait = default;
        if (_quickFailures > 0 && remoteRecvId > _recoveredRemoteRecvId)
        {
            // The server got messages of ours through the connections since the last recovery:
            // the link is poor, not dead, so the attempts start over.
            _quickFailures = 0;
            _reconnectRetryCount = 0;
        }

        _recovered = true;
        _recoveredTick = EngineClock.TickCount;
        _recoveredProgress = Progress;
        _recoveredRemoteRecvId = remoteRecvId;

        // The missing frames go out before the scripts hear of the success, so that whatever they
        // send in reaction queues behind them and the server sees every message in order.
        var session = RequireSession();
        foreach (var frame in resend)
        {
            session.Send(frame, 0, frame.Length);
        }

        NetReconnectEvent?.Invoke(2);
    }

    /// <summary>A non-blocking wait of one attempt: when it started, how long it is, whether it waits for the answer.</summary>
    private readonly record struct ReconnectWait(bool Active, uint StartTick, int AttemptId, bool AwaitingAnswer, int Milliseconds);
}
