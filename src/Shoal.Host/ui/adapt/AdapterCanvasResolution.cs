using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Adapt;

/// <summary>
/// Sizes a full-screen panel to the screen in design units: scaled by the smaller of the two
/// screen-to-design ratios and given the screen's size divided by that scale, so it covers the
/// screen exactly while its content keeps design proportions. When created and on every pool spawn.
/// </summary>
public sealed class AdapterCanvasResolution : ScriptComponent, IAdapter
{
    /// <summary>The design width (from <see cref="SysDefines.WIDTH"/>).</summary>
    public static float ResolutionWidth
    {
        get => S.ResolutionWidth;
        set => S.ResolutionWidth = value;
    }

    /// <summary>The design height (from <see cref="SysDefines.HEIGHT"/>).</summary>
    public static float ResolutionHeight
    {
        get => S.ResolutionHeight;
        set => S.ResolutionHeight = value;
    }

    /// <inheritdoc />
    public void AdaptOnce()
    {
        var s = MathF.Min(Screen.Width / ResolutionWidth, Screen.Height / ResolutionHeight);
        if (!(s > 0f) || !float.IsFinite(s))
        {
            return;
        }

        Transform.LocalScale = new Vector3(s, s, 1f);
        if (RectTransform is { } rect)
        {
            rect.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => AdaptOnce();

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="AdapterCanvasResolution"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal float ResolutionWidth = SysDefines.WIDTH;
        internal float ResolutionHeight = SysDefines.HEIGHT;
    }
}
