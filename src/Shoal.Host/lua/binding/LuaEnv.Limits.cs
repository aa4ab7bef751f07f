using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Game.Scripting.LuaApi;

namespace Game.Scripting;

// The limits of LuaLimits. The memory cap is kept by the allocator (MemoryAccount): only script
// code running under one of the host's protected calls may see an allocation fail; host frames
// on the stack make the allocator let it through and the host callback reports "not enough
// memory" once it has finished. The time budget runs from the outermost entry of the host into
// Lua; a count hook in every Lua thread asks OverBudget every BudgetSteps instructions.
public sealed unsafe partial class LuaEnv
{
    /// <summary>Instructions between two looks at the clock.</summary>
    internal const int BudgetSteps = 10_000;

    private const string MemoryMessage = "not enough memory";

    private long _deadline;
    private int _entries;

    /// <summary>Kilobytes of memory the interpreter holds by its own books.</summary>
    internal long MemoryBytes => _disposed ? 0 : _memory->Used;

    /// <summary>Enters Lua from the host: the allocator may fail, and the outermost entry starts the clock.</summary>
    private int BeginEntry()
    {
        var mayFail = _memory->MayFail;
        _memory->MayFail = 1;
        if (_entries++ == 0)
        {
            _deadline = Stopwatch.GetTimestamp() + (long)(Limits.TimeBudget.TotalSeconds * Stopwatch.Frequency);
        }

        return mayFail;
    }

    private void EndEntry(int mayFail)
    {
        _memory->MayFail = mayFail;
        if (--_entries == 0)
        {
            _deadline = 0;
        }
    }

    /// <summary>Host code runs inside a callback: no allocation may fail until it returns to Lua.</summary>
    private int BeginHostCode()
    {
        var mayFail = _memory->MayFail;
        _memory->MayFail = 0;
        _memory->Overdrawn = 0;
        return mayFail;
    }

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
    private static int Settle(IntPtr l, LuaEnv? env, string? context, int results)
    {
        if (env is null || !env.TakeOverdraft())
        {
            return results;
        }

        // What the callback pushed is garbage now; the message is the interpreter's own interned one.
        lua_settop(l, 0);
        lua_pushboolean(l, 0);
        PushString(l, context is null ? MemoryMessage : context + ": " + MemoryMessage);
        lua_pushboolean(l, 0);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OverBudget(IntPtr l)
    {
        try
        {
            var env = FromId(lua_tointegerx(l, UpvalueIndex(1), null) & EnvironmentMask);
            if (env is not null && env._deadline != 0 && Stopwatch.GetTimestamp() > env._deadline)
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
