using System.Numerics;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Host.Tests.UI;

namespace Shoal.Host.Tests.App;

/// <summary>The game services that go through the root controller: SDK commands, the restart, the root canvas's geometry.</summary>
public sealed class GameServicesControllerTests : IDisposable
{
    private const string StandInBoot = """
        { "name": "HotUpdateWnd", "rectTransform": {}, "components": [ { "type": "Shoal.Host.Tests.UI.ProbeWnd", "fields": { "Ui": false } } ] }
        """;

    private readonly UISandbox _ui = new();
    private readonly GameController _controller;
    private readonly LuaEnv _env = new();

    public GameServicesControllerTests()
    {
        ComponentTypes.Register<ProbeWnd>();
        _ui.AddResources(("UI/HotUpdateWnd.prefab", StandInBoot));
        AndroidBridge.Activity = new HeadlessActivity();
        var canvas = _ui.Canvas.SceneObject;
        // The object stays inactive until enableLog is set, since activation is what awakens the
        // controller.
        canvas.SetActive(false);
        _controller = canvas.AddComponent<GameController>();
        _controller.enableLog = false;
        canvas.SetActive(true);
        Log.Enabled = true;
        _ui.Frame();
    }

    public void Dispose()
    {
        // The Lua environment goes first, while the sandbox that its callbacks reach into still
        // exists.
        _env.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void A_script_sends_an_sdk_command_and_hears_the_answer()
    {
        _env.DoString("Game.GameHelper.SendSdkCommand('PayReq', '', function(reply) answer = reply end)").Dispose();
        // Plays the platform's part by hand; the Lua function receives only the payload after the
        // name.
        _controller.OnSdkCommandAck("PayAck {\"ok\":1}");
        Assert.Equal("{\"ok\":1}", _env.Global.Get("answer"));
    }

    [Fact]
    public void RestartGame_puts_the_restart_on_the_controllers_canvas()
    {
        GameHelper.RestartGame();
        Assert.NotNull(_controller.SceneObject.GetComponent<RestartGameComponent>());
    }

    [Fact]
    public void ConvertToVector3_maps_screen_fractions_by_the_root_canvas()
    {
        // Fractions are taken from the centre and scaled by a hundredth of the canvas size. On a
        // 1920 by 1080 canvas, (1, 0) would give x 9.6 and y -5.4, and (0.5, 0.5) gives 0 for
        // both. Depth runs from -49 at 0 to 49 at 1.
        var size = _controller.ThisT.Rect.Size * 0.01f;
        Assert.Equal(new Vector3(size.X * 0.5f, size.Y * -0.5f, 49f), SceneHelper.ConvertToVector3(1f, 0f, 1f));
        Assert.Equal(new Vector3(0f, 0f, -49f), SceneHelper.ConvertToVector3(0.5f, 0.5f, 0f));
    }
}
