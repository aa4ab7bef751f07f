namespace Shoal.Engine;

/// <summary>One registered reset: who owns the state, when it runs and what it does.</summary>
/// <param name="Owner">The type whose static state the reset puts back.</param>
/// <param name="Phase">When it runs.</param>
/// <param name="Scope">Whether a restart runs it or only a reset for tests.</param>
/// <param name="Name">What the reset does, for logs and failures.</param>
/// <param name="Reset">The reset itself.</param>
public sealed record LifetimeEntry(Type Owner, ResetPhase Phase, ResetScope Scope, string Name, Action Reset);
