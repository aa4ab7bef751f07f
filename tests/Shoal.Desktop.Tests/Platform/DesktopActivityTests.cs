/*
 * Sends calls through the static AndroidBridge to a DesktopActivity and checks the acknowledgement
 * text and the log lines that come of them. xUnit builds a new instance for each case, so the
 * constructor and Dispose put every case between BeginTest and EndTest, with a manual clock and a
 * frame loop of its own.
 */
using Shoal.Desktop.Platform;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Desktop.Tests.Platform;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly FrameLoop _loop;

    public DesktopActivityTests()
    {
        EngineRuntime.BeginTest();
        EngineClock.Use(_clock);
        _loop = new FrameLoop();
        AndroidBridge.Activity = new DesktopActivity();
    }

    public void Dispose()
    {
        _loop.Dispose();
        EngineRuntime.EndTest();
    }

    [Theory]
    [InlineData("InitReq", "InitAck {\"success\":true}")]
    [InlineData("LoginReq", "LoginAck {\"success\":true,\"loginType\":\"guest\",\"openId\":")]
    [InlineData("GetDeviceInfoReq", "GetDeviceInfoAck {\"success\":true,\"platform\":\"desktop\",\"deviceId\":")]
    [InlineData("PayReq", "PayAck {\"success\":false,\"errmessage\":\"unknown command: PayReq\"}")]
    public void The_desktop_answers_its_sdk_commands_through_the_receiver(string command, string replyStart)
    {
        var receiver = new SceneObject("Canvas").AddComponent<Receiver>();
        AndroidBridge.CallStatic("SendCommandReq", command, "{}");
        // The reply is looked for after one frame has run. Single demands exactly one reply, and
        // StartsWith leaves its tail open, because the openId and deviceId values are not fixed
        // here.
        _loop.RunFrames(1, 0.01);
        Assert.StartsWith(replyStart, Assert.Single(receiver.Acks));
    }

    [Fact]
    public void Each_call_is_logged_by_name_without_its_contents()
    {
        var lines = new List<string>();
        void Heard(string message, string stack, LogType type)
        {
            if (message.StartsWith("[DesktopActivity]", StringComparison.Ordinal))
            {
                lines.Add(message);
            }
        }

        // Log is static, so its switch and the handler are put back in the finally block even when
        // an assertion fails.
        var wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.OnLogMessage += Heard;
        try
        {
            Assert.True(AndroidBridge.CallStatic<bool>("IsWifi"));
            AndroidBridge.CallStatic("CopyText", "my secret text");
            AndroidBridge.CallStatic("SendCommandReq", "LoginReq", "{\"token\":\"abc\"}");
        }
        finally
        {
            Log.OnLogMessage -= Heard;
            Log.Enabled = wasEnabled;
        }

        // The whole list is compared, so an extra line, another order, or the copied text or token
        // in a line would fail.
        Assert.Equal(["[DesktopActivity] IsWifi", "[DesktopActivity] CopyText", "[DesktopActivity] SendCommandReq LoginReq"], lines);
    }

    private sealed class Receiver : ScriptComponent
    {
        public List<string> Acks { get; } = [];

        /// <summary>
        /// Private and without a direct caller: the reply finds it by name, so a rename would leave
        /// Acks empty.
        /// </summary>
        private void OnSdkCommandAck(string content) => Acks.Add(content);
    }
}
