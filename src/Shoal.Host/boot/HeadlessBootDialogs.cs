namespace Shoal.Host.Boot;

/// <summary>
/// The boot with nobody to ask: no retry dialog (a failure ends the boot), the version refusal
/// answered at once, and the hand-over's wait on the timer wheel.
/// </summary>
public sealed class HeadlessBootDialogs : IBootDialogs
{
    /// <inheritdoc />
    public Task<bool?> AskRetryAsync(string key, object?[]? args, CancellationToken cancellation) => Task.FromResult<bool?>(null);

    /// <inheritdoc />
    public Task ShowVersionRefusalAsync(string? downloadUrl, CancellationToken cancellation) => Task.CompletedTask;

    /// <inheritdoc />
    public Task DelayAsync(float seconds, CancellationToken cancellation) => BootAwait.AsTask(TimerCore.Delay(seconds), cancellation);
}
