namespace Shoal.Engine.Tests;

/// <summary>A script component that writes every callback it gets into a shared journal.</summary>
public class Recorder : ScriptComponent
{
    public static readonly List<string> Journal = new();

    public string Label { get; set; } = "?";

    public Action<Recorder>? OnUpdateDo { get; set; }

    public Action<Recorder>? OnStartDo { get; set; }

    public Action<Recorder>? OnAwakeDo { get; set; }

    public Action<Recorder>? OnEnableDo { get; set; }

    protected override void Awake()
    {
        Journal.Add($"{Label}.Awake");
        OnAwakeDo?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Journal.Add($"{Label}.OnEnable");
        OnEnableDo?.Invoke(this);
    }

    protected override void Start()
    {
        Journal.Add($"{Label}.Start@{Time.FrameCount}");
        OnStartDo?.Invoke(this);
    }

    protected override void Update()
    {
        Journal.Add($"{Label}.Update@{Time.FrameCount}");
        OnUpdateDo?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate@{Time.FrameCount}");

    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");

    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Label}.Pause({paused})");

    protected override void OnApplicationQuit() => Journal.Add($"{Label}.Quit");

    /// <summary>Adds a recorder with the label; the journal is the caller's to clear.</summary>
    public static Recorder On(SceneObject obj, string label)
    {
        // Awake runs inside AddComponent, before the label could be set, so the label travels
        // through a static that Awake reads.
        _pending = label;
        var recorder = obj.AddComponent<Recorder>();
        return recorder;
    }

    [ThreadStatic]
    private static string? _pending;

    public Recorder()
    {
        if (_pending is not null)
        {
            Label = _pending;
            _pending = null;
        }
    }
}
