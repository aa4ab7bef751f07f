using Shoal.Engine.Device;

namespace Shoal.Engine.Tests.Device;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    /// <summary>
    /// Read by the initializer, before the constructor body replaces the activity; reading it later
    /// would save the test's own.
    /// </summary>
    private readonly IAndroidActivity _previous = AndroidBridge.Activity;
    private readonly HeadlessActivity _activity = new();

    public AndroidBridgeTests()
    {
        EngineSystems.Install(_engine.Loop);
        AndroidBridge.Activity = _activity;
    }

    public void Dispose()
    {
        AndroidBridge.Activity = _previous;
        _engine.Dispose();
    }

    private sealed class Receiver : ScriptComponent
    {
        public List<string> Acks { get; } = new();

        /// <summary>
        /// Private and never called directly here, so the engine has to find it by name; renaming
        /// it would leave Acks empty.
        /// </summary>
        private void OnSdkCommandAck(string content) => Acks.Add(content);
    }

    private sealed class RecordingActivity : IAndroidActivity
    {
        public object Instance { get; } = new();

        public List<object?[]> Calls { get; } = new();

        public object? CallStatic(string className, string methodName, object?[] arguments)
        {
            Calls.Add(arguments);
            // The count is returned as a long so that CallStatic<int> has a real conversion to do.
            // Every other method name fails, after its arguments were recorded.
            return methodName == "Count" ? (long)arguments.Length : throw new AndroidCallException("boom");
        }
    }

    [Fact]
    public void Calls_pass_the_activity_first_and_convert_the_result()
    {
        var recording = new RecordingActivity();
        AndroidBridge.Activity = recording;
        Assert.Equal(1, AndroidBridge.CallStatic<int>("Count"));
        // Ten arguments are the most a caller may pass; with the activity put in front the method
        // receives eleven.
        Assert.Equal(11, AndroidBridge.CallStatic<int>("Count", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10));
        Assert.Same(recording.Instance, recording.Calls[0][0]);
        Assert.Throws<ArgumentException>(() => AndroidBridge.CallStatic("Count", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11));
        Assert.Equal(2, recording.Calls.Count); // the eleventh-argument call never reached the activity
        // Kept after the count check, because this call does reach the activity and would be
        // recorded as a third one.
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic<bool>("Other"));
    }

    [Fact]
    public void Desktop_activity_answers_the_queries_from_its_settings()
    {
        _activity.TopStatusBarHeight = 72;
        _activity.IsEmulator = true;
        _activity.InstalledApps.Add("com.facebook.katana");
        Assert.True(AndroidBridge.CallStatic<bool>("IsWifi"));
        Assert.True(AndroidBridge.CallStatic<bool>("IsEmulator"));
        Assert.Equal(72, AndroidBridge.CallStatic<int>("GetTopStatusBarHeight"));
        Assert.True(AndroidBridge.CallStatic<bool>("IsAppInstalled", "com.facebook.katana"));
        Assert.False(AndroidBridge.CallStatic<bool>("IsAppInstalled", "com.example"));
        AndroidBridge.CallStatic("CopyText", "invite code 42");
        Assert.Equal("invite code 42", DeviceServices.Clipboard.GetText());
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic("NoSuchMethod"));
        // A known method called without its argument fails with the same exception as an unknown
        // method.
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic("CopyText"));
    }

    [Fact]
    public void Sdk_commands_are_answered_on_a_later_frame_through_the_receiver()
    {
        var receiver = new SceneObject("Canvas").AddComponent<Receiver>();
        _activity.RegisterCommand("InitReq", _ => new System.Text.Json.Nodes.JsonObject { ["success"] = true });
        _activity.RegisterCommand("LoginReq", _ => new System.Text.Json.Nodes.JsonObject { ["success"] = true });
        AndroidBridge.CallStatic("SendCommandReq", "InitReq", "{}");
        // No handler is registered for this name, so it must still be answered, with a failure,
        // rather than dropped.
        AndroidBridge.CallStatic("SendCommandReq", "PayReq", "{\"amount\":6}");
        // The handler would report success, so the failed reply shows that unreadable JSON is
        // turned down despite it.
        AndroidBridge.CallStatic("SendCommandReq", "LoginReq", "not json");
        // Nothing may arrive inside the call itself; one frame then delivers all three replies in
        // the order sent.
        Assert.Empty(receiver.Acks);
        _engine.Frame();
        Assert.Equal(3, receiver.Acks.Count);
        Assert.Equal("InitAck {\"success\":true}", receiver.Acks[0]);
        Assert.Equal("PayAck {\"success\":false,\"errmessage\":\"unknown command: PayReq\"}", receiver.Acks[1]);
        Assert.StartsWith("LoginAck {\"success\":false", receiver.Acks[2]);
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shoal-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new FileDeviceIdentity(folder).UniqueIdentifier;
            Assert.Equal(32, first.Length);
            // A second instance on the same folder shares only the file with the first, so an
            // equal id proves it was saved.
            Assert.Equal(first, new FileDeviceIdentity(folder).UniqueIdentifier);
            // Unusable content is replaced by a new id instead of being returned or causing an
            // error.
            File.WriteAllText(Path.Combine(folder, FileDeviceIdentity.FileName), "damaged");
            Assert.NotEqual(first, new FileDeviceIdentity(folder).UniqueIdentifier);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
