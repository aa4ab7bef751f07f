using System.Text.Json.Nodes;
using Shoal.Engine.Device;

namespace Shoal.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for the game's Android activity: the headless activity's answers, plus
/// the SDK commands "InitReq", "GetDeviceInfoReq" and "LoginReq" (a guest login with the device's
/// identifier), so that the scripts' SDK flow runs on a desktop as on a phone.
/// </summary>
public sealed class DesktopActivity : HeadlessActivity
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
}
