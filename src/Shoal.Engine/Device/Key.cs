namespace Shoal.Engine;

/// <summary>The keys the engine reacts to. The back key of a phone arrives as <see cref="Escape"/>.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Escape, and the phone's back key.</summary>
    Escape,

    /// <summary>Return / Enter.</summary>
    Return,

    /// <summary>Enter on the number pad.</summary>
    KeypadEnter,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Backspace (delete before the caret).</summary>
    Backspace,

    /// <summary>Delete (delete after the caret).</summary>
    Delete,

    /// <summary>Left arrow.</summary>
    LeftArrow,

    /// <summary>Right arrow.</summary>
    RightArrow,

    /// <summary>Up arrow.</summary>
    UpArrow,

    /// <summary>Down arrow.</summary>
    DownArrow,

    /// <summary>Home.</summary>
    Home,

    /// <summary>End.</summary>
    End,

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>Either control key (command on a Mac keyboard).</summary>
    Control,

    /// <summary>The letter A (select all with control).</summary>
    A,

    /// <summary>The letter C (copy with control).</summary>
    C,

    /// <summary>The letter V (paste with control).</summary>
    V,

    /// <summary>The letter X (cut with control).</summary>
    X,

    /// <summary>Space.</summary>
    Space,

    /// <summary>F5 (restarts the game during script development).</summary>
    F5,
}
