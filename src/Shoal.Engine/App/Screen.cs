namespace Shoal.Engine;

/// <summary>
/// Facts about the screen (the window on the desktop). The backend sets the size, safe area and
/// orientation when they change; the game sets the sleep timeout and multi-touch and the backend
/// applies them.
/// </summary>
[ProcessLifetime("the screen the platform reports")]
public static class Screen
{
    /// <summary>The <see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The <see cref="SleepTimeout"/> value that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    private static int _width = 1920;
    private static int _height = 1080;
    private static Rect? _safeArea;

    /// <summary>Raised after <see cref="SetSize"/> changed the size.</summary>
    public static event Action? SizeChanged;

    /// <summary>Width in pixels.</summary>
    public static int Width => _width;

    /// <summary>Height in pixels.</summary>
    public static int Height => _height;

    /// <summary>The area not covered by notches or system bars, in pixels from the lower left; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _width, _height);
        set => _safeArea = value;
    }

    /// <summary>How the screen is held (landscape for this game).</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Dots per inch; 96 unless the backend knows better.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Whether more than one touch is tracked at a time.</summary>
    public static bool MultiTouchEnabled { get; set; }

    /// <summary>Sets the size (the backend calls this when the window is resized).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels is not possible.");
        }

        if (width == _width && height == _height)
        {
            return;
        }

        _width = width;
        _height = height;
        SizeChanged?.Invoke();
    }

    /// <summary>Clears a safe area that was set, so that it is the whole screen again.</summary>
    public static void ResetSafeArea() => _safeArea = null;
}
