namespace Shoal.Desktop.Input;

/// <summary>
/// The keys that mean something beyond typing: text editing, the back key and the clipboard
/// chords. Held keys repeat, so one key can appear in several frames.
/// </summary>
public enum EditKey
{
    /// <summary>Escape: the game's back key.</summary>
    Escape,

    /// <summary>Deletes before the caret.</summary>
    Backspace,

    /// <summary>Deletes after the caret.</summary>
    Delete,

    /// <summary>Caret one place left.</summary>
    Left,

    /// <summary>Caret one place right.</summary>
    Right,

    /// <summary>Caret to the start.</summary>
    Home,

    /// <summary>Caret to the end.</summary>
    End,

    /// <summary>Enter or keypad Enter: submits a single-line field.</summary>
    Enter,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Ctrl+A: select all.</summary>
    SelectAll,

    /// <summary>Ctrl+C: copy the selection to the clipboard.</summary>
    Copy,

    /// <summary>Ctrl+X: cut the selection to the clipboard.</summary>
    Cut,

    /// <summary>Ctrl+V: paste the clipboard.</summary>
    Paste,
}
