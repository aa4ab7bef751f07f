using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Adapt;

/// <summary>
/// Enlarges a background laid out for the design aspect ratio by the ratio between that and the
/// screen's aspect ratio, in whichever direction they differ, so that it covers the screen. Once, when created.
/// </summary>
public sealed class BackgroundAutoAdapt : ScriptComponent
{
    /// <summary>Adapts to the screen's current size.</summary>
    public void Adapt()
    {
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        var k = (SysDefines.WIDTH / SysDefines.HEIGHT) / ((float)Screen.Width / Screen.Height);
        if (k < 1f)
        {
            k = 1f / k;
        }

        Transform.LocalScale = new Vector3(k, k, 1f);
    }

    /// <inheritdoc />
    protected override void Awake() => Adapt();
}
