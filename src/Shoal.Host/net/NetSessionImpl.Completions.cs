using System.Net.Sockets;

namespace Shoal.Host.Net;

// Socket completions. They run on socket threads and touch nothing but the record they were
// started with: its flags, its send queue under the send lock and its stream buffer under the
// buffer lock. Completions that finish synchronously are handled in a loop, not by recursion.
public sealed partial class NetSessionImpl
{
    /// <summary>Text of a receive that found the stream closed by the server.</summary>
    public const string ClosedByServerMessage = "远端已关闭连接";

    private void OnIoCompleted(object? sender, SocketAsyncEventArgs args)
    {
        switch (args.LastOperation)
        {
            case SocketAsyncOperation.Connect:
                _beginConnectCallback(args);
                break;
            case SocketAsyncOperation.Receive:
                if (_beginReceiveCallback(args))
                {
                    _beginReceive((NetData)args.UserToken!);
                }

                break;
            case SocketAsyncOperation.Send:
                if (_onBeginSendCallback(args))
                {
                    _startSend((NetData)args.UserToken!, followUp: true);
                }

                break;
        }
    }

    private void _beginConnectCallback(SocketAsyncEventArgs args)
    {
        var record = (NetData)args.UserToken!;
        if (record != netData_ || record.isConnectError || record.isEstablished)
        {
            return;
        }

        if (args.SocketError != SocketError.Success)
        {
            Console.WriteLine("net connect error: {0}", new SocketException((int)args.SocketError).Message);
            record.isConnectError = true;
            return;
        }

        record.isEstablished = true;
        _beginReceive(record);
    }

    private void _beginReceive(NetData record)
    {
        var args = record.ReceiveArgs;
        if (args is null)
        {
            args = CreateArgs(record);
            args.SetBuffer(record.recvBuffer, 0, record.recvBuffer!.Length);
            record.ReceiveArgs = args;
        }

        while (record == netData_)
        {
            bool pending;
            try
            {
                pending = record.socket!.ReceiveAsync(args);
            }
            catch (Exception e) when (IsSocketFailure(e))
            {
                if (record != netData_)
                {
                    // Dropping the record closed its socket; that is not a loss to report.
                    return;
                }

                Console.WriteLine("net receive error2: {0}", e.Message);
                record.disconnectMessage = "Socket接收数据异常2：" + e.Message;
                record.isDisconnected = true;
                return;
            }

            if (pending || !_beginReceiveCallback(args))
            {
                return;
            }
        }
    }

    /// <summary>Records one finished receive; true when the next receive should be started.</summary>
    private bool _beginReceiveCallback(SocketAsyncEventArgs args)
    {
        var record = (NetData)args.UserToken!;
        if (record != netData_ || record.isDisconnected)
        {
            return false;
        }

        if (args.SocketError != SocketError.Success)
        {
            if (record.socket!.Connected)
            {
                return true;
            }

            var message = new SocketException((int)args.SocketError).Message;
            Console.WriteLine("net receive error1: {0}", message);
            record.disconnectMessage = "Socket接收数据异常1：" + message;
            record.isDisconnected = true;
            return false;
        }

        var count = args.BytesTransferred;
        if (count == 0)
        {
            // The server closed the stream. Receiving again would only return zero bytes forever,
            // so the loss is reported now and the client can start its reconnect.
            Console.WriteLine("net receive error1: {0}", ClosedByServerMessage);
            record.disconnectMessage = "Socket接收数据异常1：" + ClosedByServerMessage;
            record.isDisconnected = true;
            return false;
        }

        if (record.acceptNetData(record.recvBuffer!, count) >= PendingBound(record))
        {
            // The pump is behind: stop reading until it has caught up (it starts the next receive).
            record.ReceivePaused = true;
            return false;
        }

        return true;
    }

    /// <summary>Starts the send prepared in the record's send buffer, looping over synchronous completions.</summary>
    private void _startSend(NetData record, bool followUp)
    {
        var args = record.SendArgs!;
        while (true)
        {
            bool pending;
            try
            {
                pending = record.socket!.SendAsync(args);
            }
            catch (Exception e) when (IsSocketFailure(e) && followUp)
            {
                // A follow-up send that cannot start leaves bytes that will never go out: the
                // connection is as good as lost, exactly as when a send completion fails.
                MarkSendFailed(record, e.Message);
                return;
            }

            if (pending || !_onBeginSendCallback(args))
            {
                return;
            }

            followUp = true;
        }
    }

    /// <summary>Starts a send that <see cref="Send"/> handed over to a socket thread.</summary>
    private void _startDeferredSend(NetData record)
    {
        lock (record.sendLock_)
        {
            if (record != netData_)
            {
                // Dropped meanwhile: its bytes are not going anywhere.
                return;
            }

            PrepareSendBuffer(record);
        }

        _startSend(record, followUp: true);
    }

    /// <summary>Confirms the bytes a send carried; true when a follow-up send of the rest has been prepared.</summary>
    private bool _onBeginSendCallback(SocketAsyncEventArgs args)
    {
        var record = (NetData)args.UserToken!;
        if (args.SocketError != SocketError.Success)
        {
            // isSending stays set: nothing more goes out on this record.
            MarkSendFailed(record, new SocketException((int)args.SocketError).Message);
            return false;
        }

        lock (record.sendLock_)
        {
            record.isSending = false;
            record.sendQueue.Dequeue(args.BytesTransferred);
            if (record == netData_ && record.sendQueue.Count > 0)
            {
                record.isSending = true;
                PrepareSendBuffer(record);
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies the whole send queue into the record's send buffer. Caller holds the send lock.</summary>
    private void PrepareSendBuffer(NetData record)
    {
        var count = record.sendQueue.Count;
        if (record.SendBuffer is null || record.SendBuffer.Length < count)
        {
            var capacity = record.SendBuffer?.Length ?? NetData.InitialBufferSize;
            while (capacity < count)
            {
                capacity *= 2;
            }

            record.SendBuffer = new byte[capacity];
        }

        record.sendQueue.CopyTo(record.SendBuffer);
        record.SendArgs ??= CreateArgs(record);
        record.SendArgs.SetBuffer(record.SendBuffer, 0, count);
    }

    private static void MarkSendFailed(NetData record, string message)
    {
        record.disconnectMessage = "SOCKET[异步]发送数据异常：" + message;
        record.isDisconnected = true;
    }
}
