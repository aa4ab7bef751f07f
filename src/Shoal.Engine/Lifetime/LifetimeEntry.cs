namespace Shoal.Engine;

/// <summary>One registered reset: who owns the state, when it runs, what it does and which statics it puts back.</summary>
/// <param name="Owner">The type whose static state the reset puts back.</param>
/// <param name="Phase">When it runs.</param>
/// <param name="Scope">Whether a restart runs it or only a reset for tests.</param>
/// <param name="Name">What the reset does, for logs and failures.</param>
/// <param name="Reset">The reset itself.</param>
/// <param name="Fields">The names of <paramref name="Owner"/>'s static members the reset puts back; a static the list does not name is not owned by it.</param>
public sealed record LifetimeEntry(Type Owner, ResetPhase Phase, ResetScope Scope, string Name, Action Reset, IReadOnlyList<string> Fields);
