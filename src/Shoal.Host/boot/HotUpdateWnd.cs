using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.Boot;

/// <summary>
/// The boot window, the first window of every run (template "UI/HotUpdateWnd"): a view of the
/// <see cref="BootSequence"/> it starts. It shows each status as it is reported on one status line
/// (<see cref="Tip"/>) and a progress bar (<see cref="Slider"/>, 0 to 100), asks the retry dialog
/// ("Retry" or "Exit") and the version dialog with message boxes, waits out the hand-over on its own
/// timer, and closes once the scripts have started. Closing or destroying it (a restart) cancels the
/// boot. Level 5, never closed by the back key.
/// </summary>
public sealed class HotUpdateWnd : UIWnd
{
    /// <summary>The module the boot brings up to date.</summary>
    public const string BootModule = BootSequence.BootModule;

    /// <summary>The language package's file name, as the status line names it.</summary>
    public const string LanguagesPackage = BootSequence.LanguagesPackage;

    /// <summary>The table package's file name, as the status line names it.</summary>
    public const string TablesPackage = BootSequence.TablesPackage;

    /// <summary>Seconds between "Entering game" and the hand-over to the Lua environment.</summary>
    public const float HandOverDelay = BootSequence.HandOverDelay;

    /// <summary>Seconds the progress bar takes to reach a new value.</summary>
    public const float ProgressTweenSeconds = 0.3f;

    /// <summary>The status line; bound in the template (its field "tip").</summary>
    [TemplateField("tip")]
    public Text? Tip;

    /// <summary>The progress bar, 0 to 100; bound in the template (its field "slider").</summary>
    [TemplateField("slider")]
    public Slider? Slider;

    private Tween? _tweener;
    private float _tweenTarget;
    private CancellationTokenSource? _cancel;

    /// <inheritdoc />
    public override int OrderInLayer => (int)UILayerLevel.UIHigh;

    /// <inheritdoc />
    public override bool EscapeClose => false;

    /// <summary>The boot this window shows, once it has started.</summary>
    internal BootSequence? Boot { get; private set; }

    /// <summary>The running module update, or null.</summary>
    internal IModuleUpdate? Actor => Boot?.ModuleUpdate;

    /// <inheritdoc />
    protected override void OnStart() => RunBoot();

    /// <inheritdoc />
    protected override void OnClose()
    {
        _cancel?.Cancel();
        _tweener?.Kill();
        _tweener = null;
    }

    private async void RunBoot()
    {
        try
        {
            var session = HostSession.Current;
            var boot = session.CreateBoot(new WindowDialogs(this));
            Boot = boot;
            _cancel = CancellationTokenSource.CreateLinkedTokenSource(session.Cancellation);
            boot.StatusReported += Show;
            await boot.RunAsync(_cancel.Token);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Show(BootStatus status)
    {
        switch (status.Kind)
        {
            case BootStatusKind.Progress:
                SetProgress(status.Progress);
                break;
            case BootStatusKind.Text or BootStatusKind.Failure:
                if (!string.IsNullOrEmpty(status.Key))
                {
                    Tip?.Transform.SetTextI18n(status.Key, status.ParameterArray());
                }

                break;
            case BootStatusKind.HandedOver:
                Close();
                break;
        }
    }

    private void SetProgress(float value)
    {
        var target = value * 100f;
        if (_tweener is { IsActive: true } && _tweenTarget == target)
        {
            // A tween restarted for the same value would start from nothing each time and never
            // arrive; the one already heading there runs on.
            return;
        }

        _tweener?.Kill();
        _tweener = null;
        if (Slider is not { } bar)
        {
            return;
        }

        if (bar.Value > target)
        {
            // The bar never animates backwards.
            bar.Value = target;
            return;
        }

        _tweenTarget = target;
        _tweener = Tweens.To(() => bar.Value, v => bar.Value = v, target, ProgressTweenSeconds).SetTarget(bar);
    }

    // The boot's questions, as this window's message boxes and timer.
    private sealed class WindowDialogs(HotUpdateWnd window) : IBootDialogs
    {
        public async Task<bool?> AskRetryAsync(string key, object?[]? args, CancellationToken cancellation)
        {
            var box = MessageBox.Create(MessageBoxType.OkCancel, key, args);
            if (box is null)
            {
                return null;
            }

            box.SetCancelTextI18n("Exit");
            box.SetOkTextI18n("Retry");
            return await BootAwait.OrCancelled(Answer(box), cancellation);
        }

        public async Task ShowVersionRefusalAsync(string? downloadUrl, CancellationToken cancellation)
        {
            var box = MessageBox.Create(MessageBoxType.Ok, "The current game version is too low");
            if (box is not null)
            {
                box.SetOkTextI18n(string.IsNullOrEmpty(downloadUrl) ? "Exit game" : "Go to update");
                await BootAwait.OrCancelled(Answer(box), cancellation);
            }
        }

        public Task DelayAsync(float seconds, CancellationToken cancellation) => BootAwait.AsTask(window.Delay(seconds), cancellation);

        private static async Task<bool> Answer(MessageBox box) => await box.WaitAsync();
    }
}
