using Shoal.Engine;

namespace Shoal.Host.Process;

/// <summary>
/// Base of the manager components that live for the whole run (audio, object pools, the routine
/// runner): one <typeparamref name="T"/> component on the persistent scene object
/// "DDOLGameObject", which survives scene loads and the restart. All such managers share that one
/// object. Reach the manager through <see cref="Instance"/>; it is created on first use. The host
/// process keeps the holder and the manager of each type (<see cref="HostProcess"/>).
/// </summary>
public abstract class DDOLSingleton<T> : ScriptComponent
    where T : DDOLSingleton<T>, new()
{
    /// <summary>The name of the persistent scene object that holds every such manager.</summary>
    public const string HolderName = "DDOLGameObject";

    static DDOLSingleton()
    {
        // Not an OnApplicationQuit override: a derived manager overriding that would have to
        // remember to call the base, and forgetting it would keep a stale instance.
        Application.Quitting += () => Slot.Manager = null;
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
            var slot = Slot;
            if (EngineObject.IsNull(slot.Manager))
            {
                if (EngineObject.IsNull(slot.Holder))
                {
                    slot.Holder = SceneObject.Find(HolderName) ?? new SceneObject(HolderName);
                }

                slot.Holder!.KeepAcrossLoads();
                slot.Manager = slot.Holder.GetOrAddComponent<T>();
            }

            return (T)slot.Manager!;
        }
    }

    // The holder and the manager of this T, kept by the host process (they outlive the restart).
    private static HostProcess.PersistentSlot Slot => HostProcess.Current.PersistentManager(typeof(T));

    /// <summary>The holder scene object, once found or created.</summary>
    protected static SceneObject? Holder
    {
        get => Slot.Holder;
        set => Slot.Holder = value;
    }

    /// <summary>The manager component, once found or added.</summary>
    protected static T? StoredManager
    {
        get => (T?)Slot.Manager;
        set => Slot.Manager = value;
    }

    /// <summary>A manager's own set-up; empty here.</summary>
    public virtual void Init()
    {
    }
}
