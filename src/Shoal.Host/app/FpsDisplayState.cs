using System.Globalization;
using Shoal.Engine;

namespace Game;

/// <summary>
/// The debugging frame-rate meter that sits beside the log collector on "DebugTool": counts the
/// frames over half-second windows of unscaled time and keeps the rate and its display text.
/// </summary>
public sealed class FpsDisplayState : ScriptComponent
{
    /// <summary>How long each measuring window lasts, in unscaled seconds.</summary>
    public const float SampleSeconds = 0.5f;

    private int _frames;
    private float _elapsed;

    /// <summary>Frames per second over the last full window; 0 until one has passed.</summary>
    public float Fps { get; private set; }

    /// <summary>The rate as shown ("FPS: 30.0"), "FPS: --" until the first window has passed.</summary>
    public string Text { get; private set; } = "FPS: --";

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
        _frames = 0;
        _elapsed = 0;
    }
}
