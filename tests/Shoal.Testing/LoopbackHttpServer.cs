using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Shoal.Testing;

/// <summary>
/// A real HTTP server for tests, in this process, on 127.0.0.1 and a free port. It serves the files
/// under <see cref="Root"/> (with byte ranges) and any route a test maps, and records every request.
/// Shared by the test projects: link this file rather than copying it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();

    private LoopbackHttpServer(string root)
    {
        Root = root;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            _requests.Enqueue(new RecordedRequest(path, context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
            if (_routes.TryGetValue(path, out var handler))
            {
                await handler(context);
                return;
            }

            await next(context);
        });
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        Bounded.Run(() => _app.StartAsync(), Bounded.ServerStep, "Starting the loopback HTTP server");
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
    }

    /// <summary>A request as the server saw it.</summary>
    public sealed record RecordedRequest(string Path, IReadOnlyDictionary<string, string> Headers);

    /// <summary>The folder served as static files; deleted when the server stops.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Starts a server over a fresh temporary folder.</summary>
    public static LoopbackHttpServer Start()
    {
        var root = Path.Combine(Path.GetTempPath(), "shoal-http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return new LoopbackHttpServer(root);
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The absolute URL of a path on this server.</summary>
    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>Answers requests for <paramref name="path"/> (starting with "/") with a handler of the test's own.</summary>
    public void Map(string path, RequestDelegate handler) => _routes[path] = handler;

    /// <summary>Answers <paramref name="path"/> with a fixed status and body.</summary>
    public void MapStatus(string path, int status, byte[]? body = null) => Map(path, async context =>
    {
        context.Response.StatusCode = status;
        if (body is not null)
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        }
    });

    /// <summary>Writes a file under <see cref="Root"/> (folders created) and returns its URL.</summary>
    public string PutFile(string relativePath, byte[] content)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return Url(relativePath.Replace('\\', '/'));
    }

    /// <summary>How many requests asked for <paramref name="path"/>.</summary>
    public int CountRequests(string path) => _requests.Count(r => r.Path == path);

    /// <summary>Stops the server (waiting a bounded time for open requests) and deletes its folder.</summary>
    public void Dispose()
    {
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            Bounded.Run(() => _app.StopAsync(stopping.Token), Bounded.ServerStep, "Stopping the loopback HTTP server");
        }

        Bounded.Run(() => _app.DisposeAsync().AsTask(), Bounded.ServerStep, "Disposing the loopback HTTP server");
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a test; the temporary folder is cleaned by the system.
        }
    }
}
