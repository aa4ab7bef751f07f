namespace Shoal.Host.Boot;

/// <summary>
/// What the boot asks of whoever shows it: the retry dialog, the version refusal and the wait
/// before the hand-over. The boot window answers with message boxes and its own timer
/// (<see cref="HotUpdateWnd"/>); <see cref="HeadlessBootDialogs"/> runs the boot with no window.
/// </summary>
public interface IBootDialogs
{
    /// <summary>
    /// Shows the failure <paramref name="key"/> with "Retry" and "Exit": true for "Retry", false for
    /// "Exit", null when no dialog could be shown (the boot then ends as failed).
    /// </summary>
    Task<bool?> AskRetryAsync(string key, object?[]? args, CancellationToken cancellation);

    /// <summary>Shows "The current game version is too low" with "Go to update" (an address is set) or "Exit game", until it is answered.</summary>
    Task ShowVersionRefusalAsync(string? downloadUrl, CancellationToken cancellation);

    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    Task DelayAsync(float seconds, CancellationToken cancellation);
}
