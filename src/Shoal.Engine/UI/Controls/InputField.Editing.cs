/*
 * Turns a frame's key strokes into changes of the field's text, caret and selection, and draws the
 * result. HandleKeys passes text strokes to Replace and key presses to HandleKey, which also edits
 * through Replace, so that typing, pasting and deleting share one filter and length limit. The
 * selection is the span between `_anchor` and `_caret`, both indices into `_text`, and is empty
 * when they are equal. After a text change UpdateLabel must run before the caret is placed,
 * because UpdateCaret reads its positions from the label's layout.
 */
using System.Numerics;
using System.Text;
using Shoal.Engine.Device;

namespace Shoal.Engine.UI;

public partial class InputField
{
    /// <summary>
    /// Refilled on each caret update; the caret graphic copies the boxes, so clearing this list
    /// leaves the drawn ones alone.
    /// </summary>
    private readonly List<Rect> _boxes = new();

    /// <summary>
    /// The caret may lie on either side of the anchor: anchor 5 and caret 2 select from 2 with
    /// length 3.
    /// </summary>
    private int SelectionStart => Math.Min(_caret, _anchor);

    private int SelectionLength => Math.Abs(_caret - _anchor);

    // The editing keys in the order a device without key strokes has them handled, before its text.
    private static readonly IReadOnlyList<Key> FrameOrder =
    [
        Key.Escape, Key.Return, Key.KeypadEnter, Key.A, Key.C, Key.X, Key.V,
        Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End,
    ];

    private readonly List<KeyStroke> _frameStrokes = new();

    private void HandleKeys(IInputDevice device)
    {
        // Read once, so one state of Control and Shift applies to all strokes of the frame.
        var control = device.IsKeyHeld(Key.Control);
        var shift = device.IsKeyHeld(Key.Shift);
        var strokes = device.KeyStrokes;
        if (strokes.Count == 0)
        {
            // A device that knows only what went down this frame: its keys in a fixed order, then its text.
            _frameStrokes.Clear();
            foreach (var key in FrameOrder)
            {
                if (device.WasKeyPressed(key))
                {
                    _frameStrokes.Add(KeyStroke.Press(key));
                }
            }

            if (device.TypedText.Length > 0)
            {
                _frameStrokes.Add(KeyStroke.Typed(device.TypedText));
            }

            strokes = _frameStrokes;
        }

        var moved = false;
        foreach (var stroke in strokes)
        {
            if (stroke.IsText)
            {
                // With Control held typed text is dropped, so that a shortcut such as Control+A
                // does not also insert its letter.
                if (!control)
                {
                    Replace(stroke.Text);
                }

                continue;
            }

            if (!HandleKey(stroke.Key, control, shift, ref moved))
            {
                return; // editing ended
            }
        }

        // Only pure caret moves and select-all set this; Replace redraws the caret itself.
        if (moved)
        {
            _blinkStart = Time.UnscaledTime;
            UpdateCaret();
        }
    }

    // One key press; false when it ended the editing.
    private bool HandleKey(Key key, bool control, bool shift, ref bool moved)
    {
        switch (key)
        {
            case Key.Escape:
                // Giving up restores the text the field had when editing began.
                SetText(_originalText, true);
                _caret = _anchor = _text.Length;
                DeactivateInputField();
                return false;
            case Key.Return:
            case Key.KeypadEnter:
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return false;
            case Key.A when control:
                _anchor = 0;
                _caret = _text.Length;
                moved = true;
                break;
            // The condition guards both keys, so a password can be neither copied nor cut.
            case Key.C or Key.X when control && SelectionLength > 0 && ContentType != ContentKind.Password:
                DeviceServices.Clipboard.SetText(SelectedText);
                if (key == Key.X)
                {
                    Replace(string.Empty);
                }

                break;
            case Key.V when control:
                Replace(DeviceServices.Clipboard.GetText());
                break;
            case Key.Backspace:
                if (SelectionLength == 0 && _caret > 0)
                {
                    // Selects the character before the caret for Replace to delete: in "abc" with
                    // the caret at 2, the anchor goes to 1 and "b" is removed. At position 0
                    // nothing is selected and Replace returns early.
                    _anchor = _caret - 1;
                }

                Replace(string.Empty);
                break;
            case Key.Delete:
                if (SelectionLength == 0 && _caret < _text.Length)
                {
                    _anchor = _caret + 1;
                }

                Replace(string.Empty);
                break;
            case Key.LeftArrow:
                // Without Shift a selection collapses to its left edge instead of moving one
                // further: 2 to 5 gives 2, and the right arrow gives 5. With Shift the anchor
                // stays, which grows or shrinks the selection.
                _caret = !shift && SelectionLength > 0 ? SelectionStart : Math.Max(0, _caret - 1);
                if (!shift) _anchor = _caret;
                moved = true;
                break;
            case Key.RightArrow:
                _caret = !shift && SelectionLength > 0 ? SelectionStart + SelectionLength : Math.Min(_text.Length, _caret + 1);
                if (!shift) _anchor = _caret;
                moved = true;
                break;
            case Key.Home:
                _caret = 0;
                if (!shift) _anchor = _caret;
                moved = true;
                break;
            case Key.End:
                _caret = _text.Length;
                if (!shift) _anchor = _caret;
                moved = true;
                break;
        }

        return true;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with filtered, length-limited text.</summary>
    private void Replace(string insert)
    {
        var start = SelectionStart;
        var length = SelectionLength;
        var rest = _text.Remove(start, length);
        // Filtered against the text without the selection, so a selected leading minus sign does
        // not block typing a new one.
        var accepted = Filter(insert, start, rest);
        if (CharacterLimit > 0)
        {
            // With a limit of 5 and "abcd" with two characters selected, rest has 2 and 3 more
            // fit. A limit of zero or less means none; the maximum covers a text already over the
            // limit.
            var room = Math.Max(0, CharacterLimit - rest.Length);
            if (accepted.Length > room)
            {
                accepted = accepted[..room];
            }
        }

        if (length == 0 && accepted.Length == 0)
        {
            return;
        }

        var next = rest.Insert(start, accepted);
        // Set before the label update and the listeners, which would otherwise meet indices of the
        // old text.
        _caret = _anchor = start + accepted.Length;
        _blinkStart = Time.UnscaledTime;
        if (next != _text)
        {
            _text = next;
            UpdateLabel();
            OnValueChanged.Invoke(_text);
        }
        else
        {
            // The selection was replaced by the same text: listeners hear nothing, but the
            // highlight must still collapse to a caret.
            UpdateCaret();
        }
    }

    /// <summary>The characters of <paramref name="input"/> that may go at <paramref name="position"/> of <paramref name="other"/>.</summary>
    private string Filter(string input, int position, string other)
    {
        var sb = new StringBuilder(input.Length);
        foreach (var c in input)
        {
            if (char.IsControl(c))
            {
                continue; // one line: no line breaks or tabs
            }

            if (ContentType == ContentKind.IntegerNumber)
            {
                // The index the character would get in the result, counting those accepted so far:
                // "1-2" put at 0 becomes "12", since its minus sign would land at 1.
                var at = position + sb.Length;
                if (char.IsAsciiDigit(c))
                {
                    // Nothing goes before a minus sign.
                    if (at == 0 && other.StartsWith('-'))
                    {
                        continue;
                    }

                    sb.Append(c);
                }
                else if (c == '-' && at == 0 && !other.StartsWith('-'))
                {
                    sb.Append(c);
                }

                continue;
            }

            sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>
    /// The text index nearest a pointer position as the layout reports it, or the end of the text
    /// when the point cannot be mapped to the label's rectangle.
    /// </summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (_textComponent?.RectTransform is not { } rect || !RectTransformUtility.ScreenPointToLocalPoint(rect, screenPoint, out var local))
        {
            return _text.Length;
        }

        return Math.Clamp(_textComponent.Layout.GetCharacterIndexAt(local), 0, _text.Length);
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            _textComponent.TextValue = DisplayText;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }

        UpdateCaret();
    }

    private void UpdateCaret()
    {
        // Empties an existing caret graphic, but does not create one for a field that is not being
        // edited.
        if (!_focused || _textComponent is null || !IsAttached)
        {
            _caretGraphic?.SetBoxes(Array.Empty<Rect>());
            return;
        }

        EnsureCaretGraphic();
        var layout = _textComponent.Layout;
        var font = _textComponent.Font ?? UI.Text.DefaultFont;
        var size = layout.FontSizeUsed;
        // Font metrics are per unit of font size; the boxes reach this far above and below the
        // caret position's Y.
        var ascent = font.Metrics.Ascent * size;
        var descent = font.Metrics.Descent * size;
        _boxes.Clear();
        if (SelectionLength > 0)
        {
            for (var i = SelectionStart; i < SelectionStart + SelectionLength; i++)
            {
                var (from, _) = layout.GetCaret(i);
                var (to, _) = layout.GetCaret(i + 1);
                // One box per character, skipped when its two edges lie on different lines or
                // enclose no width.
                if (MathF.Abs(from.Y - to.Y) > 0.01f || to.X <= from.X)
                {
                    continue; // the end of a line
                }

                _boxes.Add(Rect.MinMax(from.X, from.Y - descent, to.X, from.Y + ascent));
            }

            _caretGraphic!.Color = SelectionColor;
        }
        else
        {
            var (at, _) = layout.GetCaret(_caret);
            if (layout.CharacterCount == 0)
            {
                // An empty field: the caret stands where the first character would.
                at = EmptyCaretOrigin(ascent, descent);
            }

            _boxes.Add(new Rect(at.X - CaretWidth / 2f, at.Y - descent, CaretWidth, ascent + descent));
            _caretGraphic!.Color = CaretColor;
        }

        _caretGraphic.SetBoxes(_boxes);
        // A zero-length fade restores full opacity at once, so the caret is visible right after an
        // edit or move.
        _caretGraphic.CrossFadeAlpha(1f, 0f, true);
    }

    private Vector2 EmptyCaretOrigin(float ascent, float descent)
    {
        var rect = _textComponent!.RectTransform!.Rect;
        // Alignments count row by row in threes: 4 gives column 1 and row 1, the centre of both.
        var alignment = (int)_textComponent.Alignment;
        var x = (alignment % 3) switch
        {
            0 => rect.XMin,
            1 => rect.Center.X,
            _ => rect.XMax,
        };
        var lineHeight = ascent + descent;
        var top = (alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + lineHeight / 2f,
            _ => rect.YMin + lineHeight,
        };
        return new Vector2(x, top - ascent);
    }

    private void EnsureCaretGraphic()
    {
        // A destroyed graphic counts as missing too and is made anew.
        if (EngineObject.IsAlive(_caretGraphic))
        {
            return;
        }

        var textRect = _textComponent!.RectTransform!;
        var obj = new SceneObject(SceneObject.Name + " Caret", textRect, true);
        var rect = obj.RectTransform!;
        // Stretched over the whole text rectangle with the same pivot, so that both share local
        // coordinates and layout positions can be drawn unconverted.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.Pivot = textRect.Pivot;
        rect.AnchoredPosition = Vector2.Zero;
        _caretGraphic = obj.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
    }
}
