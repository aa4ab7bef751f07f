using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (its own rectangle
/// unless set) when dragged or scrolled, horizontally and/or vertically. Past the edges it stretches
/// and springs back (<see cref="MovementType.Elastic"/>), stops (<see cref="MovementType.Clamped"/>) or
/// goes on (<see cref="MovementType.Unrestricted"/>); after a drag it glides on and slows down
/// (<see cref="Inertia"/>). <see cref="NormalizedPosition"/> is (0, 0) at the bottom-left end and
/// (1, 1) at the top-right end; scroll bars follow it and drive it.
/// </summary>
public class ScrollRect : ScriptComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Vector2 _prevPosition;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private bool _dragging;
    private bool _scrolling;
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;

    /// <summary>How the content behaves at the edges.</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted = 0,

        /// <summary>The content can be pulled past the edges and springs back.</summary>
        Elastic = 1,

        /// <summary>The content stops at the edges.</summary>
        Clamped = 2,
    }

    /// <summary>The moving content.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Edge behaviour.</summary>
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back (elastic movement).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content glides on after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>The current speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The horizontal scroll bar, or null.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => SetBar(ref _horizontalBar, value, 0);
    }

    /// <summary>The vertical scroll bar, or null.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => SetBar(ref _verticalBar, value, 1);
    }

    /// <summary>Called with the normalized position whenever the content moves.</summary>
    [TemplateIgnore]
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>True while a drag is moving the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The content's position between its ends, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>The horizontal position: 0 shows the left end, 1 the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>The vertical position: 0 shows the bottom end, 1 the top end.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private RectTransform ViewRect => Viewport ?? RectTransform ?? throw new InvalidOperationException("A scroll view needs a rect transform.");

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPoint(ViewRect, eventData.Position, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPoint(ViewRect, eventData.Position, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Pulled past an edge, the content follows the pointer less and less.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }

        SetContentPosition(position);
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            _dragging = false;
        }
    }

    /// <inheritdoc />
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y = -delta.Y; // wheel up shows what is above
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        if (data.IsScrolling)
        {
            _scrolling = true;
        }

        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                if (Movement == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = velocity[axis];
                    var smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1f) velocity[axis] = 0f;
                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0f;
                }
            }

            Velocity = velocity;
            if (Movement == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }

        UpdateBounds();
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }

        _scrolling = false;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Content is not null)
        {
            UpdateBounds();
            _prevPosition = Content.AnchoredPosition;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        Velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }

        // The content's corners in the viewport's space.
        var toView = Content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var r = Content.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toView);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toView);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), toView);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toView);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));

        // Content smaller than the view counts as the view's size, placed by its pivot.
        var size = max - min;
        var center = (min + max) / 2f;
        var pivot = Content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }

        _contentBounds = new Rect(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }

        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        if (hidden <= 0f)
        {
            return _viewBounds.Min[axis] > _contentBounds.Min[axis] ? 1f : 0f;
        }

        return (_viewBounds.Min[axis] - _contentBounds.Min[axis]) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        var target = _viewBounds.Min[axis] - value * hidden;
        var shift = target - _contentBounds.Min[axis];
        if (MathF.Abs(shift) > 0.001f)
        {
            var p = Content.AnchoredPosition;
            p[axis] += shift;
            Content.AnchoredPosition = p;
            Velocity = axis == 0 ? new Vector2(0f, Velocity.Y) : new Vector2(Velocity.X, 0f);
            UpdateBounds();
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalBar is not null)
        {
            _horizontalBar.Size = _contentBounds.Width > 0f ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
            _horizontalBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (_verticalBar is not null)
        {
            _verticalBar.Size = _contentBounds.Height > 0f ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            _verticalBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void SetBar(ref Scrollbar? field, Scrollbar? bar, int axis)
    {
        if (ReferenceEquals(field, bar))
        {
            return;
        }

        field?.OnValueChanged.RemoveListener(axis == 0 ? OnHorizontalBar : OnVerticalBar);
        field = bar;
        bar?.OnValueChanged.AddListener(axis == 0 ? OnHorizontalBar : OnVerticalBar);
    }

    private void OnHorizontalBar(float value) => SetNormalized(value, 0);

    private void OnVerticalBar(float value) => SetNormalized(value, 1);

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target (the classic smooth-damp).
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
