namespace Shoal.Engine.Web;

/// <summary>
/// One HTTP GET through the shared client. Create it with <see cref="Get(string)"/>, set headers,
/// <see cref="Send"/> it on the main thread, then read the outcome once <see cref="IsDone"/>
/// (or in <see cref="Completed"/>). Everything the request reports, its completion and its
/// receive handler's callbacks, happens on the main thread, unless the request is set to
/// <see cref="CompletesOnTransferThread"/>. A request that cannot even start (an invalid address)
/// is done when <see cref="Send"/> returns.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private Dictionary<string, string>? _responseHeaders;
    private CancellationTokenSource? _cancellation;
    private Task _transfer = Task.CompletedTask;
    private long _downloadedBytes;
    private bool _sent;
    private bool _disposed;
    private int _finished;
    private bool _doneFlag;
    private bool _onTransferThread;
    private TimeSpan? _stallTimeout;

    private WebRequest(string url, ReceiveHandler handler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(handler);
        handler.Attach();
        Url = url;
        ReceiveHandler = handler;
    }

    /// <summary>A GET of <paramref name="url"/> whose body is kept in memory (<see cref="MemoryReceiveHandler"/>).</summary>
    public static WebRequest Get(string url) => new(url, new MemoryReceiveHandler());

    /// <summary>A GET of <paramref name="url"/> whose body goes to <paramref name="handler"/>.</summary>
    public static WebRequest Get(string url, ReceiveHandler handler) => new(url, handler);

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Where the body goes.</summary>
    public ReceiveHandler ReceiveHandler { get; }

    /// <summary>True once the request has ended, whatever the outcome.</summary>
    public bool IsDone => Volatile.Read(ref _doneFlag);

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status code of the answer; 0 while none has arrived or when none came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed, in the client's words; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far (readable while running).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloadedBytes);

    /// <summary>
    /// How long the request may wait for the server, for its answer and then for each piece of the
    /// body, before it fails as a <see cref="WebRequestResult.ConnectionError"/> (its connection is
    /// dropped, never reused). Null (the default): no limit. Set before <see cref="Send"/>.
    /// </summary>
    public TimeSpan? StallTimeout
    {
        get => _stallTimeout;
        set
        {
            if (_sent)
            {
                throw new InvalidOperationException("The stall time-out is set before the request is sent.");
            }

            if (value is { } t && t <= TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A stall time-out is positive.");
            }

            _stallTimeout = value;
        }
    }

    /// <summary>True when the request failed because the server sent nothing for <see cref="StallTimeout"/>.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>
    /// For a loop on worker threads that sends its next request as soon as one ends (the chunked
    /// downloader's range slots), without a turn through the main thread: the request may then be
    /// sent from any thread, <see cref="Completed"/> is raised on the transfer's thread (or on the
    /// thread that calls <see cref="Abort"/>), and the outcome, status code and headers are set
    /// before it. Only a handler that receives on the transfer's thread and reads nothing before
    /// the end may be used (a <see cref="StreamingReceiveHandler"/> made so); anything else is refused
    /// at <see cref="Send"/>. Set before <see cref="Send"/>.
    /// </summary>
    public bool CompletesOnTransferThread
    {
        get => _onTransferThread;
        set
        {
            if (_sent)
            {
                throw new InvalidOperationException("Where the request completes is set before it is sent.");
            }

            _onTransferThread = value;
        }
    }

    /// <summary>
    /// Completes once the request's transfer has ended: its receive handler has written its last
    /// byte and closed (or removed) every file it opened, an abort's included, which
    /// <see cref="Completed"/> does not wait for. Complete for a request that never began a transfer.
    /// </summary>
    public Task TransferEnded => Volatile.Read(ref _transfer);

    /// <summary>Raised once when the request ends, aborts included: on the main thread, unless <see cref="CompletesOnTransferThread"/>.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Adds a request header; only before <see cref="Send"/>. Header names and values are checked here.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent)
        {
            throw new InvalidOperationException("Headers are set before the request is sent.");
        }

        using var probe = new HttpRequestMessage();
        if (!probe.Headers.TryAddWithoutValidation(name, value) || name.Contains(':') || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"\"{name}\" cannot be sent as a request header.", nameof(name));
        }

        _requestHeaders.Add(new(name, value));
    }

    /// <summary>A response header's value (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request. Call once, on the main thread (on any thread when <see cref="CompletesOnTransferThread"/>).</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }

        if (_onTransferThread && !ReceiveHandler.WorksOnTransferThreadOnly)
        {
            throw new InvalidOperationException("Only a handler that receives on the transfer's thread and reads nothing before the end completes on the transfer's thread.");
        }

        _sent = true;
        if (IsDone)
        {
            return;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, $"Invalid URL: {Url}");
            return;
        }

        var mainThread = MainThread.Context ?? throw new InvalidOperationException("The main thread has not been installed.");
        var message = SharedHttpClient.NewGet(uri);
        foreach (var (name, value) in _requestHeaders)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        var source = new CancellationTokenSource();
        Interlocked.Exchange(ref _cancellation, source);
        if (IsDone)
        {
            // Aborted from another thread while being sent (only a request that completes on the
            // transfer's thread can be): the abort has ended it already.
            message.Dispose();
            return;
        }

        var cancellation = source.Token;
        if (_onTransferThread && !MainThread.IsMainThread)
        {
            // Already on a worker: the transfer runs on from here to its first wait, sparing a hop.
            Started(TransferAsync(message, mainThread, cancellation, _stallTimeout));
            return;
        }

        Started(Task.Run(() => TransferAsync(message, mainThread, cancellation, _stallTimeout), CancellationToken.None));
    }

    private void Started(Task transfer)
    {
        Volatile.Write(ref _transfer, transfer);
        FireAndForget.Start(transfer, "A web request's transfer");
    }

    /// <summary>
    /// Stops the request: it ends at once as <see cref="WebRequestResult.Aborted"/> with the error
    /// "Request aborted", and its receive handler gets no further callback. Does nothing once done.
    /// </summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        // Ended first, then cancelled: a send racing with this on another thread sees one or the other.
        Finish(WebRequestResult.Aborted, "Request aborted");
        Volatile.Read(ref _cancellation)?.Cancel();
    }

    /// <summary>Aborts a running request and releases it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        Completed = null;
    }

    internal void AddReceived(int count) => Interlocked.Add(ref _downloadedBytes, count);

    // Claims the end once (an abort and the transfer's own end may race on a request that completes
    // on the transfer's thread), then sets the outcome and raises the completion.
    private void Finish(WebRequestResult result, string? error, int? answeredCode = null, Dictionary<string, string>? answeredHeaders = null, bool timedOut = false)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        if (answeredCode is { } code)
        {
            ResponseCode = code;
            _responseHeaders = answeredHeaders;
        }

        TimedOut = timedOut;
        Result = result;
        Error = error;
        Volatile.Write(ref _doneFlag, true);
        try
        {
            ReceiveHandler.OnRequestFinished(result);
        }
        finally
        {
            var completed = Completed;
            Completed = null;
            completed?.Invoke(this);
        }
    }
}
