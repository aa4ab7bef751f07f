namespace Shoal.Engine.UI;

/// <summary>
/// The base of controls the player uses (buttons, toggles, sliders, scroll bars, input fields):
/// whether it is <see cref="Interactable"/> (its own flag and the canvas groups above it), its
/// state (normal, highlighted, pressed, selected, disabled) and how the state shows on its
/// <see cref="TargetGraphic"/>: colour tint, sprite swap or nothing.
/// </summary>
public class Selectable : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private Sprite? _normalSprite;
    private bool _spriteSwapped;

    /// <summary>How a state change shows.</summary>
    public enum TransitionKind
    {
        /// <summary>Not at all.</summary>
        None = 0,

        /// <summary>The target graphic is tinted with the state's colour.</summary>
        ColorTint = 1,

        /// <summary>The target image shows the state's sprite.</summary>
        SpriteSwap = 2,
    }

    /// <summary>A control's state.</summary>
    public enum SelectionState
    {
        /// <summary>Nothing happens to it.</summary>
        Normal = 0,

        /// <summary>The pointer is over it.</summary>
        Highlighted = 1,

        /// <summary>It is pressed.</summary>
        Pressed = 2,

        /// <summary>It is the selected object.</summary>
        Selected = 3,

        /// <summary>It cannot be used.</summary>
        Disabled = 4,
    }

    /// <summary>Whether the control can be used (canvas groups above may still forbid it).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, IsAttached ? SceneObject : null))
            {
                es.SetSelected(null);
            }

            if (IsAttached && IsActiveAndEnabled)
            {
                EvaluateAndTransition(false);
            }
        }
    }

    /// <summary>How the state shows.</summary>
    public TransitionKind Transition { get; set; } = TransitionKind.ColorTint;

    /// <summary>The graphic the transition acts on; the graphic of the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The tints of a colour-tint transition.</summary>
    public ColorBlock Colors { get; set; } = new();

    /// <summary>The sprites of a sprite-swap transition.</summary>
    public SpriteState SpriteState { get; set; } = new();

    /// <summary>The target graphic as an image (sprite swaps need one).</summary>
    public Image? Image => TargetGraphic as Image;

    /// <summary>True while the pointer is over it.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>True while the left button is held on it.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>True while it is the selected object.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>The state now.</summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True when the control and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && (!IsAttached || CanvasGroup.AllowsInteraction(SceneObject));

    /// <summary>True when active, enabled and interactable: what clicks and drags require.</summary>
    protected bool IsUsable => IsActiveAndEnabled && IsInteractable();

    /// <summary>Makes this the selected object.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } es && IsInteractable())
        {
            es.SetSelected(SceneObject);
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable() && eventData.EventSystem is { } es)
        {
            es.SetSelected(SceneObject);
        }

        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnMove(AxisEventData eventData)
    {
    }

    /// <summary>Shows the current state.</summary>
    protected void EvaluateAndTransition(bool instant) => DoStateTransition(CurrentSelectionState, instant);

    /// <summary>Shows a state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var target = TargetGraphic;
        if (EngineObject.IsNull(target))
        {
            return;
        }

        switch (Transition)
        {
            case TransitionKind.ColorTint:
            {
                var c = Colors;
                var color = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                target!.CrossFadeColor(color * c.ColorMultiplier, instant ? 0f : c.FadeDuration, true, true);
                break;
            }

            case TransitionKind.SpriteSwap when target is Image image:
            {
                if (!_spriteSwapped)
                {
                    _normalSprite = image.Sprite;
                    _spriteSwapped = true;
                }

                var s = SpriteState;
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
            }
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected override void OnEnable() => EvaluateAndTransition(true);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }
}
