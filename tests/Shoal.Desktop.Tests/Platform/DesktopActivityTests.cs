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
        EngineRuntime.ResetForTests();
        EngineClock.Use(_clock);
        _loop = new FrameLoop();
        AndroidBridge.Activity = new DesktopActivity();
    }

    public void Dispose()
    {
        _loop.Dispose();
        EngineRuntime.ResetForTests();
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
        _loop.RunFrames(1, 0.01);
        Assert.StartsWith(replyStart, Assert.Single(receiver.Acks));
    }

    private sealed class Receiver : ScriptComponent
    {
        public List<string> Acks { get; } = [];

        private void OnSdkCommandAck(string content) => Acks.Add(content);
    }
}
