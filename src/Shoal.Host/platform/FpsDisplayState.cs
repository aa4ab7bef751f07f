using System.Globalization;
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Platform;

/// <summary>
/// The debugging frame-rate meter that sits beside the log collector on "DebugTool": counts the
/// frames over half-second windows of unscaled time and, when <see cref="ShowMeter"/> is on (a
/// development switch: the desktop's --fps), shows the rate in a small label in the top-left corner
/// of the screen. Players never see it otherwise; the rate is measured either way.
/// </summary>
public sealed class FpsDisplayState : ScriptComponent
{
    /// <summary>How long each measuring window lasts, in unscaled seconds.</summary>
    public const float SampleSeconds = 0.5f;

    /// <summary>The sorting order of the meter's canvas: above every window layer.</summary>
    public const int SortingOrder = 32000;

    /// <summary>Whether meters made from now on show their label; off unless a developer asks for it.</summary>
    public static bool ShowMeter
    {
        get => S.ShowMeter;
        set => S.ShowMeter = value;
    }

    private bool _show;
    private int _frames;
    private float _elapsed;
    private Text? _label;

    /// <summary>Frames per second over the last full window; 0 until one has passed.</summary>
    public float Fps { get; private set; }

    /// <summary>The rate as shown ("FPS: 30.0"), "FPS: --" until the first window has passed.</summary>
    public string Text { get; private set; } = "FPS: --";

    /// <summary>The label the rate is shown in (created on start when the object is a UI object and <see cref="ShowMeter"/> is on).</summary>
    public Text? Label => _label;

    /// <inheritdoc />
    protected override void Awake() => _show = ShowMeter;

    /// <inheritdoc />
    protected override void Start()
    {
        if (SceneObject.RectTransform is null || !_show)
        {
            return;
        }

        var labelObject = new SceneObject("Fps", Transform, rectTransform: true);
        var rect = labelObject.RectTransform!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(12f, -8f);
        rect.SizeDelta = new Vector2(260f, 40f);
        _label = labelObject.AddComponent<Text>();
        _label.FontSize = 26;
        _label.Color = new Color(0.2f, 1f, 0.3f);
        _label.RaycastTarget = false;
        _label.TextValue = Text;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < SampleSeconds)
        {
            return;
        }

        Fps = _frames / _elapsed;
        Text = string.Format(CultureInfo.InvariantCulture, "FPS: {0:0.0}", Fps);
        if (_label is not null)
        {
            _label.TextValue = Text;
        }

        _frames = 0;
        _elapsed = 0;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="FpsDisplayState"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal bool ShowMeter;
    }
}
