using Shoal.Engine;

namespace Shoal.Host.Platform;

/// <summary>
/// The platform and build flags the host and the scripts branch on. All false until
/// <see cref="Init"/> runs at start-up; scripts may read and set them. They are state of the
/// host process (<see cref="HostProcess"/>).
/// </summary>
public static class BasicDefine
{
    /// <summary>Running inside the editor.</summary>
    public static bool EDITOR
    {
        get => S.Editor;
        set => S.Editor = value;
    }

    /// <summary>Built for Android.</summary>
    public static bool ANDROID
    {
        get => S.Android;
        set => S.Android = value;
    }

    /// <summary>Built for iOS.</summary>
    public static bool IPHONE
    {
        get => S.IPhone;
        set => S.IPhone = value;
    }

    /// <summary>Built for Windows.</summary>
    public static bool WINDOW
    {
        get => S.Window;
        set => S.Window = value;
    }

    /// <summary>Built for macOS (never set by <see cref="Init"/>).</summary>
    public static bool MAC
    {
        get => S.Mac;
        set => S.Mac = value;
    }

    /// <summary>On a phone, outside the editor.</summary>
    public static bool MOBILE
    {
        get => S.Mobile;
        set => S.Mobile = value;
    }

    /// <summary>On an Android phone, outside the editor.</summary>
    public static bool MOBILE_ANDROID
    {
        get => S.MobileAndroid;
        set => S.MobileAndroid = value;
    }

    /// <summary>On an iPhone, outside the editor.</summary>
    public static bool MOBILE_IPHONE
    {
        get => S.MobileIPhone;
        set => S.MobileIPhone = value;
    }

    /// <summary>Logging is on.</summary>
    public static bool ENABLE_LOG
    {
        get => S.EnableLog;
        set => S.EnableLog = value;
    }

    /// <summary>Hot update is on.</summary>
    public static bool ENABLE_HOT
    {
        get => S.EnableHot;
        set => S.EnableHot = value;
    }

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

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="BasicDefine"/> that the host process holds.</summary>
    internal sealed class ProcessState
    {
        internal bool Editor;
        internal bool Android;
        internal bool IPhone;
        internal bool Window;
        internal bool Mac;
        internal bool Mobile;
        internal bool MobileAndroid;
        internal bool MobileIPhone;
        internal bool EnableLog;
        internal bool EnableHot;
    }
}
