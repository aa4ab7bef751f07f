namespace Shoal.Engine.UI;

/// <summary>A button: clicking it (or submitting while it is selected) calls the listeners of <see cref="OnClick"/>, when it is active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Called on every click.</summary>
    [TemplateIgnore]
    public UIEvent OnClick { get; set; } = new();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (IsUsable)
        {
            DoStateTransition(SelectionState.Pressed, false);
            DoStateTransition(CurrentSelectionState, false);
        }
    }

    private void Press()
    {
        if (IsUsable)
        {
            OnClick.Invoke();
        }
    }
}
