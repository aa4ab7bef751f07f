using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;

namespace Shoal.Tools.Serve;

/// <summary>
/// A static file server for a built content folder, on 127.0.0.1 only: byte ranges (206), ETag and
/// Last-Modified with their conditional requests, no directory listing, nothing outside the folder
/// (no "..", no links leading out, no hidden files), one log entry per request, and optional
/// injected faults (<see cref="FaultOptions"/>). Use it from the command line (<c>shoal-tools serve</c>)
/// or in-process: <see cref="Start"/>, read <see cref="Port"/>, <see cref="Stop"/>.
/// </summary>
public sealed class StaticResourceServer : IAsyncDisposable
{
    private readonly string _root;
    private readonly int _requestedPort;
    private readonly object _randomGate = new();
    private readonly ConcurrentDictionary<string, byte[]> _documents = new(StringComparer.Ordinal);
    private WebApplication? _app;
    private FaultOptions _faults = FaultOptions.None;
    private Random _random = new(FaultOptions.None.Seed);
    private int _port;

    /// <summary>Creates a stopped server for <paramref name="rootDirectory"/>; port 0 picks a free one.</summary>
    public StaticResourceServer(string rootDirectory, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootDirectory);
        if (port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port), "The port must lie between 0 and 65535.");
        }

        _root = Path.GetFullPath(rootDirectory);
        if (!Directory.Exists(_root))
        {
            throw new DirectoryNotFoundException($"The folder to serve does not exist: {_root}");
        }

        _requestedPort = port;
    }

    /// <summary>Raised for every request after its answer (on a server thread).</summary>
    public event Action<RequestLogEntry>? OnRequest;

    /// <summary>The served folder, as a full path.</summary>
    public string RootDirectory => _root;

    /// <summary>Where one line per request is written; nothing when null (the default).</summary>
    public TextWriter? RequestLog { get; set; }

    /// <summary>
    /// Waits used by the latency and stall faults; tests replace it to see and control the waits.
    /// The default is <see cref="Task.Delay(TimeSpan, CancellationToken)"/>.
    /// </summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; set; } = Task.Delay;

    /// <summary>The faults in force; may be replaced while the server runs (takes effect for the next request).</summary>
    public FaultOptions Faults
    {
        get => _faults;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            lock (_randomGate)
            {
                _random = new Random(value.Seed);
                _faults = value;
            }
        }
    }

    /// <summary>The bound port; 0 while stopped.</summary>
    public int Port => _port;

    /// <summary>The server's base address, for example http://127.0.0.1:5123 (no trailing slash).</summary>
    public string BaseUrl => _port == 0
        ? throw new InvalidOperationException("The server is not running.")
        : $"http://127.0.0.1:{_port}";

    /// <summary>
    /// Answers <paramref name="requestPath"/> (for example "/res/appsettings/android.txt") with
    /// <paramref name="content"/> instead of the file of that name, from the next request on; a
    /// server that embeds content uses it to hand out a document written for this run (the
    /// settings document with the address of a game server started beside it). The answer has a
    /// Content-Length and an ETag of its bytes; a Range is answered with the whole document, as
    /// HTTP allows. The path is matched exactly and must not name a hidden file or leave the folder.
    /// </summary>
    public void ServeDocument(string requestPath, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/' || requestPath.EndsWith('/')
            || requestPath.Contains('\\') || requestPath.Split('/').Skip(1).Any(s => s.Length == 0 || s[0] == '.'))
        {
            throw new ArgumentException($"\"{requestPath}\" is not a file path of the server (\"/folder/file\", no hidden or empty parts).", nameof(requestPath));
        }

        _documents[requestPath] = content.ToArray();
    }

    /// <summary>Starts listening and returns once the port is bound.</summary>
    public void Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Stops listening; requests still running are cut off after a short grace.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <summary>Starts listening; completes once the port is bound.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The server is already running.");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, _requestedPort);
        });
        var app = builder.Build();
        Configure(app);
        await app.StartAsync(cancellationToken);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("The server reports no address.");
        _port = new Uri(addresses.Addresses.First()).Port;
        _app = app;
    }

    /// <summary>
    /// Stops listening; requests still running are cut off after <paramref name="grace"/> (two
    /// seconds when null).
    /// </summary>
    public async Task StopAsync(TimeSpan? grace = null)
    {
        var app = _app;
        if (app is null)
        {
            return;
        }

        _app = null;
        using var graceEnd = new CancellationTokenSource(grace ?? TimeSpan.FromSeconds(2));
        try
        {
            await app.StopAsync(graceEnd.Token);
        }
        finally
        {
            await app.DisposeAsync();
            _port = 0;
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync();

    private void Configure(WebApplication app)
    {
        var files = new PhysicalFileProvider(_root);
        var contentTypes = new FileExtensionContentTypeProvider();
        contentTypes.Mappings[".pkg"] = "application/octet-stream";
        contentTypes.Mappings[".bytes"] = "application/octet-stream";
        contentTypes.Mappings[".bundle"] = "application/octet-stream";

        app.Use(LogAndInjectAsync);
        app.Use((context, next) => GuardAsync(context, next, files));
        app.Use(ServeDocumentAsync);
        app.Use(RangeRulesAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = contentTypes,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            RedirectToAppendTrailingSlash = false,
        });

        // Whatever the static files did not answer (folders, missing files) is simply not there.
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>Refuses paths that could reach outside the folder and links that lead out of it.</summary>
    private Task GuardAsync(HttpContext context, RequestDelegate next, PhysicalFileProvider files)
    {
        var path = context.Request.Path.Value ?? "/";
        if (path.Contains('\\') || path.Contains('\0') || path.Split('/').Any(segment => segment is ".." or "."))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }

        // "file/" names a folder, and there is none: the file provider would find the file anyway
        // and the static files would answer 200 with its length and no body.
        if (path.EndsWith('/'))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        var info = files.GetFileInfo(path);
        if (info.Exists && info.PhysicalPath is { } physical && !StaysInside(physical))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return next(context);
    }

    /// <summary>Answers a path given to <see cref="ServeDocument"/> from memory.</summary>
    private Task ServeDocumentAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        if (!_documents.TryGetValue(path, out var content))
        {
            return next(context);
        }

        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        }

        var etag = "\"" + Convert.ToHexString(SHA256.HashData(content), 0, 16) + "\"";
        context.Response.Headers.ETag = etag;
        if (request.Headers.IfNoneMatch.Any(value => value is not null && value.Split(',').Any(tag => tag.Trim() is var t && (t == etag || t == "*"))))
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain";
        context.Response.ContentLength = content.Length;
        return HttpMethods.IsHead(request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(content, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// Two corrections to how the static files read Range. A range in a unit other than bytes is
    /// ignored, as HTTP asks (they would serve "items=0-1" as bytes). And they answer a HEAD as a
    /// whole-file 200 whatever its Range says, while a HEAD is meant to answer like the GET would:
    /// a HEAD with a Range runs as that GET with its body thrown away (206 with Content-Range and
    /// the range's Content-Length, or 416).
    /// </summary>
    private static async Task RangeRulesAsync(HttpContext context, RequestDelegate next)
    {
        var range = context.Request.Headers.Range;
        if (range.Count > 0 && !range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            context.Request.Headers.Remove("Range");
        }

        if (!HttpMethods.IsHead(context.Request.Method) || context.Request.Headers.Range.Count == 0)
        {
            await next(context);
            return;
        }

        var body = context.Response.Body;
        context.Request.Method = HttpMethods.Get;
        context.Response.Body = Stream.Null;
        try
        {
            await next(context);
        }
        finally
        {
            // Back to HEAD before the answer starts, so that the server sends no body.
            context.Request.Method = HttpMethods.Head;
            context.Response.Body = body;
        }
    }

    /// <summary>True when the file and every folder on its way are no links leading outside the root.</summary>
    private bool StaysInside(string physicalPath)
    {
        var rootWithSeparator = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        var current = physicalPath;
        while (current.Length > rootWithSeparator.Length)
        {
            FileSystemInfo entry = File.Exists(current) ? new FileInfo(current) : new DirectoryInfo(current);
            if (entry.LinkTarget is not null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !Path.GetFullPath(target.FullName).StartsWith(rootWithSeparator, StringComparison.Ordinal))
                {
                    return false;
                }
            }

            current = Path.GetDirectoryName(current) ?? string.Empty;
        }

        return true;
    }

    private async Task LogAndInjectAsync(HttpContext context, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        var faults = _faults;
        var path = context.Request.Path.Value ?? "/";
        var pathAndQuery = path + context.Request.QueryString.Value;
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        var applied = new List<string>();
        var originalBody = context.Response.Body;
        FaultingBodyStream? body = null;
        try
        {
            if (faults.NotFoundPaths.Contains(path, StringComparer.Ordinal))
            {
                applied.Add("not-found");
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            if (!faults.Applies(path))
            {
                body = new FaultingBodyStream(originalBody, null, Timeout.InfiniteTimeSpan, null, Delay);
                context.Response.Body = body;
                await next(context);
                return;
            }

            if (faults.IgnoreRange && range is not null)
            {
                applied.Add("ignore-range");
                context.Request.Headers.Remove("Range");
            }

            if (faults.Latency > TimeSpan.Zero)
            {
                applied.Add("latency");
                await Delay(faults.Latency, context.RequestAborted);
            }

            bool drop, error;
            lock (_randomGate)
            {
                drop = faults.DropRate > 0 && _random.NextDouble() < faults.DropRate;
                error = !drop && faults.ErrorRate > 0 && _random.NextDouble() < faults.ErrorRate;
            }

            if (drop && faults.DropAfterBytes == 0)
            {
                applied.Add("drop");
                context.Abort();
                return;
            }

            if (error)
            {
                applied.Add("error");
                context.Response.StatusCode = faults.ErrorStatusCode;
                return;
            }

            body = new FaultingBodyStream(
                originalBody,
                faults.StallAfterBytes,
                faults.StallDuration,
                drop ? faults.DropAfterBytes : null,
                Delay);
            context.Response.Body = body;
            await next(context);
        }
        catch (OperationCanceledException) when (body?.Dropped == true || context.RequestAborted.IsCancellationRequested)
        {
            // A dropped connection or a client that gave up: nothing more to send.
        }
        finally
        {
            context.Response.Body = originalBody;
            if (body is not null)
            {
                if (body.Stalled)
                {
                    applied.Add("stall");
                }

                if (body.Dropped)
                {
                    applied.Add("drop");
                }
            }

            var dropped = applied.Contains("drop");
            var entry = new RequestLogEntry(
                context.Request.Method,
                pathAndQuery,
                range,
                dropped && body is null ? 0 : context.Response.StatusCode,
                body?.Written ?? 0,
                watch.ElapsedMilliseconds,
                applied.Count == 0 ? null : string.Join(',', applied));
            Report(entry);
        }
    }

    private void Report(RequestLogEntry entry)
    {
        var log = RequestLog;
        if (log is not null)
        {
            lock (log)
            {
                log.WriteLine(entry.ToString());
                log.Flush();
            }
        }

        OnRequest?.Invoke(entry);
    }
}
