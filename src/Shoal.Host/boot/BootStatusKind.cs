namespace Shoal.Host.Boot;

/// <summary>The kinds of <see cref="BootStatus"/>.</summary>
public enum BootStatusKind
{
    /// <summary>A status line ("Loading configuration", "Downloading: {0}"...).</summary>
    Text,

    /// <summary>The progress bar's value.</summary>
    Progress,

    /// <summary>A failure, shown as the status line and in the dialog that follows.</summary>
    Failure,

    /// <summary>The scripts have started; the boot window closes.</summary>
    HandedOver,
}
