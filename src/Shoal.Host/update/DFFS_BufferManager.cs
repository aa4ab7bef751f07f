using Shoal.Engine;

namespace Shoal.Host.Update;

/// <summary>
/// The pool of receive and copy buffers of <see cref="DFFS_Helper.TASK_BUFFER_SIZE"/> bytes. Range
/// tasks take and return buffers on the main thread and the join does on a worker thread, so
/// both operations take one lock. The pool never shrinks; it belongs to the host process
/// (<see cref="Shoal.Host.Process.HostProcess"/>).
/// </summary>
public static class DFFS_BufferManager
{
    private static readonly Lock Gate = new();

    private static Stack<byte[]> Buffers => global::Shoal.Host.Process.HostProcess.Current.ReceiveBuffers;

    /// <summary>Buffers waiting in the pool.</summary>
    public static int PooledCount
    {
        get
        {
            lock (Gate)
            {
                return Buffers.Count;
            }
        }
    }

    /// <summary>The buffer returned last, or a new one when the pool is empty.</summary>
    public static byte[] Allocate()
    {
        lock (Gate)
        {
            return Buffers.Count > 0 ? Buffers.Pop() : new byte[DFFS_Helper.TASK_BUFFER_SIZE];
        }
    }

    /// <summary>Gives a buffer back to the pool.</summary>
    public static void Recycle(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (Gate)
        {
            Buffers.Push(buffer);
        }
    }
}
