namespace Shoal.Tools.Serve;

/// <summary>
/// Faults that <see cref="StaticResourceServer"/> injects into its answers, for tests and demos of
/// the host's download paths. The default value injects nothing. Replace the whole object on a
/// running server (<see cref="StaticResourceServer.Faults"/>) to change the faults between requests.
/// </summary>
public sealed record FaultOptions
{
    /// <summary>No faults at all.</summary>
    public static FaultOptions None { get; } = new();

    /// <summary>
    /// When set, the latency, stall, drop and error faults only hit requests whose path starts with
    /// this text (ordinal comparison, for example "/res/assetbundles/"); other requests are served
    /// normally. <see cref="NotFoundPaths"/> is not filtered.
    /// </summary>
    public string? PathPrefix { get; init; }

    /// <summary>Added wait before a request is answered; zero for none.</summary>
    public TimeSpan Latency { get; init; }

    /// <summary>
    /// After this many body bytes of one answer have been sent, the answer stops for
    /// <see cref="StallDuration"/>; null for no stall.
    /// </summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>
    /// How long a stalled answer waits before it goes on; <see cref="Timeout.InfiniteTimeSpan"/>
    /// (the default) waits until the client gives up or the server stops.
    /// </summary>
    public TimeSpan StallDuration { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>
    /// When set, "Range" headers are ignored: a range request is answered with 200 and the whole
    /// file, as by a server without range support.
    /// </summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Share of requests (0 to 1) whose connection is dropped; 0 for none.</summary>
    public double DropRate { get; init; }

    /// <summary>
    /// How many body bytes a dropped answer still sends before the connection is closed (the
    /// answer then ends short of its Content-Length); 0 drops the connection before any answer.
    /// </summary>
    public long DropAfterBytes { get; init; }

    /// <summary>Share of requests (0 to 1) answered with <see cref="ErrorStatusCode"/>; 0 for none.</summary>
    public double ErrorRate { get; init; }

    /// <summary>The status code of injected errors; 500 unless set.</summary>
    public int ErrorStatusCode { get; init; } = 500;

    /// <summary>Request paths (exact, ordinal, for example "/res/packages/tables.pkg") answered with 404.</summary>
    public IReadOnlyCollection<string> NotFoundPaths { get; init; } = [];

    /// <summary>Seed of the random choices of <see cref="DropRate"/> and <see cref="ErrorRate"/>, so a run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Refuses values that cannot mean anything (negative sizes, rates outside 0 to 1).</summary>
    public void Validate()
    {
        if (Latency < TimeSpan.Zero)
        {
            throw new ArgumentException("The latency must not be negative.");
        }

        if (StallAfterBytes < 0 || DropAfterBytes < 0)
        {
            throw new ArgumentException("Byte counts of the stall and drop faults must not be negative.");
        }

        if (StallDuration < TimeSpan.Zero && StallDuration != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentException("The stall duration must not be negative.");
        }

        if (DropRate is < 0 or > 1 || ErrorRate is < 0 or > 1 || double.IsNaN(DropRate) || double.IsNaN(ErrorRate))
        {
            throw new ArgumentException("Rates must lie between 0 and 1.");
        }

        if (ErrorStatusCode is < 400 or > 599)
        {
            throw new ArgumentException("The injected error status must be a 4xx or 5xx code.");
        }
    }

    /// <summary>True when a request path is subject to the latency, stall, drop and error faults.</summary>
    public bool Applies(string path) => PathPrefix is null || path.StartsWith(PathPrefix, StringComparison.Ordinal);
}
