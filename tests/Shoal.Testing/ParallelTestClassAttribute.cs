namespace Shoal.Testing;

/// <summary>
/// Marks a test class that shares no process resource with other test classes, so it runs beside
/// them (see <see cref="SerialUnlessMarkedCollectionFactory"/>). Only what is the class's own counts:
/// its own engine instance (<c>EngineRuntime.BeginTest</c>, never <c>HostRuntime.BeginTest</c>, whose
/// services live for the process), its own temporary folders, ports taken as port 0, and processes it
/// starts and stops itself. A class that reads or changes the host's services, the Lua environment,
/// the logger's listeners, the engine's process-wide tables or seams, environment variables or a
/// fixed file stays unmarked and runs in the serial collection. The reason says which of its own
/// resources the class uses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ParallelTestClassAttribute : Attribute
{
    /// <summary>Marks the class, saying why it shares nothing with the others.</summary>
    public ParallelTestClassAttribute(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        Reason = reason;
    }

    /// <summary>Why the class shares no process resource.</summary>
    public string Reason { get; }
}
