using System.Net;

namespace Shoal.Engine.Web;

/// <summary>
/// The one HTTP client of the process. Every <see cref="WebRequest"/> goes through it so that
/// connections are pooled and reused. It has no time-out of its own: callers that care about
/// stalls watch their own progress and abort.
/// </summary>
internal static class SharedHttpClient
{
    /// <summary>The shared client, made on first use (once, whichever thread asks first).</summary>
    public static HttpClient Instance => EngineProcess.Current.Get<Holder>().Client;

    /// <summary>Prepares a GET message the way every request of the engine is sent.</summary>
    public static HttpRequestMessage NewGet(Uri uri) => new(HttpMethod.Get, uri)
    {
        // HTTP/1.1 by default; servers that offer HTTP/2 during the TLS handshake get HTTP/2.
        Version = HttpVersion.Version11,
        VersionPolicy = HttpVersionPolicy.RequestVersionOrHigher,
    };

    private static HttpClient Create()
    {
        // No certificate callback on purpose: the platform validates the chain and the host name.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            EnableMultipleHttp2Connections = true,
            // Connections are renewed now and then so that a moved server address is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrHigher,
        };
    }

    /// <summary>Where the process keeps the one client (<see cref="EngineProcess"/>).</summary>
    private sealed class Holder
    {
        public HttpClient Client { get; } = Create();
    }
}
