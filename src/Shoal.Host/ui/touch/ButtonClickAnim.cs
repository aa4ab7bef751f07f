using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// The press effect of buttons: while pressed the object (and its <see cref="UnitedObjects"/>)
/// shrinks to 97 % of its scale at creation, and springs back on release. Presses can be passed on
/// to another such component (<see cref="OtherScript"/>).
/// </summary>
public sealed class ButtonClickAnim : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const float PressedScale = 0.97f;
    private const float PressDuration = 0.09f;
    private const float ReleaseDuration = 0.15f;

    /// <summary>Whether the shrink and spring-back play.</summary>
    public bool PlayAnim = true;

    /// <summary>Further objects that scale together with this one (to this object's scale).</summary>
    [TemplateField("unionObujects")]
    public RectTransform?[]? UnitedObjects;

    private bool _isPressed;
    private ButtonClickAnim? _otherAnim;
    private Vector3 _oldScale = Vector3.One;
    private bool _forwarding;

    /// <summary>Another press effect the presses are passed on to; setting nothing is refused (logged) and keeps the previous one.</summary>
    public ButtonClickAnim? OtherScript
    {
        set
        {
            if (value is null)
            {
                Log.Error(" set otherScript 失败 the obj is" + SceneObject);
                return;
            }

            _otherAnim = value;
        }
    }

    /// <summary>True while a press is in progress.</summary>
    public bool IsPressed => _isPressed;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        Forward(eventData, static (other, data) => other.OnPointerDown(data));
        if (_isPressed)
        {
            return;
        }

        _isPressed = true;
        if (PlayAnim)
        {
            ScaleAll(_oldScale * PressedScale, PressDuration);
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => Release(eventData);

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData) => Release(eventData);

    /// <inheritdoc />
    protected override void Awake() => _oldScale = Transform.LocalScale;

    private void Release(PointerEventData eventData)
    {
        Forward(eventData, static (other, data) => other.Release(data));
        if (!_isPressed)
        {
            return;
        }

        _isPressed = false;
        if (PlayAnim)
        {
            ScaleAll(_oldScale, ReleaseDuration);
        }
    }

    // Passes the event on once; a chain that loops back here is not followed again.
    private void Forward(PointerEventData eventData, Action<ButtonClickAnim, PointerEventData> call)
    {
        if (_forwarding || _otherAnim is null || EngineObject.IsNull(_otherAnim))
        {
            return;
        }

        _forwarding = true;
        try
        {
            call(_otherAnim, eventData);
        }
        finally
        {
            _forwarding = false;
        }
    }

    private void ScaleAll(Vector3 target, float duration)
    {
        ScaleTo(Transform, target, duration);
        if (UnitedObjects is null)
        {
            return;
        }

        foreach (var union in UnitedObjects)
        {
            if (EngineObject.IsAlive(union))
            {
                ScaleTo(union!, target, duration);
            }
        }
    }

    private static void ScaleTo(Transform t, Vector3 target, float duration)
    {
        Tweens.Kill(t);
        Tweens.To(
                () => t.LocalScale,
                v =>
                {
                    if (EngineObject.IsAlive(t))
                    {
                        t.LocalScale = v;
                    }
                },
                target,
                duration)
            .SetEase(Ease.OutQuad)
            .SetUpdate(true)
            .SetTarget(t);
    }
}
