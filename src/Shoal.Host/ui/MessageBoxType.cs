namespace Shoal.Host.UI;

/// <summary>The button sets of a <see cref="MessageBox"/> and their default texts.</summary>
public enum MessageBoxType
{
    /// <summary>One button, "Confirm".</summary>
    Ok = 0,

    /// <summary>"Confirm" and "Cancel".</summary>
    OkCancel = 1,

    /// <summary>One button, "Yes".</summary>
    Yes = 2,

    /// <summary>"Yes" and "No".</summary>
    YesNo = 3,

    /// <summary>One button, "Got it".</summary>
    GotIt = 4,
}
