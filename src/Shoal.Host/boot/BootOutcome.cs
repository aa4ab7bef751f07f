namespace Shoal.Host.Boot;

/// <summary>How a boot ended (or, for <see cref="BootSequence.Settled"/>, how its first attempt did).</summary>
/// <param name="Kind">What happened.</param>
/// <param name="Text">For a failure or refusal, the translated text the dialog shows; otherwise null.</param>
public sealed record BootOutcome(BootOutcomeKind Kind, string? Text = null)
{
    /// <summary>The lobby's main script has run.</summary>
    public static BootOutcome Completed { get; } = new(BootOutcomeKind.Completed);

    /// <summary>The boot was cancelled (a restart, or its window went away).</summary>
    public static BootOutcome Cancelled { get; } = new(BootOutcomeKind.Cancelled);
}
