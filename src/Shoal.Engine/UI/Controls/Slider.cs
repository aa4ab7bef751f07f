using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers only with
/// <see cref="WholeNumbers"/>), shown by a fill rectangle and a handle along <see cref="Direction"/>.
/// Pressing or dragging sets the value under the pointer (a press on the handle does not make it
/// jump); the arrow keys step it. Every change calls <see cref="OnValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Vector2 _grabOffset;

    /// <summary>The fill rectangle (stretched from the minimum end to the value).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle (placed at the value).</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>The value; setting it clamps (and rounds) it and calls the listeners when it changes.</summary>
    public float Value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Called with the new value whenever it changes.</summary>
    [TemplateIgnore]
    public UIEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsUsable || eventData.Button != PointerButton.Left)
        {
            return;
        }

        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (HandleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPoint(HandleRect, eventData.Position, out var inHandle))
        {
            _grabOffset = inHandle - HandleRect.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData.Position);
        }
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsUsable && eventData.Button == PointerButton.Left)
        {
            UpdateDrag(eventData.Position);
        }
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsUsable)
        {
            return;
        }

        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var sign = eventData.MoveDir switch
        {
            MoveDirection.Right when horizontal => 1,
            MoveDirection.Left when horizontal => -1,
            MoveDirection.Up when !horizontal => 1,
            MoveDirection.Down when !horizontal => -1,
            _ => 0,
        };
        if (reversed) sign = -sign;
        var step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value += sign * step;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateDrag(Vector2 screenPoint)
    {
        var container = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform;
        if (container is null || !RectTransformUtility.ScreenPointToLocalPoint(container, screenPoint, out var local))
        {
            return;
        }

        var rect = container.Rect;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var length = horizontal ? rect.Width : rect.Height;
        if (length <= 0f)
        {
            return;
        }

        var p = horizontal ? (local.X - _grabOffset.X - rect.XMin) / length : (local.Y - _grabOffset.Y - rect.YMin) / length;
        p = Math.Clamp(p, 0f, 1f);
        NormalizedValue = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - p : p;
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool sendCallback)
    {
        // Before the slider is awake, the value waits for its bounds (templates set them in any order).
        if (!IsAttached || !IsActiveAndEnabled)
        {
            _value = input;
            return;
        }

        var next = Clamp(input);
        if (next == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = next;
        UpdateVisuals();
        if (sendCallback)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (reversed)
            {
                min = WithAxis(min, axis, 1f - n);
                max = WithAxis(max, axis, 1f);
            }
            else
            {
                min = WithAxis(min, axis, 0f);
                max = WithAxis(max, axis, n);
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null)
        {
            var at = reversed ? 1f - n : n;
            HandleRect.AnchorMin = WithAxis(HandleRect.AnchorMin, axis, at);
            HandleRect.AnchorMax = WithAxis(HandleRect.AnchorMax, axis, at);
        }
    }

    private static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
