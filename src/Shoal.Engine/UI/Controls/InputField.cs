using System.Numerics;
using System.Text;
using Shoal.Engine.Device;

namespace Shoal.Engine.UI;

/// <summary>
/// An editable line of text. A click activates it and puts the caret under the pointer; typed
/// text is inserted at the caret (replacing a selection), filtered by <see cref="ContentType"/>
/// and cut at <see cref="CharacterLimit"/>. Backspace, Delete, the arrows (with shift to select),
/// Home, End, and control with A, C, X, V (the clipboard) edit it; Return submits
/// (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>), Escape gives up and restores the text it had.
/// The <see cref="TextComponent"/> shows the text (stars for passwords), the <see cref="Placeholder"/>
/// shows while it is empty.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler, ISubmitHandler
{
    private string _text = string.Empty;
    private string _originalText = string.Empty;
    private Text? _textComponent;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private bool _dragSelecting;
    private InputCaret? _caretGraphic;
    private float _blinkStart;

    /// <summary>What may be typed.</summary>
    public enum ContentKind
    {
        /// <summary>Any text.</summary>
        Standard = 0,

        /// <summary>Digits, with a minus sign first.</summary>
        IntegerNumber = 2,

        /// <summary>Any text, shown as stars.</summary>
        Password = 7,
    }

    /// <summary>The text.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The label that shows the text (its rich text is switched off).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null)
            {
                value.SupportRichText = false;
            }

            UpdateLabel();
        }
    }

    /// <summary>The graphic shown while the text is empty, or null.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What may be typed.</summary>
    public ContentKind ContentType { get; set; } = ContentKind.Standard;

    /// <summary>The character shown for each character of a password.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Colour of the caret.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Colour of the selection highlight.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Width of the caret in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Caret blinks per second (0: no blinking).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Called with the text after every change.</summary>
    [TemplateIgnore]
    public UIEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Called with the text when editing ends (submitted, given up, or the field lost the selection).</summary>
    [TemplateIgnore]
    public UIEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>Called with the text when Return is pressed.</summary>
    [TemplateIgnore]
    public UIEvent<string> OnSubmit { get; set; } = new();

    /// <summary>True while editing.</summary>
    public bool IsFocused => _focused;

    /// <summary>The caret's character index.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            UpdateCaret();
        }
    }

    /// <summary>Where the selection starts (the caret is its other end).</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            UpdateCaret();
        }
    }

    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>The text as shown (stars for a password).</summary>
    public string DisplayText => ContentType == ContentKind.Password ? new string(AsteriskChar, _text.Length) : _text;

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Starts editing: the field is selected and takes the keys.</summary>
    public void ActivateInputField()
    {
        if (!IsUsable)
        {
            return;
        }

        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelected, SceneObject))
        {
            es.SetSelected(SceneObject);
        }

        if (!_focused)
        {
            _focused = true;
            _originalText = _text;
            _caret = _text.Length;
            _anchor = 0;
            _blinkStart = Time.UnscaledTime;
        }

        UpdateCaret();
    }

    /// <summary>Ends editing (calls <see cref="OnEndEdit"/> when it was editing).</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _anchor = _caret;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && !_dragSelecting)
        {
            ActivateInputField();
        }
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsUsable || eventData.Button != PointerButton.Left)
        {
            return;
        }

        var wasFocused = _focused;
        ActivateInputField();
        if (wasFocused || eventData.ClickCount == 1)
        {
            var index = IndexAt(eventData.Position);
            _caret = index;
            if (!Input.GetKey(Key.Shift))
            {
                _anchor = index;
            }

            UpdateCaret();
        }
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData eventData) => _dragSelecting = _focused && eventData.Button == PointerButton.Left;

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_dragSelecting)
        {
            _caret = IndexAt(eventData.Position);
            UpdateCaret();
        }
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    /// <inheritdoc />
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }

        HandleKeys(eventData.EventSystem?.Device ?? Input.Device);
        eventData.Use();
    }

    /// <inheritdoc />
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!_focused)
        {
            ActivateInputField();
        }
    }

    /// <inheritdoc />
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_focused && _caretGraphic is not null && CaretBlinkRate > 0f)
        {
            // Blink the caret (not the selection) by its alpha.
            var period = 1f / CaretBlinkRate;
            var on = _caret != _anchor || (Time.UnscaledTime - _blinkStart) % period < period / 2f;
            _caretGraphic.CrossFadeAlpha(on ? 1f : 0f, 0f, true);
        }
    }

    private void SetText(string? value, bool sendCallback)
    {
        var next = Filter(value ?? string.Empty, 0, string.Empty);
        if (CharacterLimit > 0 && next.Length > CharacterLimit)
        {
            next = next[..CharacterLimit];
        }

        if (next == _text)
        {
            return;
        }

        _text = next;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (sendCallback)
        {
            OnValueChanged.Invoke(_text);
        }
    }
}
