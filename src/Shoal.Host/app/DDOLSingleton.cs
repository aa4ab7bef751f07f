using Shoal.Engine;

namespace Game;

/// <summary>
/// Base of the manager components that live for the whole run (audio, object pools, the routine
/// runner): one <typeparamref name="T"/> component on the persistent scene object
/// "DDOLGameObject", which survives scene loads and the restart. All such managers share that one
/// object. Reach the manager through <see cref="Instance"/>; it is created on first use.
/// </summary>
[ProcessLifetime("the persistent managers live on \"DDOLGameObject\", which survives the restart")]
public abstract class DDOLSingleton<T> : ScriptComponent
    where T : DDOLSingleton<T>, new()
{
    /// <summary>The name of the persistent scene object that holds every such manager.</summary>
    public const string HolderName = "DDOLGameObject";

    // Names kept as the scripts and the restart know them.
#pragma warning disable IDE1006
    /// <summary>The holder scene object, once found or created.</summary>
    protected static SceneObject? go;

    /// <summary>The manager component, once found or added.</summary>
    protected static T? _Instance;
#pragma warning restore IDE1006

    static DDOLSingleton()
    {
        // Not an OnApplicationQuit override: a derived manager overriding that would have to
        // remember to call the base, and forgetting it would keep a stale instance.
        Application.Quitting += () => _Instance = null;
    }

    /// <summary>
    /// The manager: when there is none (or it was destroyed), the holder is found by name in the
    /// loaded scenes or created, marked to survive scene loads, and given the component when it
    /// lacks one.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.IsNull(_Instance))
            {
                if (EngineObject.IsNull(go))
                {
                    go = SceneObject.Find(HolderName) ?? new SceneObject(HolderName);
                }

                go!.KeepAcrossLoads();
                _Instance = go.GetOrAddComponent<T>();
            }

            return _Instance!;
        }
    }

    /// <summary>A manager's own set-up; empty here.</summary>
    public virtual void Init()
    {
    }
}
