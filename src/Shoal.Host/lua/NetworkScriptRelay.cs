using Shoal.Host.Lua;
using Shoal.Host.Net;

namespace Shoal.Host.Lua;

/// <summary>
/// Carries the network client's three events to the scripts' bridge: a notification that answers no
/// request (<c>OnRecvNotifyData</c>), a network error (<c>OnNetError</c>) and a reconnect step
/// (<c>OnNetReconnect</c>). One per session; the session's end takes it off the client.
/// </summary>
public sealed class NetworkScriptRelay
{
    private NetComponent? _net;

    /// <summary>Clears the client's events and connects the three relays to it.</summary>
    public void Attach(NetComponent net)
    {
        ArgumentNullException.ThrowIfNull(net);
        Detach();
        net.ClearEvents();
        net.RecvNtfEvent += OnRecvNotify;
        net.NetErrorEvent += OnNetError;
        net.NetReconnectEvent += OnNetReconnect;
        _net = net;
    }

    /// <summary>Takes the relays off the client they were attached to.</summary>
    public void Detach()
    {
        if (_net is { } net)
        {
            net.RecvNtfEvent -= OnRecvNotify;
            net.NetErrorEvent -= OnNetError;
            net.NetReconnectEvent -= OnNetReconnect;
            _net = null;
        }
    }

    private static void OnRecvNotify(string protoName, byte[] buffer) => LuaManager.Bridge?.OnRecvNotifyData(protoName, buffer);

    private static void OnNetError(string message) => LuaManager.Bridge?.OnNetError(message);

    private static void OnNetReconnect(int action) => LuaManager.Bridge?.OnNetReconnect(action);
}
