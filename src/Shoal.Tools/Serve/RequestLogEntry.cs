namespace Shoal.Tools.Serve;

/// <summary>One answered (or dropped) request of <see cref="StaticResourceServer"/>.</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Path">The request path with its query.</param>
/// <param name="Range">The request's Range header, or null.</param>
/// <param name="StatusCode">The status sent (0 when the connection was dropped before an answer).</param>
/// <param name="BytesSent">Body bytes written.</param>
/// <param name="Milliseconds">Time from the request to the end of the answer.</param>
/// <param name="Fault">The injected fault ("latency", "stall", "drop", "error", "not-found"), or null.</param>
public sealed record RequestLogEntry(
    string Method,
    string Path,
    string? Range,
    int StatusCode,
    long BytesSent,
    long Milliseconds,
    string? Fault)
{
    /// <summary>The entry as one line of the request log.</summary>
    public override string ToString()
    {
        var range = Range is null ? string.Empty : $" range={Range}";
        var fault = Fault is null ? string.Empty : $" fault={Fault}";
        return $"{Method} {Path}{range} -> {StatusCode} {BytesSent} B {Milliseconds} ms{fault}";
    }
}
