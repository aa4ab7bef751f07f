using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The memory books of one interpreter, kept in unmanaged memory so the allocator needs no
/// managed object. An allocation beyond the cap fails (Lua then raises "not enough memory") only
/// while script code runs under one of the host's protected calls; while host code is on the
/// stack (inside a host callback, or pushing values from the host) a failure would unwind across
/// .NET frames, so the allocation goes through and the overdraft is reported once the host
/// callback has finished.
/// </summary>
internal unsafe struct MemoryAccount
{
    /// <summary>Bytes the interpreter holds now.</summary>
    public long Used;

    /// <summary>The cap in bytes.</summary>
    public long Limit;

    /// <summary>Non-zero while a failed allocation is safe (script code under a host protected call).</summary>
    public int MayFail;

    /// <summary>Set when an allocation went past the cap while it could not fail.</summary>
    public int Overdrawn;

    // Non-zero while the thread that runs the state frees a block.
    private int _freeing;

    // Non-zero while the watchdog reads the main thread's call frames (see HoldFrees).
    private int _framesRead;

    public static MemoryAccount* Create(long limit)
    {
        var account = (MemoryAccount*)NativeMemory.AllocZeroed((nuint)sizeof(MemoryAccount));
        account->Limit = limit;
        return account;
    }

    public static void Destroy(MemoryAccount* account) => NativeMemory.Free(account);

    /// <summary>The interpreter's allocation function (lua_Alloc).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void* Allocate(void* userData, void* block, nuint oldSize, nuint newSize)
    {
        var account = (MemoryAccount*)userData;

        // For a new block Lua passes the kind of object in oldSize, not a size.
        var held = block == null ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            if (block != null)
            {
                account->Free(block);
                account->Used -= held;
            }

            return null;
        }

        var growth = (long)newSize - held;
        if (growth > 0 && account->Used + growth > account->Limit)
        {
            if (account->MayFail != 0)
            {
                return null;
            }

            account->Overdrawn = 1;
        }

        void* result;
        try
        {
            result = NativeMemory.Realloc(block, newSize);
        }
        catch (OutOfMemoryException)
        {
            result = null;
        }

        if (result == null)
        {
            if (account->MayFail == 0 && growth > 0)
            {
                // The process itself is out of memory with host frames on the stack: failing here
                // would unwind across them, which corrupts the runtime. Stop cleanly instead.
                Environment.FailFast("The Lua interpreter ran out of process memory inside a host call.");
            }

            return null;
        }

        account->Used += growth;
        return result;
    }

    /// <summary>
    /// Holds every free of this state's blocks (called on the watchdog's thread) until
    /// <see cref="ReleaseFrees"/>. Setting a hook walks the main thread's call frames, which the
    /// collector of the thread that runs the state frees when it shrinks its list of frames;
    /// holding frees for the few microseconds of the walk keeps every frame it reads alive (a
    /// frame's block is only ever freed, never moved). A free that comes meanwhile waits for the
    /// walk; this waits for a free already under way.
    /// </summary>
    public static void HoldFrees(MemoryAccount* account)
    {
        Volatile.Write(ref account->_framesRead, 1);

        // The freeing side only orders its own store and load (Free): this barrier makes its
        // store visible here, or ours visible to its load, whichever came first.
        Interlocked.MemoryBarrierProcessWide();
        var spin = default(SpinWait);
        while (Volatile.Read(ref account->_freeing) != 0)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Lets frees go on after <see cref="HoldFrees"/>.</summary>
    public static void ReleaseFrees(MemoryAccount* account) => Volatile.Write(ref account->_framesRead, 0);

    // The hot side of HoldFrees: a store and a load on every free, no locked instruction (on the
    // other side, the process-wide barrier does the work of a fence here).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Free(void* block)
    {
        while (true)
        {
            Volatile.Write(ref _freeing, 1);
            if (Volatile.Read(ref _framesRead) == 0)
            {
                break;
            }

            // The watchdog is walking the frames: step back so it can finish, then try again.
            Volatile.Write(ref _freeing, 0);
            var spin = default(SpinWait);
            while (Volatile.Read(ref _framesRead) != 0)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        NativeMemory.Free(block);
        Volatile.Write(ref _freeing, 0);
    }
}
