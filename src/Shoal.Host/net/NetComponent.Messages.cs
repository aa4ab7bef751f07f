using System.Buffers.Binary;
using System.Text;
using Shoal.Engine;

namespace Shoal.Host.Net;

// Sending protocol messages and requests, and handling the frames the session delivers.
public sealed partial class NetComponent
{
    /// <summary>How many distinct protocol names the decoder remembers, so steady traffic allocates no name strings.</summary>
    private const int NameCacheSize = 64;

    private readonly List<(byte[] Bytes, string Name)> _nameCache = [];
    private readonly Dictionary<string, string> _ackNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Sends one message for which no answer is expected. The frame is kept in the sent-message
    /// cache until the server acknowledges it; during a reconnect it is only cached and goes out
    /// once the reconnect succeeds. Not connected, it is cached and counted, and the session refuses it.
    /// </summary>
    public void Send(string protocolName, byte[]? pbContent)
    {
        MainThread.CheckAccess(nameof(NetComponent));
        _sharedMemoryStream.SetLength(0);
        var (_, length) = NetFrame.WriteProtocolMessage(_sharedMemoryStream, protocolName, pbContent, _encryptKey);
        var buffer = _sharedMemoryStream.GetBuffer();
        _cacheData.AddMessageToQueue(buffer.AsSpan(0, length).ToArray());
        if (!_isReconnecting)
        {
            RequireSession().Send(buffer, 0, length);
        }
    }

    /// <summary>
    /// Sends a request (its name ends in "Req") and registers <paramref name="handler"/> for the
    /// answer of the same name ending in "Ack". Answers complete requests of one name oldest first.
    /// Not connected, nothing is sent and the handler is called at once with null.
    /// </summary>
    public void SendRequest(string protocolName, byte[]? pbContent, Action<byte[]?>? handler)
    {
        MainThread.CheckAccess(nameof(NetComponent));
        if (protocolName is null || protocolName.Length < 4 || !protocolName.EndsWith("Req", StringComparison.Ordinal))
        {
            throw new ArgumentException("SendRequest协议名称错误：" + protocolName);
        }

        if (!_isConnected)
        {
            handler?.Invoke(null);
            return;
        }

        Send(protocolName, pbContent);
        if (!_ackNames.TryGetValue(protocolName, out var ackName))
        {
            ackName = string.Concat(protocolName.AsSpan(0, protocolName.Length - 3), "Ack");
            _ackNames[protocolName] = ackName;
        }

        _responseList.Add((ackName, handler));
    }

    private static void Rc4Algorithm(byte[] key, byte[] buffer, int index, int length) =>
        Rc4Cipher.Apply(key, buffer, index, length);

    /// <summary>The session's frame handler: <paramref name="buffer"/>[<paramref name="index"/>] is the control byte.</summary>
    private void OnReceiveData(byte[] buffer, int index, int length)
    {
        if (length == 0 || !_isConnected)
        {
            return;
        }

        var control = buffer[index];
        switch (NetFrame.GetKind(control))
        {
            case NetFrame.KindReconnect:
            {
                var errcode = length >= 2 ? unchecked((sbyte)buffer[index + 1]) : (sbyte)0;
                var remoteRecvId = 0;
                if (length == 6)
                {
                    remoteRecvId = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(index + 2));
                }
                else if (length != 2)
                {
                    Log.Error($"接收重连应答消息的包体长度错误:{length - 1}");
                }

                OnReceiveReconnectAck(errcode, remoteRecvId);
                break;
            }

            case NetFrame.KindAck:
                _cacheData.PopMessageQueue();
                _acksReceived++;
                break;
            case NetFrame.KindProtocol:
                OnReceiveNormalPBMessage(buffer, index + 1, length - 1, NetFrame.GetMode(control));
                break;
            default:
                Log.Error($"不支持的控制标记：{NetFrame.KindUnsupported}");
                break;
        }
    }

    /// <summary>Handles one protocol message; <paramref name="index"/> and <paramref name="length"/> cover its payload.</summary>
    private void OnReceiveNormalPBMessage(byte[] buffer, int index, int length, int cryptFlag)
    {
        if (cryptFlag == NetFrame.CryptRc4)
        {
            if (_encryptKey is not { Length: > 0 } key)
            {
                // Without a usable key the payload cannot be read; it is left for the server to
                // send again (neither acknowledged nor counted) rather than decrypted into garbage.
                Log.Error(_encryptKey is null
                    ? "收到加密的协议消息，但没有设置密钥，消息已丢弃"
                    : "收到加密的协议消息，但密钥为空，消息已丢弃");
                return;
            }

            Rc4Algorithm(key, buffer, index, length);
        }
        else if (cryptFlag != NetFrame.CryptNone)
        {
            throw new InvalidDataException($"不支持的协议加密方式：{cryptFlag}");
        }

        var payload = buffer.AsSpan(index, length);
        var nameEnd = NetFrame.FindNameEnd(payload);
        string? name = null;
        if (nameEnd < 0)
        {
            Log.Error("解析协议名称出错：\n" + $"no zero byte ends the protocol name in a payload of {length} bytes");
        }
        else
        {
            name = DecodeName(payload[..nameEnd]);
        }

        // The acknowledgement goes out first, whatever the handler does with the message.
        _sharedMemoryStream.SetLength(0);
        _sharedMemoryStream.Write(NetFrame.AckFrame);
        RequireSession().Send(_sharedMemoryStream.GetBuffer(), 0, NetFrame.HeaderSize);
        _cacheData.AddReceiveCount();
        if (name is null)
        {
            throw new InvalidDataException("解析协议名称出错：the message has no protocol name and was dropped");
        }

        var body = nameEnd + 1 == length ? [] : payload[(nameEnd + 1)..].ToArray();
        Action<byte[]?>? handler = null;
        var found = false;
        for (var i = 0; i < _responseList.Count; i++)
        {
            if (string.Equals(_responseList[i].AckName, name, StringComparison.Ordinal))
            {
                handler = _responseList[i].Handler;
                _responseList.RemoveAt(i);
                found = true;
                break;
            }
        }

        try
        {
            if (found)
            {
                handler?.Invoke(body);
            }
            else
            {
                RecvNtfEvent?.Invoke(name, body);
            }
        }
        catch (Exception e)
        {
            Log.Error("接收协议[" + name + "]时遇到异常：\n" + e);
        }
    }

    private string DecodeName(ReadOnlySpan<byte> bytes)
    {
        foreach (var (known, text) in _nameCache)
        {
            if (bytes.SequenceEqual(known))
            {
                return text;
            }
        }

        var name = Encoding.UTF8.GetString(bytes);
        if (_nameCache.Count < NameCacheSize)
        {
            _nameCache.Add((bytes.ToArray(), name));
        }

        return name;
    }
}
