using System.Runtime.CompilerServices;
using Shoal.Engine;
using static Shoal.Host.Lua.Binding.LuaApi;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// One Lua environment: a sandboxed interpreter whose scripts reach exactly the types of the
/// binding list (<see cref="GameGenList"/>) through global tables named after their namespaces.
/// Host code runs chunks with <see cref="DoString(string, string)"/>, reads and writes globals, converts script
/// functions and tables into callbacks and interface objects, and calls <see cref="Tick"/> about
/// once a second so that Lua references the host has dropped are released. Main thread only.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object EnvironmentsGate = new();
    [ProcessLifetime("open environments register themselves; each one closes its own")]
    private static LuaEnv?[] _environments = new LuaEnv?[8];
    [ProcessLifetime("counts the handles of every environment; each one releases its own")]
    private static int _liveHandles;

    private readonly IntPtr _main;
    private readonly int _id;
    private readonly int _runtimeRef;
    private readonly int _rawLoadRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _describeErrorRef;
    private readonly int _whereRef;
    private readonly LuaTable _global;
    private readonly List<CustomLoader> _loaders = [];
    private readonly MemoryAccount* _memory;
    private bool _disposed;
    private bool _closing;
    private bool _stateClosing;

    /// <summary>A new environment with the binding list's scripting surface and the default limits.</summary>
    public LuaEnv()
        : this(BindingSurface.Default, LuaLimits.Default)
    {
    }

    /// <summary>A new environment with the binding list's scripting surface and the given limits.</summary>
    public LuaEnv(LuaLimits limits)
        : this(BindingSurface.Default, limits)
    {
    }

    internal LuaEnv(BindingSurface surface)
        : this(surface, LuaLimits.Default)
    {
    }

    internal LuaEnv(BindingSurface surface, LuaLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        MainThread.CheckAccess(nameof(LuaEnv));
        Surface = surface;
        Limits = limits;
        _id = Register(this);
        _memory = MemoryAccount.Create(limits.MemoryLimitBytes);
        _main = lua_newstate(&MemoryAccount.Allocate, _memory);
        if (_main == IntPtr.Zero)
        {
            Unregister(_id);
            MemoryAccount.Destroy(_memory);
            throw new OutOfMemoryException("The Lua interpreter could not be created.");
        }

        // The main thread gets no hook: the watchdog sets one only to stop an overrun (Limits).
        CurrentState = _main;
        Watchdog.Watch(this);
        try
        {
            luaL_openlibs(_main);
            _objectCacheRef = NewWeakTable("v");
            _functionIdsRef = NewWeakTable("k");
            PushGlobalField("load");
            _rawLoadRef = luaL_ref(_main, LUA_REGISTRYINDEX);
            _runtimeRef = LoadRuntime();
            _getRef = RuntimeFunctionRef("get");
            _setRef = RuntimeFunctionRef("set");
            RunRuntime("sandbox", argumentCount: 1, pushArguments: () => lua_rawgeti(_main, LUA_REGISTRYINDEX, _rawLoadRef));
            StoreArmFunction();
            lua_rawgeti(_main, LUA_REGISTRYINDEX, _runtimeRef);
            RawGetField(_main, -1, "raiser");
            lua_rawsetp(_main, LUA_REGISTRYINDEX, RaiserKey);
            Pop(_main, 1);
            _describeErrorRef = RuntimeFunctionRef("describe_error");
            _whereRef = RuntimeFunctionRef("where");
            DefineTypes();
            PushGlobals(_main);
            _global = new LuaTable(new LuaRef(this, luaL_ref(_main, LUA_REGISTRYINDEX), pinned: true));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>How many host handles (functions, tables, callbacks, interface objects, routines) refer into open environments.</summary>
    public static int LiveHandles => Volatile.Read(ref _liveHandles);

    /// <summary>The global table. Reading it gives values as <see cref="LuaTable.Get(string)"/> does; writing converts with the binding.</summary>
    public LuaTable Global => _global;

    /// <summary>True once <see cref="Dispose"/> has closed the interpreter.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>How many host handles refer into this environment.</summary>
    public int HeldReferences => _heldReferences;

    /// <summary>Kilobytes of memory the interpreter uses.</summary>
    public int MemoryKilobytes => _disposed ? 0 : lua_gc(_main, LUA_GCCOUNT, 0);

    internal BindingSurface Surface { get; }

    /// <summary>The Lua thread currently inside a host callback (the main thread outside them).</summary>
    internal IntPtr CurrentState { get; private set; }

    /// <summary>The memory cap and the time budget this environment enforces.</summary>
    public LuaLimits Limits { get; }

    /// <summary>
    /// Runs <paramref name="chunk"/> in the global environment and returns what it returned. Lua
    /// errors (and compile errors) come back as <see cref="LuaScriptError"/>. A chunk name that
    /// starts with '@' names a script file ("@Lobby/Scripts/Main.lua.txt" shows as
    /// "Lobby/Scripts/Main.lua.txt:12:" in messages).
    /// </summary>
    public LuaResults DoString(string chunk, string chunkName = "chunk") => DoString(chunk, chunkName, []);

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        lua_createtable(CurrentState, 0, 0);
        return PopTableHandle(CurrentState);
    }

    /// <summary>
    /// Adds a <c>require</c> searcher that asks <paramref name="loader"/> for a module's script text.
    /// The loader may replace the name with the key it looked up; that key becomes the chunk's
    /// name in error messages. Searchers added earlier are asked first.
    /// </summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        _loaders.Add(loader);
        var index = _loaders.Count - 1;
        RunRuntime("add_loader", argumentCount: 2, pushArguments: () =>
        {
            PushClosure(_main, &LoaderFetch, _id, index);
            lua_rawgeti(_main, LUA_REGISTRYINDEX, _rawLoadRef);
        });
    }

    /// <summary>
    /// The periodic maintenance step: releases the Lua references of host handles that were
    /// collected without being disposed, and lets the Lua collector take a step.
    /// </summary>
    public void Tick()
    {
        if (_disposed)
        {
            return;
        }

        DrainReleased();
        ForgetCollectedDelegates();
        lua_gc(_main, LUA_GCSTEP, 0);

        // What that step queued runs now, under the budget, rather than at the next entry's end.
        if (_finalizersPending && _entries == 0 && !_runningFinalizers)
        {
            RunFinalizers();
        }
    }

    /// <summary>Closes the interpreter. Every handle into this environment stops referring into it.</summary>
    public void Dispose()
    {
        if (_disposed || _closing)
        {
            return;
        }

        _closing = true;

        // Garbage the collector already queued still gets its finalisers, under the budget; objects
        // alive when the interpreter closes get none (closing runs the collector with hooks off).
        if (_main != IntPtr.Zero && _finalizersPending && _entries == 0)
        {
            RunFinalizers();
        }

        // From here on the watchdog touches nothing of this state (it sets hooks under this gate).
        lock (_overrunGate)
        {
            _stateClosing = true;
            if (_overrunCounted)
            {
                _overrunCounted = false;
                Interlocked.Decrement(ref _overrunsPending);
            }
        }

        if (_main != IntPtr.Zero)
        {
            // Closing runs the host's finalizers of the objects scripts still hold, which need this
            // environment; the count of handles is settled afterwards.
            lua_close(_main);
        }

        _disposed = true;
        Interlocked.Add(ref _liveHandles, -_heldReferences);
        _heldReferences = 0;
        while (_released.TryDequeue(out _))
        {
        }

        Unregister(_id);
        _objects.Clear();
        MemoryAccount.Destroy(_memory);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv? FromId(long id)
    {
        var environments = Volatile.Read(ref _environments);
        return (ulong)id < (ulong)environments.Length ? environments[id] : null;
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, "the Lua environment has been closed");

    private static int Register(LuaEnv env)
    {
        lock (EnvironmentsGate)
        {
            var environments = _environments;
            var free = Array.IndexOf(environments, null);
            if (free < 0)
            {
                free = environments.Length;
                if (free > EnvironmentMask)
                {
                    throw new InvalidOperationException("Too many Lua environments are open at once.");
                }

                var grown = new LuaEnv?[environments.Length * 2];
                Array.Copy(environments, grown, environments.Length);
                environments = grown;
            }

            environments[free] = env;
            Volatile.Write(ref _environments, environments);
            return free;
        }
    }

    private static void Unregister(int id)
    {
        lock (EnvironmentsGate)
        {
            _environments[id] = null;
        }
    }

    private int NewWeakTable(string mode)
    {
        lua_createtable(_main, 0, 0);
        lua_createtable(_main, 0, 1);
        PushString(_main, mode);
        RawSetField(_main, -2, "__mode");
        lua_setmetatable(_main, -2);
        return luaL_ref(_main, LUA_REGISTRYINDEX);
    }

    private int LoadRuntime()
    {
        using var stream = typeof(LuaEnv).Assembly.GetManifestResourceStream("Game.Scripting.Runtime.lua")
            ?? throw new InvalidOperationException("The binding runtime is missing from the assembly.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var top = lua_gettop(_main);
        if (LoadText(_main, memory.ToArray(), "=binding") != LUA_OK)
        {
            var message = ToStringValue(_main, -1);
            lua_settop(_main, top);
            throw new InvalidOperationException("The binding runtime does not compile: " + message);
        }

        PushCallbackTable();
        if (lua_pcallk(_main, 1, 1, 0, 0, 0) != LUA_OK)
        {
            var message = ToStringValue(_main, -1);
            lua_settop(_main, top);
            throw new InvalidOperationException("The binding runtime failed: " + message);
        }

        return luaL_ref(_main, LUA_REGISTRYINDEX);
    }

    private void PushCallbackTable()
    {
        lua_createtable(_main, 0, 8);
        SetClosureField("gc", &Collect);
        SetClosureField("tostring", &Describe);
        SetClosureField("eq", &AreEqual);
        SetClosureField("static_members", &StaticMembers);
        SetClosureField("log", &Print);
        SetClosureField("over_budget", &OverBudget);
        SetClosureField("take_error", &TakeError);
        SetClosureField("watch", &WatchThread);
        SetClosureField("note_finalizer", &NoteFinalizer);
        SetClosureField("find", &PatternFind);
        SetClosureField("match", &PatternMatch);
        SetClosureField("gmatch", &PatternGmatch);
        SetClosureField("gsub", &PatternGsub);
    }

    private void SetClosureField(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        PushClosure(_main, function, _id);
        RawSetField(_main, -2, name);
    }

    private int RuntimeFunctionRef(string name)
    {
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(_main, -1, name);
        Remove(_main, -2);
        return luaL_ref(_main, LUA_REGISTRYINDEX);
    }

    private void PushGlobalField(string name)
    {
        PushGlobals(_main);
        RawGetField(_main, -1, name);
        Remove(_main, -2);
    }

    /// <summary>Calls runtime function <paramref name="name"/> with pushed arguments, keeping no result.</summary>
    private void RunRuntime(string name, Action pushArguments, int argumentCount)
    {
        var top = lua_gettop(_main);
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(_main, -1, name);
        Remove(_main, -2);
        pushArguments();
        if (lua_pcallk(_main, argumentCount, 0, 0, 0, 0) != LUA_OK)
        {
            var message = ToStringValue(_main, -1);
            lua_settop(_main, top);
            throw new InvalidOperationException("The binding runtime failed in " + name + ": " + message);
        }
    }

    private void DoRaw(string chunk, Action pushArguments, int argumentCount)
    {
        var top = lua_gettop(_main);
        if (LoadText(_main, System.Text.Encoding.UTF8.GetBytes(chunk), "=binding") != LUA_OK)
        {
            var message = ToStringValue(_main, -1);
            lua_settop(_main, top);
            throw new InvalidOperationException("The binding set-up does not compile: " + message);
        }

        pushArguments();
        if (lua_pcallk(_main, argumentCount, 0, 0, 0, 0) != LUA_OK)
        {
            var message = ToStringValue(_main, -1);
            lua_settop(_main, top);
            throw new InvalidOperationException("The binding set-up failed: " + message);
        }
    }

    private void DefineTypes()
    {
        var listed = Surface.ListedTypes;
        lua_createtable(_main, listed.Count, 0);
        var entries = lua_gettop(_main);
        var n = 0;
        foreach (var type in listed)
        {
            if (Surface.BindingOf(type) is not { } binding)
            {
                continue;
            }

            lua_createtable(_main, 3, 0);
            if (binding.LuaNamespace is null)
            {
                lua_pushboolean(_main, 0);
            }
            else
            {
                PushString(_main, binding.LuaNamespace);
            }

            lua_rawseti(_main, -2, 1);
            PushString(_main, binding.LuaName);
            lua_rawseti(_main, -2, 2);
            PushTypeTable(_main, type);
            lua_rawseti(_main, -2, 3);
            lua_rawseti(_main, entries, ++n);
        }

        var top = lua_gettop(_main);
        lua_rawgeti(_main, LUA_REGISTRYINDEX, _runtimeRef);
        RawGetField(_main, -1, "define_types");
        Remove(_main, -2);
        lua_pushvalue(_main, entries);
        if (lua_pcallk(_main, 1, 0, 0, 0, 0) != LUA_OK)
        {
            var message = ToStringValue(_main, -1);
            lua_settop(_main, top);
            throw new InvalidOperationException("The binding could not define the type tables: " + message);
        }

        lua_settop(_main, entries - 1);
    }
}
