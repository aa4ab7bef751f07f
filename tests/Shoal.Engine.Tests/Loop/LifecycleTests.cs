/*
 * Pins down when component callbacks run: waking, enabling, starting, the steps of a frame,
 * disabling and destruction. Recorder components write entries such as A.Update@1, which hold the
 * name, the callback and the frame number, to one static journal, and the tests compare that list
 * as a whole, so order and absence count as much as presence. Frames advance only when a test
 * steps the fixture. Several tests clear the journal after their setup so that the expected list
 * starts at the action of interest.
 */
namespace Shoal.Engine.Tests.Loop;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// The journal is static and outlives the test instance, so entries of an earlier test would
    /// show up in the next one. Field initialisers run before this body, so the engine already
    /// exists when the list is emptied.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _engine.Dispose();

    private static List<string> Journal => Recorder.Journal;

    [Fact]
    public void Adding_to_an_active_object_wakes_at_once_and_starts_in_the_next_frame()
    {
        var obj = new SceneObject("a");
        Recorder.On(obj, "A");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Journal);

        _engine.Frame();
        _engine.Frame();
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "A.Start@1", "A.Update@1", "A.LateUpdate@1", "A.Update@2", "A.LateUpdate@2",
        }, Journal);
    }

    [Fact]
    public void Frame_steps_run_in_order_posts_input_fixed_start_update_routine_late_render()
    {
        var loop = _engine.Loop;
        loop.Input = new Hook("input");
        loop.Renderer = new Hook("render");
        loop.Physics = new Hook("physics");
        var obj = new SceneObject("a");
        var a = obj.AddComponent<EveryCallback>();
        // Trace yields before it writes anything, so its first entry can only come from being
        // resumed, which the expected list places between Update and LateUpdate.
        a.StartRoutine(Trace());
        MainThread.Post(() => Journal.Add("post"));
        _engine.Frame(0.02);
        MainThread.Post(() => Journal.Add("post"));
        _engine.Frame(0.02);
        // The first frame takes a fixed step too, as its physics entry shows, but without
        // FixedUpdate, because the component's Start comes only later in that frame. The second
        // frame has both, with FixedUpdate ahead of physics.
        Assert.Equal(new[]
        {
            "post", "input", "physics", "Start", "Update", "routine", "LateUpdate", "render", "OnRenderObject",
            "post", "input", "FixedUpdate", "physics", "Update", "routine", "LateUpdate", "render", "OnRenderObject",
        }, Journal);

        static System.Collections.IEnumerator Trace()
        {
            while (true)
            {
                yield return null;
                Journal.Add("routine");
            }
        }
    }

    /// <summary>
    /// Implements three roles, but each instance is plugged into one slot of the loop, so the name
    /// it writes tells which step called it.
    /// </summary>
    private sealed class Hook(string name) : IInputSource, IRenderer, IPhysicsStep
    {
        public void ProcessInput() => Journal.Add(name);

        public void Render() => Journal.Add(name);

        public void Step(float fixedDeltaTime) => Journal.Add(name);
    }

    /// <summary>
    /// Writes bare names without a frame number and leaves out waking and enabling, so the journal
    /// holds nothing but the steps of a frame.
    /// </summary>
    private sealed class EveryCallback : ScriptComponent
    {
        protected override void Start() => Journal.Add("Start");

        protected override void Update() => Journal.Add("Update");

        protected override void FixedUpdate() => Journal.Add("FixedUpdate");

        protected override void LateUpdate() => Journal.Add("LateUpdate");

        protected override void OnRenderObject() => Journal.Add("OnRenderObject");
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var obj = new SceneObject("a");
        var a = Recorder.On(obj, "A");
        a.OnUpdateDo = self =>
        {
            // Without this check the second frame's update would add another B and spoil the
            // expected list.
            if (Time.FrameCount == 1)
            {
                Recorder.On(self.SceneObject, "B");
            }
        };
        _engine.Frames(2);
        // B wakes in the middle of A's update, so its entries stand before A.LateUpdate@1. It gets
        // no LateUpdate in frame 1, as it has not started yet.
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "A.Start@1", "A.Update@1", "B.Awake", "B.OnEnable", "A.LateUpdate@1",
            "B.Start@2", "A.Update@2", "B.Update@2", "A.LateUpdate@2", "B.LateUpdate@2",
        }, Journal);
    }

    [Fact]
    public void An_object_destroyed_during_update_is_skipped_for_the_rest_of_the_frame_and_finished_at_its_end()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var a = Recorder.On(first, "A");
        Recorder.On(second, "B");
        _engine.Frame();
        Journal.Clear();

        // A updates ahead of B, so B is marked before its own turn and loses both Update@2 and
        // LateUpdate@2. Its OnDisable and OnDestroy follow A's late update.
        a.OnUpdateDo = _ => EngineObject.Destroy(second);
        _engine.Frame();

        Assert.True(EngineObject.IsNull(second));
        Assert.Equal(new[] { "A.Update@2", "A.LateUpdate@2", "B.OnDisable", "B.OnDestroy" }, Journal);
        Assert.DoesNotContain(second, Scenes.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Destroying_reads_as_destroyed_at_once_and_finishes_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var recorder = Recorder.On(child, "C");
        Journal.Clear();

        EngineObject.Destroy(parent);
        Assert.True(parent.IsDestroyed);
        Assert.False(recorder.IsActiveAndEnabled);
        Assert.True(EngineObject.IsNull(child));
        Assert.True(EngineObject.IsNull(recorder));
        Assert.True(EngineObject.IsNull(null));
        // The whole subtree already reads as destroyed, yet no callback has run; they are held
        // back until the frame below.
        Assert.Empty(Journal);

        _engine.Frame();
        Assert.Equal(new[] { "C.OnDisable", "C.OnDestroy" }, Journal);
        Assert.Equal(0, Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void Enable_and_disable_follow_the_flag_and_the_hierarchy()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var c = Recorder.On(child, "C");
        Journal.Clear();

        // Of the six changes that follow, three are journalled. The first disables; repeating it,
        // switching the parent off and setting the flag under an inactive parent change nothing in
        // effect. Reactivating the parent enables, and deactivating the child disables again.
        c.Enabled = false;
        c.Enabled = false;
        parent.SetActive(false);
        c.Enabled = true;
        Assert.False(c.IsActiveAndEnabled);
        parent.SetActive(true);
        child.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable", "C.OnDisable" }, Journal);
    }

    [Fact]
    public void Awake_waits_until_the_object_is_active_and_a_disabled_component_still_wakes()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var a = Recorder.On(obj, "A");
        Assert.Empty(Journal);

        _engine.Frame();
        Assert.Empty(Journal);

        obj.SetActive(true);
        a.Enabled = false;
        // Switching the object off and on with the flag down must add neither a second Awake nor
        // an OnEnable.
        obj.SetActive(false);
        obj.SetActive(true);
        _engine.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.OnDisable" }, Journal);
        // Two frames have passed, but Start is held back for as long as the component is disabled.
        Assert.False(a.HasStarted);

        a.Enabled = true;
        _engine.Frame();
        // Frame 3 appends Start, Update and LateUpdate, which puts Start third from the end.
        Assert.Equal("A.Start@3", Journal[^3]);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var obj = new SceneObject("a");
        var a = Recorder.On(obj, "A");
        _engine.Frame();
        Journal.Clear();

        EngineObject.Destroy(a);
        // The lookup stops finding the component at once, although its callbacks wait for the end
        // of the frame.
        Assert.Null(obj.GetComponent<Recorder>());
        _engine.Frame();
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy" }, Journal);
        Assert.False(obj.IsDestroyed);
        Assert.Equal(1, obj.ComponentCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var messages = new List<string>();
        void Capture(string text, string stack, LogType type) => messages.Add(text);
        Log.OnLogMessage += Capture;
        try
        {
            var a = Recorder.On(new SceneObject("a"), "A");
            Recorder.On(new SceneObject("b"), "B");
            a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
            _engine.Frame();
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // later tests. Both conversions of Capture give equal delegates, so this removes the
            // one added above.
            Log.OnLogMessage -= Capture;
        }

        Assert.Contains(messages, m => m.Contains("boom"));
        Assert.Contains("B.Update@1", Journal);
        // The exception costs A only the callback that threw; its late update still runs in the
        // same frame.
        Assert.Contains("A.LateUpdate@1", Journal);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        var obj = new SceneObject("a");
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(obj.Transform));
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_scaled_time_and_are_bounded_per_frame()
    {
        var counter = new SceneObject("a").AddComponent<FixedCounter>();
        // Lets the component start without adding any time, so that it is ready for the fixed
        // steps counted below.
        _engine.Frame(0);
        // With steps of 0.02, 0.05 gives two and leaves 0.01 over. The 0.01 of the next frame
        // completes the third.
        _engine.Frame(0.05);
        Assert.Equal(2, counter.Steps);
        _engine.Frame(0.01);
        Assert.Equal(3, counter.Steps);

        Time.TimeScale = 0f;
        // At scale 0 the 0.1 adds nothing to the accumulated time, so the count stays at 3.
        _engine.Frame(0.1);
        Assert.Equal(3, counter.Steps);

        Time.TimeScale = 1f;
        _engine.Loop.MaxFixedStepsPerFrame = 4;
        // A full second would be fifty steps, but the limit allows four, which makes 7.
        _engine.Frame(1.0);
        Assert.Equal(7, counter.Steps);
        _engine.Frame(0.02);
        // Just one more step: the time cut off by the limit was dropped, as a backlog would have
        // filled this frame with four steps again.
        Assert.Equal(8, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta);
    }

    private sealed class FixedCounter : ScriptComponent
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            // Overwritten at each step, so the test sees the delta of the last one.
            SeenDelta = Time.DeltaTime;
        }
    }
}
