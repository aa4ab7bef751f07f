using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shoal.Engine;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

// The limits of LuaLimits. The memory cap is kept by the allocator (MemoryAccount): only script
// code running under one of the host's protected calls may see an allocation fail; host frames
// on the stack make the allocator let it through and the host callback reports "not enough
// memory" once it has finished. The time budget runs from the outermost entry of the host into
// Lua. The Watchdog, which looks at every open environment a few times per budget, marks an entry
// that has gone on too long (Overrun) and counts it, and keeps doing so at every look until the
// entry is over. The stop reaches the script in one of two ways:
// - The main thread carries no hook at all while its budget lasts (a count hook makes the
//   interpreter look at it on every instruction, which halves the speed of plain script code).
//   For an overrun the watchdog itself sets StopHook on it. Lua lets a hook be set from outside
//   the running code (its own interpreter does so from a signal handler); the main thread lives
//   as long as the environment, whose Dispose waits for the watchdog (the overrun gate), and the
//   watchdog holds the state's frees while lua_sethook walks its call frames (MemoryAccount).
//   StopHook runs on the main thread and hands over to the runtime's Lua hook, which stops the
//   script at its current line. The owning thread takes the hook off when the entry ends.
// - Coroutines, which the collector may free at any time, are never touched from outside: each
//   one carries the watch hook, set by its creator on the thread that runs the state; every
//   WatchCount instructions it reads one process-wide counter and returns, and once the counter
//   says an entry is overrun it finds its environment and hands over to the same Lua hook.
public sealed unsafe partial class LuaEnv
{
    private const string MemoryMessage = "not enough memory";

    // Instructions between two looks of the watch hook: a look is a few nanoseconds, so this is
    // cheap, and a runaway script is caught within microseconds of the watchdog's mark.
    private const int WatchCount = 4096;

    // The key of the runtime's arm() in the registry: a light userdata, so reading it allocates nothing.
    private static readonly void* ArmKey = NativeMemory.Alloc(1);

    [ProcessLifetime("how many environments have an entry to stop; each one takes its own back")]
    private static int _overrunsPending;

    private readonly object _overrunGate = new();
    private long _entrySerial;
    private long _overrunSerial = -1;
    private bool _overrunCounted;
    private bool _mainHooked;
    private int _entries;
    private bool _finalizersPending;
    private bool _runningFinalizers;
    private int _runFinalizersRef;
    private int _dropFinalizersRef;
    private long _pendingCharge;
    private readonly Dictionary<long, long> _charges = [];

    /// <summary>Bytes the interpreter holds by its own books.</summary>
    internal long MemoryBytes => _disposed ? 0 : _memory->Used;

    /// <summary>The number of the outermost entry running now (the watchdog compares it between looks), or 0.</summary>
    internal long RunningEntry => Volatile.Read(ref _entries) > 0 ? Volatile.Read(ref _entrySerial) : 0;

    /// <summary>True when the entry running now has spent its time budget.</summary>
    internal bool BudgetSpent => RunningEntry is var entry and not 0 && entry == Volatile.Read(ref _overrunSerial);

    /// <summary>True while the main thread carries a hook (only while an overrun is being stopped).</summary>
    internal bool MainThreadHooked => !_disposed && lua_gethook(_main) != IntPtr.Zero;

    /// <summary>The text of the budget's error.</summary>
    internal string BudgetMessage => "the script ran longer than its time budget of " + Limits.TimeBudget.TotalSeconds + " s";

    /// <summary>Enters Lua from the host: the allocator may fail, and the outermost entry gets a new number.</summary>
    private int BeginEntry()
    {
        var mayFail = _memory->MayFail;
        _memory->MayFail = 1;

        // The number first, then the count: the watchdog, reading the count first, never pairs
        // a new entry's count with the number of the entry before it.
        if (_entries == 0)
        {
            Volatile.Write(ref _entrySerial, _entrySerial + 1);
        }

        Volatile.Write(ref _entries, _entries + 1);
        return mayFail;
    }

    private void EndEntry(int mayFail)
    {
        _memory->MayFail = mayFail;

        // A volatile write, so the look at the flags below cannot come before it (see Overrun).
        var entries = _entries - 1;
        Volatile.Write(ref _entries, entries);
        if (entries != 0)
        {
            return;
        }

        if (Volatile.Read(ref _overrunCounted) || Volatile.Read(ref _mainHooked))
        {
            TakeBackOverrun();
        }

        if (_finalizersPending && !_runningFinalizers && !_closing)
        {
            RunFinalizers();
        }
    }

    /// <summary>
    /// Called by the watchdog (on its own thread) at every look while entry <paramref name="serial"/>
    /// runs past the budget: marks it spent, for the watch hook of a running coroutine to see, and
    /// sets StopHook on the main thread (again at every look: a stop the main thread missed, say
    /// a trap a weakly ordered processor showed it before the hook, comes at the next one).
    /// Touches no Lua thread but the main one, and that one only while the state is open.
    /// </summary>
    internal void Overrun(long serial)
    {
        lock (_overrunGate)
        {
            if (_stateClosing || RunningEntry != serial)
            {
                return;
            }

            Volatile.Write(ref _overrunSerial, serial);
            if (!_overrunCounted)
            {
                Volatile.Write(ref _overrunCounted, true);
                Interlocked.Increment(ref _overrunsPending);
            }

            Volatile.Write(ref _mainHooked, true);
            MemoryAccount.HoldFrees(_memory);
            try
            {
                // Looked at again after the process-wide barrier of HoldFrees: either the end of
                // the entry shows here, or that end sees _mainHooked and takes the hook off (under
                // this gate, so after this). So no hook set for an entry outlives it.
                if (RunningEntry == serial)
                {
                    lua_sethook(_main, &StopHook, LUA_MASKCOUNT, 1);
                }
            }
            finally
            {
                MemoryAccount.ReleaseFrees(_memory);
            }
        }
    }

    // At the end of an outermost entry (on the thread that runs the state): the overrun's count
    // is given back and the main thread's hook comes off, both under the gate the watchdog sets
    // them under.
    private void TakeBackOverrun()
    {
        lock (_overrunGate)
        {
            if (_overrunCounted)
            {
                _overrunCounted = false;
                Interlocked.Decrement(ref _overrunsPending);
            }

            if (_mainHooked && !_stateClosing)
            {
                _mainHooked = false;
                lua_sethook(_main, null, 0, 0);
            }
        }
    }

    private void StoreArmFunction()
    {
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(_main, -1, "arm");
        lua_rawsetp(_main, LUA_REGISTRYINDEX, ArmKey);
        Pop(_main, 1);
        _runFinalizersRef = RuntimeFunctionRef("run_finalizers");
        _dropFinalizersRef = RuntimeFunctionRef("drop_finalizers");
    }

    /// <summary>Gives a coroutine of this environment the watch hook (from the thread that runs it).</summary>
    internal static void Watch(IntPtr thread) => lua_sethook(thread, &WatchHook, LUA_MASKCOUNT, WatchCount);

    // Runs on the thread that runs the state, every WatchCount instructions of every coroutine.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void WatchHook(IntPtr l, IntPtr debugInfo)
    {
        if (Volatile.Read(ref _overrunsPending) == 0)
        {
            return;
        }

        try
        {
            if (OwnerOf(l) is { } env && env.BudgetSpent)
            {
                Arm(l);
            }
        }
        catch (Exception)
        {
            // Never leave a hook with an exception; the next look tries again.
        }
    }

    // The hook the watchdog sets on the main thread for an overrun; runs on the thread that runs
    // the state, at the main thread's next instruction.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void StopHook(IntPtr l, IntPtr debugInfo)
    {
        try
        {
            if (OwnerOf(l) is { } env && env.BudgetSpent)
            {
                Arm(l);
            }
            else if (IsMainThread(l))
            {
                // Set for an entry that is over: the main thread runs without a hook again.
                lua_sethook(l, null, 0, 0);
            }
            else
            {
                // A coroutine made while the main thread had it; its creator gives it the watch
                // hook at once, this is only in case.
                Watch(l);
            }
        }
        catch (Exception)
        {
            // Never leave a hook with an exception; the watchdog sets it again.
        }
    }

    // The runtime's Lua hook can raise the error itself; a host hook cannot.
    private static void Arm(IntPtr l)
    {
        lua_rawgetp(l, LUA_REGISTRYINDEX, ArmKey);
        if (lua_pcallk(l, 0, 0, 0, 0, 0) != LUA_OK)
        {
            Pop(l, 1);
        }
    }

    private static IntPtr MainThreadOf(IntPtr l)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        var main = lua_tothread(l, -1);
        Pop(l, 1);
        return main;
    }

    private static bool IsMainThread(IntPtr l) => MainThreadOf(l) == l;

    // The environment whose state thread l belongs to: the registry's main thread tells.
    private static LuaEnv? OwnerOf(IntPtr l)
    {
        var main = MainThreadOf(l);
        foreach (var env in Volatile.Read(ref _environments))
        {
            if (env is not null && env._main == main)
            {
                return env;
            }
        }

        return null;
    }

    // C.watch([thread]): after a stop, the calling thread's usual hook back (none for the main
    // thread, the watch hook for a coroutine); or the watch hook on a new coroutine.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WatchThread(IntPtr l)
    {
        var thread = lua_type(l, 1) == LUA_TTHREAD ? lua_tothread(l, 1) : l;
        if (IsMainThread(thread))
        {
            lua_sethook(thread, null, 0, 0);
        }
        else
        {
            Watch(thread);
        }

        return 0;
    }

    // C.note_finalizer(): the collector queued a script's finaliser (called with hooks off: it only notes).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NoteFinalizer(IntPtr l)
    {
        if (FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask) is { } env)
        {
            env._finalizersPending = true;
        }

        return 0;
    }

    /// <summary>
    /// Runs the finalisers the collector queued, as one entry with its own budget; once the budget
    /// is spent the rest are dropped (a finaliser that never ends must not come back every frame).
    /// </summary>
    private void RunFinalizers()
    {
        _runningFinalizers = true;
        _finalizersPending = false;
        var l = _main;
        var top = lua_gettop(l);
        try
        {
            lua_checkstack(l, 2);
            lua_rawgeti(l, LUA_REGISTRYINDEX, _runFinalizersRef);
            var mayFail = BeginEntry();
            _depth++;
            int status;
            try
            {
                status = lua_pcallk(l, 0, 0, 0, 0, 0);
            }
            finally
            {
                _depth--;
                EndEntry(mayFail);
            }

            if (status != LUA_OK)
            {
                var message = ToStringValue(l, -1) ?? "(error object is not a string)";
                lua_settop(l, top);
                lua_rawgeti(l, LUA_REGISTRYINDEX, _dropFinalizersRef);
                var dropped = lua_pcallk(l, 0, 1, 0, 0, 0) == LUA_OK ? lua_tointegerx(l, -1, null) : 0;
                Log.Warning("[LuaEnv] script finalisers stopped (" + message + "); " + dropped + " more dropped");
            }
        }
        finally
        {
            lua_settop(l, top);
            _runningFinalizers = false;
        }
    }

    /// <summary>
    /// Counts <paramref name="bytes"/> of host memory about to be made for the script running now
    /// (a container of a size the script chose) against its environment's memory cap: past the cap
    /// it fails with "not enough memory", which the script can catch. The bytes stay counted while
    /// the script holds the object the host call hands it. Outside script calls it does nothing.
    /// </summary>
    internal static void ReserveForScript(long bytes)
    {
        foreach (var env in Volatile.Read(ref _environments))
        {
            if (env is null || env._disposed || env._depth == 0 || !MainThread.IsMainThread)
            {
                continue;
            }

            if (bytes < 0 || env._memory->Used + env._pendingCharge + bytes > env._memory->Limit)
            {
                throw new BindingError(MemoryMessage);
            }

            env._pendingCharge += bytes;
            return;
        }
    }

    /// <summary>True while a script of any open environment runs (a host call from a script is on the stack).</summary>
    internal static bool IsScriptRunning
    {
        get
        {
            foreach (var env in Volatile.Read(ref _environments))
            {
                if (env is { _disposed: false, _depth: > 0 })
                {
                    return true;
                }
            }

            return false;
        }
    }

    // The object a reserving host call hands the script carries the reservation until it is released.
    private void ChargeSlot(long slot)
    {
        _charges[slot] = _pendingCharge;
        _memory->Used += _pendingCharge;
        _pendingCharge = 0;
    }

    private void ReleaseCharge(long slot)
    {
        if (_charges.Remove(slot, out var bytes))
        {
            _memory->Used -= bytes;
        }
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
            if (env is not null && env.BudgetSpent)
            {
                PushString(l, env.BudgetMessage);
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
