using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Lets a Lua coroutine wait for a host awaitable (<c>GameAwaiter</c>, <c>GameAwaiter&lt;T&gt;</c>,
/// a task with or without a result): the script's global <c>Await(x)</c> suspends the running
/// coroutine and resumes it on the main thread with the result, or raises a Lua error with the
/// failure's message. A coroutine still waiting when its environment closes is dropped. The
/// coroutine must be one the script resumes itself (<c>coroutine.wrap</c>, <c>coroutine.create</c>):
/// an engine routine is resumed by the routine runner and waits with its own yields instead.
/// </summary>
internal static class LuaAwait
{
    /// <summary>The Lua side: defines the global <c>Await</c>.</summary>
    public const string Prelude = """
        local watch = ...
        function Await(awaitable)
          local co, main = coroutine.running()
          if main then error('Await needs a coroutine: it cannot wait on the main Lua thread', 2) end
          local waiting = true
          local done, ok, value = watch(awaitable, function(ok, value)
            waiting = false
            local resumed, message = coroutine.resume(co, ok, value)
            if not resumed then error(message, 0) end
          end)
          if not done then
            repeat ok, value = coroutine.yield() until not waiting
          end
          if not ok then error(value, 2) end
          return value
        end
        """;

    [ProcessLifetime("a cache of how each awaitable type is awaited, the same for every boot")]
    private static readonly ConcurrentDictionary<Type, AwaiterShape?> Shapes = new();

    // What the Lua side calls; handed to the prelude as a value, so no script-visible type carries it.
    private delegate bool Watcher(object awaitable, LuaFunction resume, out bool ok, out object? value);

    /// <summary>Defines <c>Await</c> in <paramref name="env"/>.</summary>
    public static void Install(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.DoString(Prelude, "@HotPatch/Await.lua", new Watcher(Watch)).Dispose();
    }

    /// <summary>
    /// Waits for <paramref name="awaitable"/>. Already complete: true, with the outcome in
    /// <paramref name="ok"/> and <paramref name="value"/> (the result, or the failure's message), and
    /// <paramref name="resume"/> is not kept. Otherwise false, and <paramref name="resume"/> is called
    /// once on the main thread with the outcome when it completes, unless its environment has closed.
    /// </summary>
    public static bool Watch(object awaitable, LuaFunction resume, out bool ok, out object? value)
    {
        ArgumentNullException.ThrowIfNull(awaitable);
        ArgumentNullException.ThrowIfNull(resume);
        var shape = Shapes.GetOrAdd(awaitable.GetType(), AwaiterShape.Of)
            ?? throw new ArgumentException(awaitable.GetType().Name + " cannot be awaited: Await takes a GameAwaiter or a task.", nameof(awaitable));
        var awaiter = shape.GetAwaiter(awaitable);
        if (shape.IsCompleted(awaiter))
        {
            (ok, value) = Outcome(shape, awaiter);
            resume.Dispose();
            return true;
        }

        ((INotifyCompletion)awaiter).OnCompleted(() =>
        {
            if (MainThread.IsMainThread)
            {
                Resume(shape, awaiter, resume);
            }
            else
            {
                MainThread.Post(() => Resume(shape, awaiter, resume));
            }
        });
        ok = false;
        value = null;
        return false;
    }

    private static void Resume(AwaiterShape shape, object awaiter, LuaFunction resume)
    {
        using (resume)
        {
            if (resume.Handle.Env.IsDisposed)
            {
                // The environment closed while the coroutine waited: nothing is left to resume.
                return;
            }

            var (ok, value) = Outcome(shape, awaiter);
            try
            {
                resume.Invoke(ok, value).Dispose();
            }
            catch (LuaScriptError e)
            {
                // The coroutine failed after it was resumed; nobody up its stack can catch that now.
                Log.Error(e.Message);
            }
        }
    }

    private static (bool Ok, object? Value) Outcome(AwaiterShape shape, object awaiter)
    {
        try
        {
            return (true, shape.GetResult(awaiter));
        }
        catch (Exception e)
        {
            return (false, e.Message);
        }
    }

    // How to await one type: its GetAwaiter, and the awaiter's IsCompleted and GetResult.
    private sealed class AwaiterShape(MethodInfo getAwaiter, PropertyInfo isCompleted, MethodInfo getResult)
    {
        public static AwaiterShape? Of(Type type)
        {
            // A task made without a result may be a task of an internal placeholder type: it has none.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Task<>) && !type.GetGenericArguments()[0].IsVisible)
            {
                type = typeof(Task);
            }

            var getAwaiter = type.GetMethod("GetAwaiter", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            var awaiterType = getAwaiter?.ReturnType;
            if (awaiterType is null || !typeof(INotifyCompletion).IsAssignableFrom(awaiterType))
            {
                return null;
            }

            var isCompleted = awaiterType.GetProperty("IsCompleted", BindingFlags.Public | BindingFlags.Instance);
            var getResult = awaiterType.GetMethod("GetResult", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            return isCompleted is null || getResult is null ? null : new AwaiterShape(getAwaiter!, isCompleted, getResult);
        }

        public object GetAwaiter(object awaitable) => getAwaiter.Invoke(awaitable, null)!;

        public bool IsCompleted(object awaiter) => (bool)isCompleted.GetValue(awaiter)!;

        public object? GetResult(object awaiter)
        {
            try
            {
                return getResult.Invoke(awaiter, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
        }
    }
}
