using System.Text.Json.Nodes;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for the game's Android activity: the headless activity's answers, plus
/// the SDK commands "InitReq", "GetDeviceInfoReq" and "LoginReq" (a guest login with the device's
/// identifier), so that the scripts' SDK flow runs on a desktop as on a phone. Every call is
/// logged by method name (and command name), never with its contents.
/// </summary>
public sealed class DesktopActivity : HeadlessActivity, IAndroidActivity
{
    /// <summary>Creates the activity with its built-in commands.</summary>
    public DesktopActivity()
    {
        RegisterCommand("InitReq", _ => new JsonObject { ["success"] = true });
        RegisterCommand("GetDeviceInfoReq", _ => new JsonObject
        {
            ["success"] = true,
            ["platform"] = "desktop",
            ["deviceId"] = DeviceServices.Identity.UniqueIdentifier,
            ["isEmulator"] = IsEmulator,
        });
        RegisterCommand("LoginReq", _ => new JsonObject
        {
            ["success"] = true,
            ["loginType"] = "guest",
            ["openId"] = DeviceServices.Identity.UniqueIdentifier,
        });
    }

    /// <inheritdoc />
    object? IAndroidActivity.CallStatic(string className, string methodName, object?[] arguments)
    {
        // The contents may be a player's text or an SDK request: the log gets the names only.
        var command = methodName == "SendCommandReq" && arguments.Length > 1 && arguments[1] is string name ? " " + name : string.Empty;
        Log.Info("[DesktopActivity] " + methodName + command);
        return CallStatic(className, methodName, arguments);
    }
}
