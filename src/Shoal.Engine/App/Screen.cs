namespace Shoal.Engine;

/// <summary>
/// Facts about the screen (the window on the desktop). The backend sets the size, safe area and
/// orientation when they change; the game sets the sleep timeout and multi-touch and the backend
/// applies them.
/// </summary>
public static class Screen
{
    /// <summary>The <see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The <see cref="SleepTimeout"/> value that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    /// <summary>Raised after <see cref="SetSize"/> changed the size.</summary>
    public static event Action? SizeChanged
    {
        add => EngineProcess.Current.Get<SizeListeners>().SizeChanged += value;
        remove => EngineProcess.Current.Get<SizeListeners>().SizeChanged -= value;
    }

    /// <summary>Width in pixels.</summary>
    public static int Width => EngineInstance.Current.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => EngineInstance.Current.ScreenHeight;

    /// <summary>The area not covered by notches or system bars, in pixels from the lower left; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => EngineInstance.Current.SafeArea ?? new Rect(0, 0, EngineInstance.Current.ScreenWidth, EngineInstance.Current.ScreenHeight);
        set => EngineInstance.Current.SafeArea = value;
    }

    /// <summary>How the screen is held (landscape for this game).</summary>
    public static ScreenOrientation Orientation { get => EngineInstance.Current.Orientation; set => EngineInstance.Current.Orientation = value; }

    /// <summary>Dots per inch; 96 unless the backend knows better.</summary>
    public static float Dpi { get => EngineInstance.Current.Dpi; set => EngineInstance.Current.Dpi = value; }

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get => EngineInstance.Current.SleepTimeout; set => EngineInstance.Current.SleepTimeout = value; }

    /// <summary>Whether more than one touch is tracked at a time.</summary>
    public static bool MultiTouchEnabled { get => EngineInstance.Current.MultiTouchEnabled; set => EngineInstance.Current.MultiTouchEnabled = value; }

    /// <summary>Sets the size (the backend calls this when the window is resized).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels is not possible.");
        }

        if (width == EngineInstance.Current.ScreenWidth && height == EngineInstance.Current.ScreenHeight)
        {
            return;
        }

        EngineInstance.Current.ScreenWidth = width;
        EngineInstance.Current.ScreenHeight = height;
        EngineProcess.Current.Get<SizeListeners>().Raise();
    }

    /// <summary>Clears a safe area that was set, so that it is the whole screen again.</summary>
    public static void ResetSafeArea() => EngineInstance.Current.SafeArea = null;

    /// <summary>Who listens to size changes: the renderer subscribes once, for the process (<see cref="EngineProcess"/>).</summary>
    private sealed class SizeListeners
    {
        public event Action? SizeChanged;

        public void Raise() => SizeChanged?.Invoke();
    }
}
