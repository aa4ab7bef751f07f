using HotPatch;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Game;

/// <summary>
/// The boot window, the first window of every run (template "UI/HotUpdateWnd"): it loads the remote
/// settings, refuses an installed version below the allowed minimum, loads the language and table
/// packages, brings the module "Lobby" up to date and hands over to the Lua environment, showing one
/// status line (<see cref="tip"/>) and a progress bar (<see cref="slider"/>, 0 to 100). Every failure
/// ends in a dialog offering "Retry" (the whole sequence again) or "Exit". Level 5, never closed by
/// the back key.
/// </summary>
public sealed class HotUpdateWnd : UIWnd
{
    /// <summary>The module the boot brings up to date.</summary>
    public const string BootModule = "Lobby";

    /// <summary>The language package's file name, as the status line names it.</summary>
    public const string LanguagesPackage = "languages.pkg";

    /// <summary>The table package's file name, as the status line names it.</summary>
    public const string TablesPackage = "tables.pkg";

    /// <summary>Seconds between "Entering game" and the hand-over to the Lua environment.</summary>
    public const float HandOverDelay = 0.3f;

    /// <summary>Seconds the progress bar takes to reach a new value.</summary>
    public const float ProgressTweenSeconds = 0.3f;

    // The host's given names: the template binds tip and slider, the boot's steps keep theirs.
#pragma warning disable IDE1006
    /// <summary>The status line; bound in the template.</summary>
    public Text? tip;

    /// <summary>The progress bar, 0 to 100; bound in the template.</summary>
    public Slider? slider;

    private IModuleUpdate? _actor;
    private Tween? _tweener;
    private float _tweenTarget;

    /// <inheritdoc />
    public override int OrderInLayer => (int)UILayerLevel.UIHigh;

    /// <inheritdoc />
    public override bool EscapeClose => false;

    /// <summary>The running module update, or null.</summary>
    internal IModuleUpdate? Actor => _actor;

    /// <inheritdoc />
    protected override void OnStart() => _executeHotUpdateAsync();

    /// <summary>Mirrors the running update: its progress, and its status text when it changed.</summary>
    protected override void OnUpdate()
    {
        if (_actor is not { } actor)
        {
            return;
        }

        set_progress(actor.Progress ?? 0f);
        if (actor.IsShowTextChanged)
        {
            _setText(actor.ShowTextKey, actor.ShowTextParams);
            actor.IsShowTextChanged = false;
        }
    }

    /// <inheritdoc />
    protected override void OnClose()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    private async void _executeHotUpdateAsync()
    {
        try
        {
            set_progress(0f);
            if (!await _loadAppsettingAsync())
            {
                // Which server, and whether it could not be reached or its document was refused.
                _showErrorMessageAndRetry(AppSettings.FailureKey ?? "Network connection failed", AppSettings.FailureParams ?? []);
                return;
            }

            if (await _testAppNeedUpdate())
            {
                Common.QuitGame();
                return;
            }

            _setText("Loading: {0}", [LanguagesPackage]);
            if (!await PackagesManager.LoadLanguagesAsync())
            {
                _showErrorMessageAndRetry("Download data package failed: {0}", [LanguagesPackage]);
                return;
            }

            _setText("Loading: {0}", [TablesPackage]);
            if (!await PackagesManager.LoadTablesAsync())
            {
                _showErrorMessageAndRetry("Download data package failed: {0}", [TablesPackage]);
                return;
            }

            if (BasicDefine.ENABLE_HOT)
            {
                var actor = HostRuntime.Services.ModuleUpdates?.Invoke(BootModule) ?? new AssetBundleModuleUpdate(BootModule);
                _actor = actor;
                actor.Completed += on_update_complete;
                actor.Start();
            }
            else
            {
                on_update_complete();
            }
        }
        catch (Exception e)
        {
            // A failure thrown by a called step ends this run of the sequence; it is only logged.
            Log.Exception(e);
        }
    }

    private async Task<bool> _loadAppsettingAsync()
    {
        _setText("Loading configuration", []);
        return await AppSettings.LoadAsync();
    }

    private async GameAwaiter<bool> _testAppNeedUpdate()
    {
        if (Common.GetVersionCode() >= AppSettings.AllowMinVersion)
        {
            return false;
        }

        var url = AppSettings.AppDownloadUrl;
        var box = MessageBox.Create(MessageBoxType.Ok, "The current game version is too low");
        BootFailed?.Invoke(I18n.__("The current game version is too low"));
        if (box is not null)
        {
            box.SetOkTextI18n(string.IsNullOrEmpty(url) ? "Exit game" : "Go to update");
            await box.WaitAsync();
        }

        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenUrl(url);
        }

        return true;
    }

    private async void _showErrorMessageAndRetry(string lanKey, object?[]? args)
    {
        try
        {
            _setText(lanKey, args);
            var box = MessageBox.Create(MessageBoxType.OkCancel, lanKey, args);
            if (box is null)
            {
                return;
            }

            box.SetCancelTextI18n("Exit");
            box.SetOkTextI18n("Retry");
            BootFailed?.Invoke(I18n.__(lanKey, args));
            if (await box.WaitAsync())
            {
                _executeHotUpdateAsync();
            }
            else
            {
                Common.QuitGame();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void _setText(string? lankey, object?[]? lanparams)
    {
        if (string.IsNullOrEmpty(lankey))
        {
            return;
        }

        tip?.Transform.SetTextI18n(lankey, lanparams);
        Log.Info(I18n.__(lankey, lanparams));
    }

    private void set_progress(float value)
    {
        var target = value * 100f;
        if (_tweener is { IsActive: true } && _tweenTarget == target)
        {
            // The mirror sets the progress every frame: a tween restarted each frame would start from
            // nothing each time and never move; the one already heading there runs on.
            return;
        }

        _tweener?.Kill();
        _tweener = null;
        if (slider is not { } bar)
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

    private void on_update_complete()
    {
        var actor = _actor;
        if (actor is not null)
        {
            actor.Completed -= on_update_complete;
            if (actor.Result != true)
            {
                _actor = null;
                _showErrorMessageAndRetry(actor.ShowTextKey ?? "Download data package failed: {0}", actor.ShowTextParams);
                return;
            }
        }

        _setText("Entering game", []);
        on_finish();
        _actor = null;
    }

    private async void on_finish()
    {
        try
        {
            set_progress(1f);
            await Delay(HandOverDelay);
            LuaManager.Init();
            Close();
            if (LobbyMainHasRun())
            {
                BootCompleted?.Invoke();
            }
            else
            {
                // The environment logged the script's error; whoever waits for the boot hears of it.
                BootFailed?.Invoke("Lobby.Main did not run (the log has the script's error)");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
#pragma warning restore IDE1006

    private static bool LobbyMainHasRun()
    {
        if (LuaManager.luaEnv is not { IsDisposed: false } env)
        {
            return false;
        }

        using var loaded = env.DoString("return package.loaded['Lobby.Main'] ~= nil", "chunk");
        return loaded.Count > 0 && loaded[0] is true;
    }

    /// <summary>Raised when the boot has handed over to the Lua environment (the lobby's main script has run).</summary>
    [ProcessLifetime("a hook of the one start-up place (the desktop's exit after the boot)")]
    public static event Action? BootCompleted;

    /// <summary>Raised with the translated text when the boot ends in a dialog (the retry dialog, or the version refusal).</summary>
    [ProcessLifetime("a hook of the one start-up place (the desktop's exit after the boot)")]
    public static event Action<string>? BootFailed;
}
