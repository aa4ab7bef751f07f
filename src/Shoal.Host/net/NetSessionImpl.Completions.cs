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
                BeginConnectCallback(args);
                break;
            case SocketAsyncOperation.Receive:
                if (BeginReceiveCallback(args))
                {
                    BeginReceive((NetData)args.UserToken!);
                }

                break;
            case SocketAsyncOperation.Send:
                if (OnBeginSendCallback(args))
                {
                    StartSend((NetData)args.UserToken!, followUp: true);
                }

                break;
        }
    }

    private void BeginConnectCallback(SocketAsyncEventArgs args)
    {
        var record = (NetData)args.UserToken!;
        if (record != _netData || record.IsConnectError || record.IsEstablished)
        {
            return;
        }

        if (args.SocketError != SocketError.Success)
        {
            Console.WriteLine("net connect error: {0}", new SocketException((int)args.SocketError).Message);
            record.IsConnectError = true;
            return;
        }

        record.IsEstablished = true;
        BeginReceive(record);
    }

    private void BeginReceive(NetData record)
    {
        var args = record.ReceiveArgs;
        if (args is null)
        {
            args = CreateArgs(record);
            args.SetBuffer(record.RecvBuffer, 0, record.RecvBuffer!.Length);
            record.ReceiveArgs = args;
        }

        while (record == _netData)
        {
            bool pending;
            try
            {
                pending = record.Socket!.ReceiveAsync(args);
            }
            catch (Exception e) when (IsSocketFailure(e))
            {
                if (record != _netData)
                {
                    // Dropping the record closed its socket; that is not a loss to report.
                    return;
                }

                Console.WriteLine("net receive error2: {0}", e.Message);
                record.DisconnectMessage = "Socket接收数据异常2：" + e.Message;
                record.IsDisconnected = true;
                return;
            }

            if (pending || !BeginReceiveCallback(args))
            {
                return;
            }
        }
    }

    /// <summary>Records one finished receive; true when the next receive should be started.</summary>
    private bool BeginReceiveCallback(SocketAsyncEventArgs args)
    {
        var record = (NetData)args.UserToken!;
        if (record != _netData || record.IsDisconnected)
        {
            return false;
        }

        if (args.SocketError != SocketError.Success)
        {
            if (record.Socket!.Connected)
            {
                return true;
            }

            var message = new SocketException((int)args.SocketError).Message;
            Console.WriteLine("net receive error1: {0}", message);
            record.DisconnectMessage = "Socket接收数据异常1：" + message;
            record.IsDisconnected = true;
            return false;
        }

        var count = args.BytesTransferred;
        if (count == 0)
        {
            // The server closed the stream. Receiving again would only return zero bytes forever,
            // so the loss is reported now and the client can start its reconnect.
            Console.WriteLine("net receive error1: {0}", ClosedByServerMessage);
            record.DisconnectMessage = "Socket接收数据异常1：" + ClosedByServerMessage;
            record.IsDisconnected = true;
            return false;
        }

        if (record.AcceptNetData(record.RecvBuffer!, count) >= PendingBound(record))
        {
            // The pump is behind: stop reading until it has caught up (it starts the next receive).
            record.ReceivePaused = true;
            return false;
        }

        return true;
    }

    /// <summary>Starts the send prepared in the record's send buffer, looping over synchronous completions.</summary>
    private void StartSend(NetData record, bool followUp)
    {
        var args = record.SendArgs!;
        while (true)
        {
            bool pending;
            try
            {
                pending = record.Socket!.SendAsync(args);
            }
            catch (Exception e) when (IsSocketFailure(e) && followUp)
            {
                // A follow-up send that cannot start leaves bytes that will never go out: the
                // connection is as good as lost, exactly as when a send completion fails.
                MarkSendFailed(record, e.Message);
                return;
            }

            if (pending || !OnBeginSendCallback(args))
            {
                return;
            }

            followUp = true;
        }
    }

    /// <summary>Starts a send that <see cref="Send"/> handed over to a socket thread.</summary>
    private void StartDeferredSend(NetData record)
    {
        lock (record.SendLock)
        {
            if (record != _netData)
            {
                // Dropped meanwhile: its bytes are not going anywhere.
                return;
            }

            PrepareSendBuffer(record);
        }

        StartSend(record, followUp: true);
    }

    /// <summary>Confirms the bytes a send carried; true when a follow-up send of the rest has been prepared.</summary>
    private bool OnBeginSendCallback(SocketAsyncEventArgs args)
    {
        var record = (NetData)args.UserToken!;
        if (args.SocketError != SocketError.Success)
        {
            // isSending stays set: nothing more goes out on this record.
            MarkSendFailed(record, new SocketException((int)args.SocketError).Message);
            return false;
        }

        lock (record.SendLock)
        {
            record.IsSending = false;
            record.SendQueue.Dequeue(args.BytesTransferred);
            if (record == _netData && record.SendQueue.Count > 0)
            {
                record.IsSending = true;
                PrepareSendBuffer(record);
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies the whole send queue into the record's send buffer. Caller holds the send lock.</summary>
    private void PrepareSendBuffer(NetData record)
    {
        var count = record.SendQueue.Count;
        if (record.SendBuffer is null || record.SendBuffer.Length < count)
        {
            var capacity = record.SendBuffer?.Length ?? NetData.InitialBufferSize;
            while (capacity < count)
            {
                capacity *= 2;
            }

            record.SendBuffer = new byte[capacity];
        }

        record.SendQueue.CopyTo(record.SendBuffer);
        record.SendArgs ??= CreateArgs(record);
        record.SendArgs.SetBuffer(record.SendBuffer, 0, count);
    }

    private static void MarkSendFailed(NetData record, string message)
    {
        record.DisconnectMessage = "SOCKET[异步]发送数据异常：" + message;
        record.IsDisconnected = true;
    }
}
