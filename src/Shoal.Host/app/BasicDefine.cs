using Game;
using Shoal.Engine;

namespace BasicLib;

/// <summary>
/// The platform and build flags the host and the scripts branch on. All false until
/// <see cref="Init"/> runs at start-up; scripts may read and set them.
/// </summary>
[ProcessLifetime("the platform and build flags, set at start-up")]
public static class BasicDefine
{
    /// <summary>Running inside the editor.</summary>
    public static bool EDITOR;

    /// <summary>Built for Android.</summary>
    public static bool ANDROID;

    /// <summary>Built for iOS.</summary>
    public static bool IPHONE;

    /// <summary>Built for Windows.</summary>
    public static bool WINDOW;

    /// <summary>Built for macOS (never set by <see cref="Init"/>).</summary>
    public static bool MAC;

    /// <summary>On a phone, outside the editor.</summary>
    public static bool MOBILE;

    /// <summary>On an Android phone, outside the editor.</summary>
    public static bool MOBILE_ANDROID;

    /// <summary>On an iPhone, outside the editor.</summary>
    public static bool MOBILE_IPHONE;

    /// <summary>Logging is on.</summary>
    public static bool ENABLE_LOG;

    /// <summary>Hot update is on.</summary>
    public static bool ENABLE_HOT;

    /// <summary>
    /// Sets every flag from the build's facts and the start scene's switches. Hot update is
    /// always on outside the editor; the engine's logger is switched to match the log switch, and
    /// with logging on the log collector (<see cref="LogCat"/>) is started.
    /// </summary>
    public static void Init(bool isEditor, PlatformType platform, bool enableLog, bool enableHot)
    {
        EDITOR = isEditor;
        ANDROID = platform == PlatformType.Android;
        IPHONE = platform == PlatformType.IOS;
        WINDOW = platform == PlatformType.Windows;
        MAC = false;

        ENABLE_HOT = !EDITOR || enableHot;

        MOBILE = !EDITOR && (ANDROID || IPHONE);
        MOBILE_ANDROID = !EDITOR && ANDROID;
        MOBILE_IPHONE = !EDITOR && IPHONE;

        ENABLE_LOG = enableLog;
        Log.Enabled = enableLog;
        if (enableLog)
        {
            LogCat.Init();
        }
    }
}
