using Shoal.Testing;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>A test that needs a real PostgreSQL server; skipped, saying why, where its binaries are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresServer.SkipReason;
}
