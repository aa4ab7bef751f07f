using Shoal.Tools.GameServer;
using Server = Shoal.Tools.GameServer.GameServer;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>The reference servers a test started, each stopped when the test ends.</summary>
internal sealed class StartedServers : IDisposable
{
    private readonly List<Server> _servers = [];

    /// <summary>Starts a server on a free loopback port; it is stopped with the others at the end.</summary>
    public Server Start(GameServerOptions options)
    {
        var server = new Server(options);

        // Kept before it starts, so that one failing half way is still stopped.
        _servers.Add(server);
        server.Start();
        return server;
    }

    /// <summary>Stops a server before the end, as a restart does.</summary>
    public void Stop(Server server)
    {
        server.Stop();
        _servers.Remove(server);
    }

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            server.Stop();
        }
    }
}
