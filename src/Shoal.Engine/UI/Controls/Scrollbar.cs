using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// A scroll bar: a handle whose length is <see cref="Size"/> of the track and whose place is
/// <see cref="Value"/> (0..1, in <see cref="NumberOfSteps"/> steps when set). Dragging the handle or
/// pressing the track moves it; scroll views drive it and follow it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private Vector2 _grabOffset;

    /// <summary>The handle.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The position, 0..1.</summary>
    public float Value
    {
        get => Stepped(_value);
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track, 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Number of distinct positions (0 or 1: any position).</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, true);
        }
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
        if (HandleRect is not null && !RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position))
        {
            // A press on the track brings the handle's centre under the pointer.
            _grabOffset = Vector2.Zero;
            UpdateDrag(eventData.Position);
        }
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsUsable || eventData.Button != PointerButton.Left || HandleRect is null)
        {
            return;
        }

        _grabOffset = RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.PressPosition)
                      && RectTransformUtility.ScreenPointToLocalPoint(HandleRect, eventData.PressPosition, out var local)
            ? local - HandleRect.Rect.Center
            : Vector2.Zero;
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
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(Vector2 screenPoint)
    {
        if (HandleRect?.Parent is not RectTransform track || !RectTransformUtility.ScreenPointToLocalPoint(track, screenPoint, out var local))
        {
            return;
        }

        var rect = track.Rect;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var length = horizontal ? rect.Width : rect.Height;
        var handle = length * _size;
        var free = length - handle;
        if (free <= 0f)
        {
            return;
        }

        var center = horizontal ? local.X - _grabOffset.X - rect.XMin : local.Y - _grabOffset.Y - rect.YMin;
        var p = Math.Clamp((center - handle / 2f) / free, 0f, 1f);
        Value = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - p : p;
    }

    private float Stepped(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;
    }

    private void Set(float input, bool sendCallback)
    {
        var next = Stepped(input);
        if (next == Stepped(_value) && next == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = next;
        UpdateVisuals();
        if (sendCallback && IsAttached && IsActiveAndEnabled)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null)
        {
            return;
        }

        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var v = Value;
        var start = (reversed ? 1f - v : v) * (1f - _size);
        var min = HandleRect.AnchorMin;
        var max = HandleRect.AnchorMax;
        if (Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft)
        {
            HandleRect.AnchorMin = new Vector2(start, min.Y);
            HandleRect.AnchorMax = new Vector2(start + _size, max.Y);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(min.X, start);
            HandleRect.AnchorMax = new Vector2(max.X, start + _size);
        }
    }
}
