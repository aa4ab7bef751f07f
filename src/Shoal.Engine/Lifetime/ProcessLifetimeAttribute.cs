namespace Shoal.Engine;

/// <summary>
/// Marks static state that lives for the whole process: a restart keeps it, and only a test may
/// put it back (through a <see cref="ResetScope.Tests"/> entry of a <see cref="LifetimeRegistry"/>).
/// On a type it covers every static field of the type (and of its nested types); on a field,
/// property or event it covers that member alone. The reason says why the state may outlive a boot.
/// Every other mutable static belongs to a type whose reset is registered for the restart.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, Inherited = false)]
public sealed class ProcessLifetimeAttribute : Attribute
{
    /// <summary>Marks the state, saying why it lives for the process.</summary>
    public ProcessLifetimeAttribute(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        Reason = reason;
    }

    /// <summary>Why the state lives for the whole process.</summary>
    public string Reason { get; }
}
