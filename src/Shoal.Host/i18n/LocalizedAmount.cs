namespace Shoal.Host.I18n;

/// <summary>
/// An amount handed to a localized text as an argument (<c>SetTextI18n("From {0} coins", { amount })</c>):
/// it is written when the text is, so a label shows it in the new language after a switch too.
/// </summary>
public sealed class LocalizedAmount
{
    /// <summary>An amount written in the short form with up to <paramref name="decimals"/> decimals, or in full.</summary>
    public LocalizedAmount(long value, bool full, int decimals)
    {
        Value = value;
        IsFull = full;
        Decimals = decimals;
    }

    /// <summary>The amount.</summary>
    public long Value { get; }

    /// <summary>True: every digit with separators; false: the short form.</summary>
    public bool IsFull { get; }

    /// <summary>The short form's decimals.</summary>
    public int Decimals { get; }

    /// <summary>The amount in the current language.</summary>
    public override string ToString() => IsFull ? AmountFormat.Full(Value) : AmountFormat.Short(Value, Decimals);
}
