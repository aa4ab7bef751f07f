using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua;

// Preloading a list of assets from the bundles.
public static partial class GameHelper
{
    /// <summary>
    /// Preloads the assets of the Lua sequence <paramref name="luatable"/> (paths; ".prefab" as
    /// templates, ".png"/".jpg" as sprites, ".mp3"/".wav"/".ogg" as sounds, ".ttf"/".ttc" as fonts;
    /// anything else is logged and counts as loaded) and calls <paramref name="loadcompleteCallback"/>
    /// once when every load has finished (at once for an empty table). All loads start before any is
    /// waited for; a load that fails is reported and not counted, so the callback then never comes.
    /// </summary>
    public static void LoadResourcesAsync(LuaTable luatable, Action? loadcompleteCallback)
    {
        ArgumentNullException.ThrowIfNull(luatable);
        Preload(Sequence(luatable), StartLoad, loadcompleteCallback);
    }

    /// <summary>The counting of <see cref="LoadResourcesAsync"/> over any loads (null: nothing to wait for).</summary>
    internal static void Preload(IReadOnlyList<string> paths, Func<string, GameAwaiter?> startLoad, Action? loadcompleteCallback)
    {
        if (paths.Count == 0)
        {
            loadcompleteCallback?.Invoke();
            return;
        }

        var finished = 0;
        void Finished()
        {
            finished++;
            if (finished == paths.Count)
            {
                loadcompleteCallback?.Invoke();
            }
        }

        foreach (var path in paths)
        {
            var load = startLoad(path);
            if (load is null)
            {
                Finished();
                continue;
            }

            load.OnCompleted(() =>
            {
                try
                {
                    load.GetResult();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    return;
                }

                Finished();
            });
        }
    }

    // The asynchronous load for the path's kind of asset, or null (logged) for a kind it cannot preload.
    private static GameAwaiter? StartLoad(string path)
    {
        var dot = path.LastIndexOf('.');
        var extension = dot < 0 ? string.Empty : path[dot..].ToLowerInvariant();
        switch (extension)
        {
            case ".prefab":
                return (GameAwaiter)AssetBundleManager.LoadAssetAsync<ObjectTemplate>(path);
            case ".png" or ".jpg":
                return (GameAwaiter)AssetBundleManager.LoadAssetAsync<Sprite>(path);
            case ".mp3" or ".wav" or ".ogg":
                return (GameAwaiter)AssetBundleManager.LoadAssetAsync<AudioClip>(path);
            case ".ttf" or ".ttc":
                return (GameAwaiter)AssetBundleManager.LoadAssetAsync<Font>(path);
            default:
                Log.Error("LoadResourcesAsync无法识别的预加载资源: " + path);
                return null;
        }
    }

    // The entries 1 … n of a Lua sequence, as texts.
    private static List<string> Sequence(LuaTable table)
    {
        using var values = table.Handle.Env.DoString("local t = ... return table.unpack(t, 1, #t)", "chunk", table);
        var paths = new List<string>(values.Count);
        foreach (var value in values)
        {
            paths.Add(value as string ?? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
        }

        return paths;
    }
}
