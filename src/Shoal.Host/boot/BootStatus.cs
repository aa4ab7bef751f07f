namespace Shoal.Host.Boot;

/// <summary>
/// One thing the boot reports, in the order it happened: a status text (a translation key with its
/// {0}-style parameters), a progress value, a failure (the key the retry dialog shows), or the
/// hand-over to the scripts. Immutable: a view may keep it, and what it read never changes.
/// </summary>
public sealed record BootStatus
{
    private BootStatus(BootStatusKind kind, string? key, IReadOnlyList<object?>? parameters, float progress)
    {
        Kind = kind;
        Key = key;
        Parameters = parameters;
        Progress = progress;
    }

    /// <summary>What this status is.</summary>
    public BootStatusKind Kind { get; }

    /// <summary>The translation key of a text or failure; null for progress and the hand-over.</summary>
    public string? Key { get; }

    /// <summary>The key's parameters; null when it has none.</summary>
    public IReadOnlyList<object?>? Parameters { get; }

    /// <summary>The progress, 0 to 1, of a <see cref="BootStatusKind.Progress"/> status.</summary>
    public float Progress { get; }

    /// <summary>A status line.</summary>
    public static BootStatus Text(string key, IEnumerable<object?>? parameters = null) =>
        new(BootStatusKind.Text, key, Copy(parameters), 0f);

    /// <summary>A failure that the retry dialog (or the version refusal) shows.</summary>
    public static BootStatus Failure(string key, IEnumerable<object?>? parameters = null) =>
        new(BootStatusKind.Failure, key, Copy(parameters), 0f);

    /// <summary>The progress bar's value, 0 to 1.</summary>
    public static BootStatus Of(float progress) => new(BootStatusKind.Progress, null, null, progress);

    /// <summary>The Lua environment has started: the boot window closes.</summary>
    public static BootStatus HandedOver { get; } = new(BootStatusKind.HandedOver, null, null, 1f);

    /// <summary>The parameters as the translation function takes them.</summary>
    public object?[]? ParameterArray() => Parameters is null ? null : [.. Parameters];

    /// <summary>The translated text of a text or failure status; null otherwise.</summary>
    public string? Translated() => Key is null ? null : Localizer.__(Key, ParameterArray());

    /// <summary>True when <paramref name="other"/> says the same text with the same parameters.</summary>
    public bool SaysTheSameAs(BootStatus? other) =>
        other is not null && other.Kind == Kind && other.Key == Key
        && (Parameters ?? []).SequenceEqual(other.Parameters ?? []);

    private static object?[]? Copy(IEnumerable<object?>? parameters) => parameters is null ? null : [.. parameters];
}
