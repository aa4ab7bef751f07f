using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Shoal.Tools.GameServer.Store;

/// <summary>
/// What differs between the two databases the server keeps its books in: how a connection is
/// opened, the schema's column types, and which failures are worth running a batch again for.
/// The tables, the statements and the ledger rules are the same for both.
/// </summary>
internal abstract class StoreDialect
{
    /// <summary>Where the books are, for the log.</summary>
    public abstract string Location { get; }

    /// <summary>Opens a new connection.</summary>
    public abstract DbConnection Open();

    /// <summary>Creates the tables when missing.</summary>
    public abstract void CreateSchema(DbConnection connection);

    /// <summary>True for a failure that another run of the same transaction may not meet (a deadlock between two servers).</summary>
    public virtual bool IsTransient(Exception e) => false;

    /// <summary>Lets go of what the dialect holds (pools).</summary>
    public virtual void Release()
    {
    }

    /// <summary>The tables, with the dialect's types for an auto-numbered key and for bytes.</summary>
    protected static string Tables(string serialKey, string bytes, string integer) => $"""
        CREATE TABLE IF NOT EXISTS accounts (
            account    TEXT PRIMARY KEY,
            token_hash {bytes} NOT NULL,
            nickname   TEXT NOT NULL,
            coins      {integer} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS ledger (
            id      {serialKey},
            account TEXT NOT NULL,
            session TEXT NOT NULL,
            bullet  INTEGER NOT NULL,
            entry   TEXT NOT NULL,
            amount  {integer} NOT NULL,
            fish    INTEGER,
            time_ms {integer} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS shots (
            session     TEXT NOT NULL,
            bullet      INTEGER NOT NULL,
            account     TEXT NOT NULL,
            bet         INTEGER NOT NULL,
            fire_result INTEGER NOT NULL,
            fire_coins  {integer} NOT NULL,
            fish        INTEGER,
            hit_result  INTEGER,
            caught      INTEGER,
            reward      {integer},
            hit_coins   {integer},
            PRIMARY KEY (session, bullet)
        );
        CREATE INDEX IF NOT EXISTS ledger_account ON ledger (account);
        """;

    /// <summary>SQLite: a file under the data folder, or a private in-memory database.</summary>
    public sealed class Sqlite : StoreDialect
    {
        private readonly string _connectionString;

        public Sqlite(string? dataFolder)
        {
            if (dataFolder is null)
            {
                _connectionString = "Data Source=:memory:";
                Location = "memory";
                return;
            }

            Directory.CreateDirectory(dataFolder);
            Location = Path.GetFullPath(Path.Combine(dataFolder, AccountStore.FileName));
            _connectionString = new SqliteConnectionStringBuilder { DataSource = Location, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        }

        public override string Location { get; }

        public override DbConnection Open()
        {
            var connection = new SqliteConnection(_connectionString);
            connection.Open();
            return connection;
        }

        public override void CreateSchema(DbConnection connection)
        {
            using var command = connection.CreateCommand();

            // WAL with a full sync: a committed batch is on disk before its answers go out.
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;"
                + Tables("INTEGER PRIMARY KEY AUTOINCREMENT", "BLOB", "INTEGER");
            command.ExecuteNonQuery();
        }

        public override void Release()
        {
            if (Location != "memory")
            {
                // Let go of the file at once (a restarted server, or a test's clean-up, opens or deletes it next).
                SqliteConnection.ClearAllPools();
            }
        }
    }

    /// <summary>PostgreSQL through Npgsql: one database that several server processes share.</summary>
    public sealed class Postgres : StoreDialect
    {
        // Any fixed number: the servers sharing a database take this advisory lock to create the schema one at a time.
        private const long SchemaLockKey = 0x5300A1;
        private readonly NpgsqlDataSource _source;

        public Postgres(string url)
        {
            var builder = ParseUrl(url);
            Location = $"postgres://{builder.Host}:{builder.Port}/{builder.Database}";
            _source = NpgsqlDataSource.Create(builder);
        }

        public override string Location { get; }

        public override DbConnection Open() => _source.OpenConnection();

        public override void CreateSchema(DbConnection connection)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT pg_advisory_lock({SchemaLockKey});"
                + Tables("BIGSERIAL PRIMARY KEY", "BYTEA", "BIGINT")
                + $"SELECT pg_advisory_unlock({SchemaLockKey});";
            command.ExecuteNonQuery();
        }

        // 40001 serialization failure, 40P01 deadlock: two servers' batches met on the same accounts.
        public override bool IsTransient(Exception e) => e is PostgresException { SqlState: "40001" or "40P01" };

        public override void Release() => _source.Dispose();

        /// <summary>Reads <c>postgres://user:password@host:port/database?key=value</c> into Npgsql's settings.</summary>
        public static NpgsqlConnectionStringBuilder ParseUrl(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0)
            {
                throw new FormatException($"not a postgres://user:password@host:port/database address: \"{url}\"");
            }

            var builder = new NpgsqlConnectionStringBuilder
            {
                Host = uri.Host,
                Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
                Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } db ? db : "postgres",
            };
            if (uri.UserInfo.Length > 0)
            {
                var parts = uri.UserInfo.Split(':', 2);
                builder.Username = Uri.UnescapeDataString(parts[0]);
                if (parts.Length == 2)
                {
                    builder.Password = Uri.UnescapeDataString(parts[1]);
                }
            }

            foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=', 2);
                builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : string.Empty;
            }

            return builder;
        }
    }
}
