using System.Collections;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>A short-lived pooled effect: <see cref="LiveTime"/> seconds after it is shown it goes back to the object pool.</summary>
public sealed class LiveEff : ScriptComponent
{
    /// <summary>Seconds the effect stays out.</summary>
    public float LiveTime = 0.1f;

    /// <inheritdoc />
    protected override void OnEnable() => StartRoutine(Live());

    private IEnumerator Live()
    {
        yield return new WaitSeconds(LiveTime);
        UnspawnEff();
    }

    private void UnspawnEff()
    {
        if (SceneObject.ActiveSelf)
        {
            ObjectPoolManager.Instance.Unspawn(SceneObject);
        }
    }
}
