namespace Shoal.Engine.UI;

/// <summary>
/// An on/off switch: a click (or submit) flips <see cref="IsOn"/> and calls <see cref="OnValueChanged"/>;
/// its <see cref="Graphic"/> (the check mark) shows while on. In a <see cref="ToggleGroup"/> only one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>Whether it is on; setting it calls the listeners when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => SetIsOn(value, true);
    }

    /// <summary>The graphic shown while on (the check mark), or null.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The group it belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsAttached && IsActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this, true);
                }
            }
        }
    }

    /// <summary>Called with the new state whenever it changes.</summary>
    [TemplateIgnore]
    public UIEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, false);

    /// <summary>Sets the state, calling the listeners when <paramref name="sendCallback"/> and it changes.</summary>
    public void SetIsOn(bool value, bool sendCallback)
    {
        if (_isOn == value)
        {
            return;
        }

        // In a group the toggle that is on stays on unless the group allows none.
        if (!value && _group is { } g && g.IsActiveAndEnabled && IsActiveAndEnabled && !g.AllowSwitchOff && !OthersOn(g))
        {
            return;
        }

        _isOn = value;
        if (value && _group is { } group && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            group.NotifyToggleOn(this, sendCallback);
        }

        ShowGraphic();
        if (sendCallback)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    internal void SetIsOnFromGroup(bool value, bool sendCallback)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowGraphic();
        if (sendCallback)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.Register(this);
            if (_isOn)
            {
                _group.NotifyToggleOn(this, false);
            }
        }

        ShowGraphic();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private bool OthersOn(ToggleGroup g)
    {
        foreach (var t in g.Toggles)
        {
            if (!ReferenceEquals(t, this) && t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    private void Flip()
    {
        if (IsUsable)
        {
            IsOn = !_isOn;
        }
    }

    private void ShowGraphic()
    {
        if (EngineObject.IsAlive(Graphic))
        {
            Graphic!.CrossFadeAlpha(_isOn ? 1f : 0f, 0f, true);
        }
    }
}
