using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Game.Scripting.LuaApi;

namespace Game.Scripting;

// The limits of LuaLimits. The memory cap is kept by the allocator (MemoryAccount): only script
// code running under one of the host's protected calls may see an allocation fail; host frames
// on the stack make the allocator let it through and the host callback reports "not enough
// memory" once it has finished. The time budget runs from the outermost entry of the host into
// Lua and costs an entry one increment: scripts run without hooks, and the Watchdog, which looks
// at every open environment a few times per budget, arms a hook on the running threads of an
// entry that has gone on too long. The hook then stops the script at its current line.
public sealed unsafe partial class LuaEnv
{
    private const string MemoryMessage = "not enough memory";

    // The key of the runtime's arm() in the registry: a light userdata, so reading it allocates nothing.
    private static readonly void* ArmKey = NativeMemory.Alloc(1);

    private readonly object _threadsGate = new();
    private readonly List<IntPtr> _threads = [];
    private long _entrySerial;
    private long _overrunSerial = -1;
    private int _entries;

    /// <summary>Bytes the interpreter holds by its own books.</summary>
    internal long MemoryBytes => _disposed ? 0 : _memory->Used;

    /// <summary>The number of the outermost entry running now (the watchdog compares it between looks), or 0.</summary>
    internal long RunningEntry => Volatile.Read(ref _entries) > 0 ? Volatile.Read(ref _entrySerial) : 0;

    /// <summary>Enters Lua from the host: the allocator may fail, and the outermost entry gets a new number.</summary>
    private int BeginEntry()
    {
        var mayFail = _memory->MayFail;
        _memory->MayFail = 1;
        if (_entries++ == 0)
        {
            Volatile.Write(ref _entrySerial, _entrySerial + 1);
        }

        return mayFail;
    }

    private void EndEntry(int mayFail)
    {
        _memory->MayFail = mayFail;
        if (--_entries == 0 && _threads.Count > 0)
        {
            // No thread runs once the outermost entry is over (an error may have skipped a leave).
            lock (_threadsGate)
            {
                _threads.Clear();
            }
        }
    }

    /// <summary>
    /// Called by the watchdog (on its own thread) when entry <paramref name="serial"/> has run past
    /// the budget: marks it spent and arms the hook on every thread it runs on.
    /// </summary>
    internal void Overrun(long serial)
    {
        lock (_threadsGate)
        {
            if (_closing || RunningEntry != serial)
            {
                return;
            }

            Volatile.Write(ref _overrunSerial, serial);

            // The interpreter allows setting a hook from another thread (it is made for signals).
            lua_sethook(_main, &ArmedHook, LUA_MASKCOUNT, 1);
            foreach (var thread in _threads)
            {
                lua_sethook(thread, &ArmedHook, LUA_MASKCOUNT, 1);
            }
        }
    }

    private void StoreArmFunction()
    {
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(_main, -1, "arm");
        lua_rawsetp(_main, LUA_REGISTRYINDEX, ArmKey);
        Pop(_main, 1);
    }

    private void PushThread(IntPtr thread)
    {
        lock (_threadsGate)
        {
            _threads.Add(thread);
        }
    }

    private void PopThread()
    {
        lock (_threadsGate)
        {
            _threads.RemoveAt(_threads.Count - 1);
        }
    }

    // The hook the watchdog sets: runs at the next instruction of an armed thread, on the main
    // thread, and hands over to the runtime's Lua hook, which can raise the error itself.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ArmedHook(IntPtr l, IntPtr debugInfo)
    {
        lua_sethook(l, null, 0, 0);
        lua_rawgetp(l, LUA_REGISTRYINDEX, ArmKey);
        if (lua_pcallk(l, 0, 0, 0, 0, 0) != LUA_OK)
        {
            Pop(l, 1);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnterThread(IntPtr l)
    {
        var env = FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask);
        var thread = lua_tothread(l, 1);
        if (env is not null && thread != IntPtr.Zero)
        {
            env.PushThread(thread);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LeaveThread(IntPtr l)
    {
        var env = FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask);
        if (env is not null && env._threads.Count > 0)
        {
            env.PopThread();
        }

        return 0;
    }

    /// <summary>Host code runs inside a callback: no allocation may fail until it returns to Lua.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BeginHostCode()
    {
        var mayFail = _memory->MayFail;
        _memory->MayFail = 0;
        _memory->Overdrawn = 0;
        return mayFail;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndHostCode(int mayFail) => _memory->MayFail = mayFail;

    /// <summary>True (once) when host code went past the memory cap since the last look.</summary>
    private bool TakeOverdraft()
    {
        if (_memory->Overdrawn == 0)
        {
            return false;
        }

        _memory->Overdrawn = 0;
        return _memory->Used > _memory->Limit;
    }

    /// <summary>Replaces a callback's results by a memory failure when its host code went past the cap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Settle(IntPtr l, LuaEnv? env, string? context, int results) =>
        env is null || env._memory->Overdrawn == 0 ? results : SettleOverdraft(l, env, context, results);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int SettleOverdraft(IntPtr l, LuaEnv env, string? context, int results)
    {
        if (!env.TakeOverdraft())
        {
            return results;
        }

        // What the callback pushed is garbage now: off the stack, so the collector can take it back.
        lua_settop(l, 0);
        return env.Raise(l, context is null ? MemoryMessage : context + ": " + MemoryMessage, false, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OverBudget(IntPtr l)
    {
        try
        {
            var env = FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask);
            if (env is not null && env.RunningEntry is var entry and not 0 && entry == Volatile.Read(ref env._overrunSerial))
            {
                PushString(l, "the script ran longer than its time budget of " + env.Limits.TimeBudget.TotalSeconds + " s");
                return 1;
            }
        }
        catch (Exception)
        {
            // Never leave a callback with an exception; the next look tries again.
        }

        return 0;
    }
}
