using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;

namespace Shoal.Host.Lua;

// Updating a content module for the scripts.
public static partial class GameHelper
{
    /// <summary>
    /// Brings the module <paramref name="moduleName"/> up to date (its <see cref="AssetBundleUpdateActor"/>):
    /// <paramref name="progresschanged"/> hears the progress from 0 to 1 and <paramref name="completed"/>
    /// gets a new Lua table { success = bool, elapse = milliseconds since the update began, error =
    /// { status text key, its parameters... } } when it ends. While an update of the module is running
    /// already, nothing more happens: neither callback is attached.
    /// </summary>
    public static void UpdateModule(string moduleName, Action<float>? progresschanged, Action<LuaTable>? completed)
    {
        ArgumentException.ThrowIfNullOrEmpty(moduleName);
        var actor = AssetBundleUpdateActor.Create(moduleName, out var isFromCache);
        if (isFromCache)
        {
            return;
        }

        if (progresschanged is not null)
        {
            actor.ProgressChanged += progresschanged;
        }

        actor.Completed += () =>
        {
            if (completed is null || LuaManager.Env is not { IsDisposed: false } env)
            {
                return;
            }

            using var table = ResultTable(env, actor);
            completed(table);
        };
        actor.Start();
    }

    // { success, elapse, error = { key, params... } }, made in the scripts' environment.
    private static LuaTable ResultTable(LuaEnv env, AssetBundleUpdateActor actor)
    {
        var elapse = unchecked((int)(EngineClock.TickCount - actor.StartTickCount));
        var key = string.IsNullOrEmpty(actor.ShowTextKey) ? null : actor.ShowTextKey;
        object?[] error = [key, .. actor.ShowTextParams ?? []];
        using var made = env.DoString(
            "local success, elapse, n = ... local error = {} for i = 1, n do error[i] = select(3 + i, ...) end return { success = success, elapse = elapse, error = error }",
            "chunk",
            [actor.Result == true, elapse, error.Length, .. error]);
        return made.Take<LuaTable>(0)!;
    }
}
