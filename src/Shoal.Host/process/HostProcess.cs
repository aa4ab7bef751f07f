using System.Collections.Concurrent;
using Shoal.Engine;

namespace Shoal.Host.Process;

/// <summary>
/// The host's services that live for the whole process, as instances: what a restart keeps by
/// design (the timer wheel, the translations and the chosen language, the platform flags, the
/// configuration set at start-up, the installed seams...). <see cref="Current"/> is the one
/// instance; the static names the scripts and the host's code use are thin accessors over it.
/// Each service keeps its state in a type of its own, which <see cref="Get{T}"/> makes on first
/// use, as its static form was made; so this folder names no other folder of the host, and every
/// folder may reach it.
/// </summary>
public sealed class HostProcess
{
    private readonly ConcurrentDictionary<Type, object> _services = new();
    private readonly ConcurrentDictionary<Type, PersistentSlot> _persistentManagers = new();

    /// <summary>The host process: the one instance, made with the process.</summary>
    [ProcessLifetime("the one object that holds the host's process-wide services")]
    public static HostProcess Current { get; } = new();

    /// <summary>The pool of download buffers (<c>DFFS_BufferManager</c>); made with the process, as workers take from it too.</summary>
    internal Stack<byte[]> ReceiveBuffers { get; } = new();

    /// <summary>The state of the service whose state type is <typeparamref name="T"/>, made on first use; callable from any thread.</summary>
    internal T Get<T>()
        where T : class, new() => (T)_services.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The holder object and the component of the persistent manager of <paramref name="managerType"/> (<c>DDOLSingleton</c>).</summary>
    internal PersistentSlot PersistentManager(Type managerType) => _persistentManagers.GetOrAdd(managerType, static _ => new PersistentSlot());

    /// <summary>Where one persistent manager lives: its holder object and its component, once found or made.</summary>
    internal sealed class PersistentSlot
    {
        /// <summary>The holder scene object ("DDOLGameObject").</summary>
        internal SceneObject? Holder { get; set; }

        /// <summary>The manager component.</summary>
        internal ScriptComponent? Manager { get; set; }
    }
}
