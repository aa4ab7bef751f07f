using System.Globalization;
using Shoal.Engine;
using Shoal.Tools.Serve;
using ReferenceGameServer = Shoal.Tools.GameServer.GameServer;
using ReferenceGameServerOptions = Shoal.Tools.GameServer.GameServerOptions;

namespace Shoal.Desktop.Embedded;

/// <summary>
/// The servers a plain start of the desktop runs inside its own process, so that the game plays
/// with nothing else installed: the sample content, built into the cache beside the data folder
/// when it is missing or stale (<see cref="ContentCache"/>), served by the static resource server,
/// and the reference game server with its database in the data folder (coins stay between runs).
/// Both listen on 127.0.0.1 only, on free ports. The served settings document names the game
/// server (<see cref="ServedSettings"/>). A server given from outside (<c>--server</c>,
/// <c>--game-server</c>) replaces the embedded one, which is then not started. Dispose stops what
/// was started.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(500);

    private bool _stopped;

    private EmbeddedServers(string resourceBaseUrl, GameServerAddress? gameServer, StaticResourceServer? resources, ReferenceGameServer? game, ContentCacheOutcome? content, string? signingPublicKeyPem = null)
    {
        SigningPublicKeyPem = signingPublicKeyPem;
        ResourceBaseUrl = resourceBaseUrl;
        GameServerAddress = gameServer;
        ResourceServer = resources;
        GameServer = game;
        Content = content;
    }

    /// <summary>The resource server's base URL, without a trailing "/": the embedded one's or the one given.</summary>
    public string ResourceBaseUrl { get; }

    /// <summary>
    /// Where the scripts connect: the embedded game server or the one given; null when an external
    /// resource server's settings document decides.
    /// </summary>
    public GameServerAddress? GameServerAddress { get; }

    /// <summary>The embedded resource server, or null when an external one is used.</summary>
    public StaticResourceServer? ResourceServer { get; }

    /// <summary>The embedded game server, or null when none was started.</summary>
    public ReferenceGameServer? GameServer { get; }

    /// <summary>The public key the embedded server's settings document is signed with; null when an external server is used.</summary>
    public string? SigningPublicKeyPem { get; }

    /// <summary>What the content cache did, or null when no content was built or checked.</summary>
    public ContentCacheOutcome? Content { get; }

    /// <summary>
    /// Builds the content if needed and starts what <paramref name="options"/> does not give from
    /// outside. Fails with <see cref="Shoal.Tools.Content.ContentBuildException"/> when the content
    /// does not build and with <see cref="IOException"/> when a server cannot listen; nothing is
    /// left running then.
    /// </summary>
    public static EmbeddedServers Start(EmbeddedServersOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = options.Log ?? TextWriter.Null;
        if (options.ExternalResourceServer is { } external)
        {
            // The content and its settings document are that server's: the scripts go where it says.
            var baseUrl = external.AbsoluteUri.TrimEnd('/');
            log.WriteLine($"Resource server: {baseUrl} (its settings document names the game server)");
            return new EmbeddedServers(baseUrl, null, null, null, null);
        }

        var cache = new ContentCache(options.ContentSource, EmbeddedServersOptions.CacheFolderOf(options.DataFolder));
        var content = cache.EnsureBuilt(log);
        var settings = File.ReadAllBytes(Path.Combine(cache.SiteFolder, ServedSettings.RequestPath.TrimStart('/')));

        ReferenceGameServer? game = null;
        StaticResourceServer? resources = null;
        try
        {
            GameServerAddress address;
            if (options.ExternalGameServer is { } given)
            {
                address = given;
                log.WriteLine($"Game server: {address}");
            }
            else
            {
                game = new ReferenceGameServer(new ReferenceGameServerOptions
                {
                    Address = "127.0.0.1",
                    Port = 0,
                    DataFolder = EmbeddedServersOptions.GameServerFolderOf(options.DataFolder),
                    Log = line => Log.Info("[GameServer] " + line),
                });
                address = new GameServerAddress("127.0.0.1", game.Start());
                log.WriteLine($"Game server: {address} (embedded)");
            }

            // The served document names this run's game server, so it is signed again, with the cache's key.
            var served = ServedSettings.WithGameServer(settings, address);
            using var signingKey = cache.OpenSigningKey();
            resources = new StaticResourceServer(cache.SiteFolder, 0);
            resources.ServeDocument(ServedSettings.RequestPath, served);
            resources.ServeDocument(ServedSettings.RequestPath + ContentSigning.SignatureExtension, ContentSigning.Sign(served, signingKey));
            resources.Start();
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Resource server: {resources.BaseUrl} (embedded, serving {cache.SiteFolder})"));
            return new EmbeddedServers(resources.BaseUrl, address, resources, game, content, ContentSigning.PublicKeyPem(signingKey));
        }
        catch
        {
            resources?.Stop();
            game?.StopAsync().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>Stops the embedded servers (answers still running get a short grace); safe to call twice.</summary>
    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        try
        {
            ResourceServer?.StopAsync(StopGrace).GetAwaiter().GetResult();
        }
        finally
        {
            GameServer?.StopAsync().GetAwaiter().GetResult();
        }
    }
}
