using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// Finds the start scene's roots by name in the loaded scenes: the canvas on the root object
/// "Canvas", and the first active objects named "UIParent", "EffectUp" and "EffectDown". Each look-up
/// is remembered while the object it found lives, so the per-frame cost is a liveness check.
/// </summary>
public sealed class SceneUIRoots : IUIRoots
{
    private SceneObject? _canvas;
    private SceneObject? _uiParent;
    private SceneObject? _effectUp;
    private SceneObject? _effectDown;

    /// <inheritdoc />
    public Canvas? MainCanvas => Lookup(ref _canvas, "Canvas")?.GetComponent<Canvas>();

    /// <inheritdoc />
    public Transform? UIParent => Lookup(ref _uiParent, "UIParent")?.Transform;

    /// <inheritdoc />
    public Transform? EffectUp => Lookup(ref _effectUp, "EffectUp")?.Transform;

    /// <inheritdoc />
    public Transform? EffectDown => Lookup(ref _effectDown, "EffectDown")?.Transform;

    private static SceneObject? Lookup(ref SceneObject? cached, string name)
    {
        if (EngineObject.IsNull(cached))
        {
            cached = SceneObject.Find(name);
        }

        return cached;
    }
}
