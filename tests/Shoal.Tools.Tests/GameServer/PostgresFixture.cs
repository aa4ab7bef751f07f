using Shoal.Testing;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>The test class's PostgreSQL server, started the first time a test asks for it (never where the tests skip).</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresServer> _server = new(() => new PostgresServer());

    public PostgresServer Server => _server.Value;

    public void Dispose()
    {
        if (_server.IsValueCreated)
        {
            _server.Value.Dispose();
        }
    }
}
