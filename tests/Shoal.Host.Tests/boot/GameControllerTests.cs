/*
 * Exercises the root controller on a sandboxed canvas whose frames are stepped by hand, with a
 * headless activity in place of the Android side. The constructor adds the controller while the
 * canvas is inactive, switches it on and runs one frame, so a test begins with the boot window
 * already open. Back key tests open probe windows at chosen levels and read the calls each probe
 * recorded, while protocol tests send a request and give the acknowledgement by hand or let the
 * activity send it. The activity, the Lua environment and the controller instance are static, so a
 * test sets the ones it needs before it acts.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Host.Tests.UI;

namespace Shoal.Host.Tests.Boot;

/// <summary>The root controller on the start scene's "Canvas": its main loop, the back key and the SDK protocol.</summary>
public sealed class GameControllerTests : IDisposable
{
    // Stands in for the boot window, which the controller opens as it starts; not a UI window, so the back key passes it by.
    private const string StandInBoot = """
        { "name": "HotUpdateWnd", "rectTransform": {}, "components": [ { "type": "Shoal.Host.Tests.UI.ProbeWnd", "fields": { "Ui": false } } ] }
        """;

    /// <summary>
    /// Leaves Ui at the default of ProbeWnd, unlike the boot window above, so the back key takes it
    /// into account.
    /// </summary>
    private const string Probe = """
        { "name": "Probe", "rectTransform": {}, "components": [ { "type": "Shoal.Host.Tests.UI.ProbeWnd" } ] }
        """;

    private readonly UISandbox _ui = new();
    private readonly GameController _controller;
    private readonly HeadlessActivity _activity = new();

    public GameControllerTests()
    {
        ComponentTypes.Register<ProbeWnd>();
        // The replaced text includes its quotes, so only the name changes and the type ending in
        // ProbeWnd stays as it is.
        _ui.AddResources(("UI/HotUpdateWnd.prefab", StandInBoot), ("UI/Probe.prefab", Probe), ("UI/Probe2.prefab", Probe.Replace("\"Probe\"", "\"Probe2\"")));
        AndroidBridge.Activity = _activity;
        var canvas = _ui.Canvas.SceneObject;
        // The component is added to an inactive canvas so that enableLog is already false when
        // SetActive(true) wakes the controller.
        canvas.SetActive(false);
        _controller = canvas.AddComponent<GameController>();
        _controller.enableLog = false;
        canvas.SetActive(true);
        // The controller's log switch turned the logger off; the tests read what is logged.
        Log.Enabled = true;
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Starting_up_sets_the_version_frame_rate_and_flags_and_opens_the_boot_window()
    {
        Assert.Same(_controller, GameController.Instance);
        Assert.Equal(AppVersion.GetVersionCode(), SysDefines.Version);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(BasicDefine.ANDROID && BasicDefine.ENABLE_HOT && !BasicDefine.EDITOR);
        // Only the first two calls are compared, so whatever the probe records after its start
        // does not matter.
        Assert.Equal(["awake", "start"], Assert.IsType<ProbeWnd>(_ui.Windows.FindWnd("HotUpdateWnd")).Calls.Take(2));
        Assert.Same(_ui.UIParent, _controller.UIParent);
        Assert.Same(_ui.EffectUp, _controller.EffectUp);

        // A second controller removes its own object.
        var second = new SceneObject("Canvas2", rectTransform: true);
        // The variable still holds a reference afterwards, so the destroyed object has to be
        // recognised with IsNull and not with a plain null check.
        second.AddComponent<GameController>();
        Assert.True(EngineObject.IsNull(second));
        Assert.Same(_controller, GameController.Instance);
    }

    [Theory]
    [InlineData(true, "message box")]
    [InlineData(false, "")]
    public void The_back_key_closes_the_topmost_window_of_levels_4_to_7_only_when_it_allows_it(bool escapeClose, string closed)
    {
        // The lower window would allow closing. That it stays open even when the box refuses shows
        // that the topmost window uses up the key: it is passed neither to the window below nor to
        // the scripts.
        var normal = Open("UI/Probe", (int)UILayerLevel.UINormal, escape: true);
        var box = Open("UI/Probe2", (int)UILayerLevel.UIMessageBox, escape: escapeClose);
        var escapes = InstallBridge();

        PressBack();

        // With an empty name the left side is false, so the box must not have recorded a close.
        Assert.Equal(closed == "message box", box.Calls.Contains("close"));
        Assert.DoesNotContain("close", normal.Calls);
        Assert.Equal(0, escapes());
    }

    [Fact]
    public void The_back_key_with_no_window_of_those_levels_asks_the_scripts_once()
    {
        // This level lies outside the searched range, so the window is passed over although it
        // allows escape.
        Open("UI/Probe", (int)UILayerLevel.UIHintMessage, escape: true);
        var escapes = InstallBridge();

        PressBack();

        Assert.Equal(1, escapes());
    }

    [Fact]
    public void A_failing_main_loop_step_is_logged_and_the_loop_goes_on()
    {
        var ran = 0;
        // The failing timer is due at 0.01 s and the counting one at 0.05 s. Both fall within the
        // 0.2 s run, so ran reaches 1 only if the loop outlives the exception.
        TimerCore.ScheduleOnce(0.01f, () => throw new InvalidOperationException("bad timer"));
        TimerCore.ScheduleOnce(0.05f, () => ran++);
        _ui.Run(0.2);
        Assert.Equal(1, ran);
        Assert.Contains(_ui.Logged.Errors, e => e.Contains("bad timer", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_request_waits_for_its_acknowledgement_oldest_first()
    {
        var replies = new List<string>();
        _controller.SendSdkCommandReq("PayReq", "", reply => replies.Add("first " + reply));
        _controller.SendSdkCommandReq("PayReq", "{\"amount\":6}", reply => replies.Add("second " + reply));
        // A request without a callback is not kept waiting: three requests and two matching
        // acknowledgements leave the pending list empty.
        _controller.SendSdkCommandReq("PayReq", null, null);

        // The word before the blank pairs the acknowledgement with its request, PayAck with
        // PayReq, and the rest is the reply. LoginAck matches nothing here, so no callback runs.
        _controller.OnSdkCommandAck("LoginAck {}");
        Assert.Empty(replies);
        _controller.OnSdkCommandAck("PayAck {\"ok\":1}");
        _controller.OnSdkCommandAck("PayAck {\"ok\":2}");

        Assert.Equal(["first {\"ok\":1}", "second {\"ok\":2}"], replies);
        Assert.Empty(_controller.PendingSdkCommands);
        Assert.Throws<FormatException>(() => _controller.OnSdkCommandAck("PayAck"));
    }

    [Fact]
    public void The_activitys_acknowledgement_reaches_the_controller_on_Canvas_in_a_later_frame()
    {
        _activity.RegisterCommand("InitReq", _ => new System.Text.Json.Nodes.JsonObject { ["success"] = true });
        string? reply = null;
        // The reply is still null right after the call, so the acknowledgement is not delivered
        // inside it but by the next frame.
        _controller.SendSdkCommandReq("InitReq", null, r => reply = r);
        Assert.Null(reply);

        _ui.Frame();

        Assert.Equal("{\"success\":true}", reply);
        Assert.Empty(_controller.PendingSdkCommands);
    }

    /// <summary>
    /// Unrelated exception types share one message, so the same expected reply holds for each row.
    /// </summary>
    public static TheoryData<Exception> CallFailures => new()
    {
        new AndroidCallException("no activity here"),
        new InvalidOperationException("no activity here"),
        new NullReferenceException("no activity here"),
        new IOException("no activity here"),
        new FormatException("no activity here"),
    };

    [Theory]
    [MemberData(nameof(CallFailures))]
    public void A_failed_sdk_call_answers_its_callback_at_once_with_the_error_whatever_it_threw(Exception failure)
    {
        AndroidBridge.Activity = new FailingActivity(failure);
        string? reply = null;
        // No frame runs between the call and the check, so the error has to be answered inside
        // SendSdkCommandReq itself.
        _controller.SendSdkCommandReq("PayReq", "{}", r => reply = r);
        Assert.Equal("{\"success\":false,\"errmessage\":\"Android接口调用异常:no activity here\"}", reply);
        Assert.Empty(_controller.PendingSdkCommands);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_shake_of_an_unknown_power_does_nothing(int power)
    {
        var uiCamera = new SceneObject("UICamera") { Tag = GameController.UICameraTag };
        uiCamera.AddComponent<Camera>();
        var anim = uiCamera.AddComponent<Shoal.Engine.Tweening.TweenAnimation>();
        anim.AutoPlay = false;
        var duration = anim.Duration;
        _controller.ShakeCamera(power);
        Assert.Equal(duration, anim.Duration);
        // The valid power changes the same animation, which shows that the earlier call ignored
        // its power and did not merely miss the camera.
        _controller.ShakeCamera(2);
        Assert.Equal((0.8f, 15), (anim.Duration, anim.Vibrato));
    }

    private ProbeWnd Open(string path, int level, bool escape)
    {
        var window = (ProbeWnd)_ui.Windows.OpenInner(path)!;
        window.Level = level;
        window.Escape = escape;
        _ui.Frame();
        return window;
    }

    /// <summary>
    /// Gives LuaBridge a handler that counts in a Lua global. The returned function reads that
    /// global when it is called, so it sees presses made after the installation.
    /// </summary>
    private Func<int> InstallBridge()
    {
        var env = new LuaEnv();
        LuaManager.Env = env;
        env.DoString("escapes = 0 LuaBridge = { OnEscapeLogic = function(self) escapes = escapes + 1 end }");
        return () => Convert.ToInt32(env.Global.Get("escapes"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs a second frame so that effects arriving one frame after the key press are seen as well.
    /// </summary>
    private void PressBack()
    {
        _ui.Input.PressKey(Key.Escape);
        _ui.Frame();
        _ui.Frame();
    }

    private sealed class FailingActivity(Exception failure) : IAndroidActivity
    {
        public object Instance { get; } = new();

        public object? CallStatic(string className, string methodName, object?[] arguments) => throw failure;
    }
}
