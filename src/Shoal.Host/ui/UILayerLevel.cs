namespace Shoal.Host.UI;

/// <summary>
/// The layer a window declares through <see cref="UIWnd.OrderInLayer"/>. A window's base sorting
/// order is its level × 100, so every level draws above the ones below it; only
/// <see cref="UINormal"/> to <see cref="UIMessageBox"/> take part in back-key handling.
/// </summary>
public enum UILayerLevel
{
    /// <summary>Effects drawn below all windows.</summary>
    EffectBelowUI = 1,

    /// <summary>Background windows.</summary>
    UIBackground = 2,

    /// <summary>Effects drawn above background windows.</summary>
    EffectAboveUI = 3,

    /// <summary>Ordinary windows (the window default).</summary>
    UINormal = 4,

    /// <summary>High windows such as the boot window.</summary>
    UIHigh = 5,

    /// <summary>The waiting indicator.</summary>
    UIWaiting = 6,

    /// <summary>Message boxes.</summary>
    UIMessageBox = 7,

    /// <summary>Floating hint messages.</summary>
    UIHintMessage = 8,
}
