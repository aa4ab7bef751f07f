using System.Collections.Concurrent;

namespace Shoal.Engine;

/// <summary>
/// The engine's state that lives for the whole process, as instances: the logger's switches, the
/// shared HTTP client, the instance-id counter... <see cref="Current"/> is the one instance; the
/// static names callers use are thin accessors over it. Each service keeps its state in a small
/// type of its own, which <see cref="Get{T}"/> makes on first use (once, even when threads race),
/// as its static form was made.
/// </summary>
public sealed class EngineProcess
{
    private readonly ConcurrentDictionary<Type, Lazy<object>> _services = new();

    /// <summary>The engine process: the one instance, made with the process.</summary>
    [ProcessLifetime("the one object that holds the engine's process-wide state")]
    public static EngineProcess Current { get; } = new();

    /// <summary>The state of the service whose state type is <typeparamref name="T"/>, made on first use; callable from any thread.</summary>
    internal T Get<T>()
        where T : class, new() =>
        (T)_services.GetOrAdd(typeof(T), static _ => new Lazy<object>(static () => new T(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
