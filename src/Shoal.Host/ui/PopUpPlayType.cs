namespace Shoal.Host.UI;

/// <summary>When a pop-up item plays: on opening, on closing, both, or never.</summary>
public enum PopUpPlayType
{
    /// <summary>Never played by the window (only by index).</summary>
    None = 0,

    /// <summary>Played when the window opens.</summary>
    OnlyStart = 1,

    /// <summary>Played when the window closes.</summary>
    OnlyEnd = 2,

    /// <summary>Played when the window opens and when it closes.</summary>
    StartAndEnd = 3,
}
