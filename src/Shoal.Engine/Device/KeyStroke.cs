namespace Shoal.Engine;

/// <summary>
/// One thing typed on the keyboard: a key going down (or repeating while held), or printable
/// text. A device that reads its keyboard as events reports them in the order they happened.
/// </summary>
/// <param name="Key">The key, when this is a key press; <see cref="Key.None"/> for text.</param>
/// <param name="Text">The text typed, when this is text; empty for a key press.</param>
public readonly record struct KeyStroke(Key Key, string Text)
{
    /// <summary>A key press.</summary>
    public static KeyStroke Press(Key key) => new(key, string.Empty);

    /// <summary>Printable text.</summary>
    public static KeyStroke Typed(string text) => new(Key.None, text);

    /// <summary>True for text, false for a key press.</summary>
    public bool IsText => Text.Length > 0;
}
