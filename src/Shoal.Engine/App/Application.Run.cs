namespace Shoal.Engine;

public static partial class Application
{
    /// <summary>Raised once when the application quits, after the components' OnApplicationQuit.</summary>
    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Raised when the application is paused (true) or resumed (false), after the components' OnApplicationPause.</summary>
    public static event Action<bool>? PauseChanged
    {
        add => State.PauseChanged += value;
        remove => State.PauseChanged -= value;
    }

    /// <summary>True once <see cref="Quit"/> has taken effect; the frame loop stops.</summary>
    public static bool HasQuit { get => EngineInstance.Current.HasQuit; private set => EngineInstance.Current.HasQuit = value; }

    /// <summary>True while the application is paused (sent to the background).</summary>
    public static bool IsPaused { get => EngineInstance.Current.IsPaused; private set => EngineInstance.Current.IsPaused = value; }

    /// <summary>The frame rate the backend aims for; -1 for the platform's default.</summary>
    public static int TargetFrameRate { get => EngineInstance.Current.TargetFrameRate; set => EngineInstance.Current.TargetFrameRate = value; }

    /// <summary>The platform's services (opening URLs, the clipboard); a recording implementation unless the backend sets one.</summary>
    public static IPlatformServices Platform
    {
        get => State.Platform;
        set => State.Platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Quits: every awake component gets OnApplicationQuit, <see cref="Quitting"/> is raised, the
    /// stored settings are saved when changed and the frame loop stops. Inside a frame this takes
    /// effect at the end of the frame. A second call does nothing.
    /// </summary>
    public static void Quit()
    {
        var engine = FrameLoop.Current;
        if (engine is not null && engine.IsInFrame)
        {
            engine.DeferQuit();
            return;
        }

        QuitNow();
    }

    /// <summary>Opens a web address with the platform's browser.</summary>
    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        State.Platform.OpenUrl(url);
    }

    /// <summary>
    /// Tells the components that the application was paused or resumed (the backend calls this when
    /// the window is minimised or restored). Nothing happens when the state does not change.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        var all = World.All;
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var component = all[i];
            if (!component.IsLive)
            {
                continue;
            }

            try
            {
                component.CallOnApplicationPause(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        State.RaisePauseChanged(paused);
    }

    internal static void QuitNow()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        var all = World.All;
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var component = all[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            try
            {
                component.CallOnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        try
        {
            State.RaiseQuitting();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        try
        {
            StoredSettings.SaveIfDirty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Saving the stored settings failed: {e.Message}");
        }
    }

    internal static void ResetRunState()
    {
        HasQuit = false;
        IsPaused = false;
    }
}
