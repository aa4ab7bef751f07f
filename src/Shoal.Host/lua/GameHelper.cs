using System.Numerics;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Host.Lua;

/// <summary>
/// Services the scripts call: a module's text files, the version, platform and device, the
/// restart, scene loading, asset preloading, screen orientation, vibration and the Android
/// queries (Wi-Fi, emulator, clipboard, installed Facebook app, status-bar height). The Android
/// queries answer with fixed fallbacks when the call fails, as their documentation says. Main
/// thread only; callbacks run on the main thread.
/// </summary>
public static partial class GameHelper
{
    private const string FacebookPackage = "com.facebook.katana";

    /// <summary>
    /// The text at <paramref name="relativePath"/>: a text asset of the loaded bundles, else the
    /// module's script of that path ("Lobby/Data/x.txt" is the script key "Lobby/Scripts/Data/x.txt");
    /// null when neither has it.
    /// </summary>
    public static string? GetFileContent(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var text = AssetBundleManager.LoadText(relativePath);
        if (!string.IsNullOrEmpty(text))
        {
            return text;
        }

        return relativePath.Contains('/', StringComparison.Ordinal) ? LuaManager.GetScriptContent(relativePath) : null;
    }

    /// <summary>The application's version code (the number after the last "." of the version name).</summary>
    public static int GetVersion() => AppVersion.GetVersionCode();

    /// <summary>
    /// The platform as a <see cref="PlatformType"/> code: Android 1, iPhone 2, Windows 3, otherwise
    /// (and in an editor) 0. The desktop runs the game as the Android target, so it answers 1 there.
    /// </summary>
    public static int GetPlatform()
    {
        if (BasicDefine.EDITOR)
        {
            return (int)PlatformType.Unknown;
        }

        if (BasicDefine.ANDROID)
        {
            return (int)PlatformType.Android;
        }

        if (BasicDefine.IPHONE)
        {
            return (int)PlatformType.IOS;
        }

        return BasicDefine.WINDOW ? (int)PlatformType.Windows : (int)PlatformType.Unknown;
    }

    /// <summary>The device's unique identifier.</summary>
    public static string GetDevice() => DeviceServices.Identity.UniqueIdentifier;

    /// <summary>
    /// Restarts the game in-process: a <see cref="RestartGameComponent"/> goes onto the scene object of
    /// the current <see cref="GameController"/>'s main canvas (the start scene's canvas without a
    /// controller) and restarts when it starts.
    /// </summary>
    public static void RestartGame()
    {
        var controller = GameController.Instance;
        var canvas = (controller is not null && EngineObject.IsAlive(controller) ? controller.MainCanvas : null) ?? UIRoots.Current.MainCanvas
            ?? throw new InvalidOperationException("There is no main canvas to restart the game from.");
        canvas.SceneObject.AddComponent<RestartGameComponent>();
    }

    /// <summary>
    /// Sends an SDK request through the current <see cref="GameController"/>
    /// (<see cref="GameController.SendSdkCommandReq"/>): <paramref name="callback"/> gets the answer's text.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no game controller.</exception>
    public static void SendSdkCommand(string commandReq, string? jsonContent, Action<string>? callback)
    {
        var controller = GameController.Instance is { } live && EngineObject.IsAlive(live)
            ? live
            : throw new InvalidOperationException("There is no game controller to send the SDK command " + commandReq + " through.");
        controller.SendSdkCommandReq(commandReq, jsonContent, callback);
    }

    /// <summary>Calls <paramref name="completeCallback"/> once when <paramref name="operation"/> completes (at once when it has).</summary>
    public static void ListenComplete(GameAwaiter operation, Action? completeCallback)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.OnCompleted(() => completeCallback?.Invoke());
    }

    /// <summary>Calls <paramref name="completeCallback"/> once on the main thread when <paramref name="operation"/> completes.</summary>
    public static void ListenComplete(Task operation, Action? completeCallback)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.GetAwaiter().OnCompleted(() => OnMainThread(() => completeCallback?.Invoke()));
    }

    /// <summary>Loads the scene <paramref name="scenePath"/> in place of the loaded ones (at the end of the frame), then calls <paramref name="callback"/>.</summary>
    public static void LoadSceneAsync(string scenePath, Action? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(scenePath);
        void Loaded(Scene scene)
        {
            if (scene.Name != scenePath)
            {
                return;
            }

            Scenes.SceneLoaded -= Loaded;
            callback?.Invoke();
        }

        Scenes.SceneLoaded += Loaded;
        Scenes.LoadScene(scenePath);
    }

    /// <summary>The screen orientation code: Portrait 1, PortraitUpsideDown 2, LandscapeLeft 3, LandscapeRight 4, AutoRotation 5.</summary>
    public static int GetOrientation() => (int)Screen.Orientation;

    /// <summary>Sets the screen orientation (same codes).</summary>
    public static void SetOrientation(int dir) => Screen.Orientation = (ScreenOrientation)dir;

    /// <summary>Vibrates the device once.</summary>
    public static void Vibrate() => DeviceServices.Vibrator.Vibrate();

    /// <summary>The activity's "IsWifi"; a failed call is logged and counts as Wi-Fi.</summary>
    public static bool IsWifi()
    {
        try
        {
            return SceneHelper.InvokeAndroidMethod<bool>("IsWifi");
        }
        catch (Exception e) when (e is AndroidCallException or ArgumentException)
        {
            Log.Error(e.Message);
            return true;
        }
    }

    /// <summary>The activity's "IsEmulator"; false when the call fails.</summary>
    public static bool IsEmulator()
    {
        try
        {
            return SceneHelper.InvokeAndroidMethod<bool>("IsEmulator");
        }
        catch (Exception e) when (e is AndroidCallException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The activity's "CopyText"; a failed call is logged.</summary>
    public static void CopyText(string content)
    {
        try
        {
            SceneHelper.InvokeAndroidMethod("CopyText", content);
        }
        catch (Exception e) when (e is AndroidCallException or ArgumentException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>The activity's "IsAppInstalled" for the Facebook app; a failed call is logged and counts as not installed.</summary>
    public static bool IsFacebookInstalled()
    {
        try
        {
            return SceneHelper.InvokeAndroidMethod<bool>("IsAppInstalled", FacebookPackage);
        }
        catch (Exception e) when (e is AndroidCallException or ArgumentException)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>(status-bar height in pixels, 0), or (0, 0) on an emulator; a failure of the height query is raised.</summary>
    public static Vector2 GetNotchOffset()
    {
        // The height is asked for in both cases, before the emulator test.
        var height = SceneHelper.InvokeAndroidMethod<int>("GetTopStatusBarHeight");
        return IsEmulator() ? Vector2.Zero : new Vector2(height, 0f);
    }

    private static void OnMainThread(Action action)
    {
        if (MainThread.IsMainThread)
        {
            action();
        }
        else
        {
            MainThread.Post(action);
        }
    }
}
