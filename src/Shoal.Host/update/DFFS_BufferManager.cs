using Shoal.Engine;

namespace DownloaderForFileSmart;

/// <summary>
/// The pool of receive and copy buffers of <see cref="DFFS_Helper.TASK_BUFFER_SIZE"/> bytes. Range
/// tasks take and return buffers on the main thread and the join does on a worker thread, so
/// both operations take one lock. The pool never shrinks.
/// </summary>
[ProcessLifetime("a pool of receive buffers shared by every download")]
public static class DFFS_BufferManager
{
    private static readonly Stack<byte[]> _buffers = new();
    private static readonly Lock Gate = new();

    /// <summary>Buffers waiting in the pool.</summary>
    public static int PooledCount
    {
        get
        {
            lock (Gate)
            {
                return _buffers.Count;
            }
        }
    }

    /// <summary>The buffer returned last, or a new one when the pool is empty.</summary>
    public static byte[] Allocate()
    {
        lock (Gate)
        {
            return _buffers.Count > 0 ? _buffers.Pop() : new byte[DFFS_Helper.TASK_BUFFER_SIZE];
        }
    }

    /// <summary>Gives a buffer back to the pool.</summary>
    public static void Recycle(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (Gate)
        {
            _buffers.Push(buffer);
        }
    }
}
