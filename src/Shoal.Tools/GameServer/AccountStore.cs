using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Shoal.Tools.GameServer;

/// <summary>
/// Accounts, coins, shots and the coin ledger of the reference game server, in one SQLite
/// database: a file under the server's data folder, so that coins survive a restart, or an
/// in-memory database for the server's life when it has no data folder. Every change of coins is
/// one transaction that writes the shot, the ledger entry and the new balance together, so the
/// balance always equals the sum of the ledger. Guest tokens are kept only as SHA-256 hashes.
/// Not thread-safe: the server calls it under its lock.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    /// <summary>File name of the database inside the data folder.</summary>
    public const string FileName = "gameserver.db";

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS accounts (
            account    TEXT PRIMARY KEY,
            token_hash BLOB NOT NULL,
            nickname   TEXT NOT NULL,
            coins      INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS ledger (
            id      INTEGER PRIMARY KEY AUTOINCREMENT,
            account TEXT NOT NULL,
            session TEXT NOT NULL,
            bullet  INTEGER NOT NULL,
            entry   TEXT NOT NULL,
            amount  INTEGER NOT NULL,
            fish    INTEGER,
            time_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS shots (
            session     TEXT NOT NULL,
            bullet      INTEGER NOT NULL,
            account     TEXT NOT NULL,
            bet         INTEGER NOT NULL,
            fire_result INTEGER NOT NULL,
            fire_coins  INTEGER NOT NULL,
            fish        INTEGER,
            hit_result  INTEGER,
            caught      INTEGER,
            reward      INTEGER,
            hit_coins   INTEGER,
            PRIMARY KEY (session, bullet)
        );
        CREATE INDEX IF NOT EXISTS ledger_account ON ledger (account);
        """;

    private readonly SqliteConnection _connection;

    private AccountStore(SqliteConnection connection)
    {
        _connection = connection;
        connection.Open();
        Execute(Schema);
    }

    /// <summary>Where the database lives: the file's path, or "memory".</summary>
    public string Location { get; private init; } = "memory";

    /// <summary>Opens (creating when needed) the database in <paramref name="dataFolder"/>, or an in-memory one when it is null.</summary>
    public static AccountStore Open(string? dataFolder)
    {
        if (dataFolder is null)
        {
            // A private in-memory database lives as long as its one connection.
            return new AccountStore(new SqliteConnection("Data Source=:memory:"));
        }

        Directory.CreateDirectory(dataFolder);
        var path = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        return new AccountStore(new SqliteConnection(builder.ToString())) { Location = path };
    }

    /// <summary>
    /// Logs an account in. An empty <paramref name="account"/> creates a new guest account; a name
    /// not seen before creates that account. Either way the new account's token comes back in
    /// <paramref name="newToken"/>. An existing account needs its token; null when it does not match.
    /// </summary>
    public AccountRecord? Login(string account, string token, long startingCoins, long nowMs, out string? newToken)
    {
        newToken = null;
        if (account.Length > 0 && Find(account) is { } existing)
        {
            return CryptographicOperations.FixedTimeEquals(existing.TokenHash, Hash(token)) ? existing.Record : null;
        }

        if (account.Length == 0)
        {
            do
            {
                account = "guest-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            }
            while (Find(account) is not null);
        }

        newToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var nickname = account.StartsWith("guest-", StringComparison.Ordinal) ? "Guest " + account[^4..].ToUpperInvariant() : account;
        using var transaction = _connection.BeginTransaction();
        NonQuery("INSERT INTO accounts (account, token_hash, nickname, coins) VALUES ($a, $h, $n, $c)",
            ("$a", account), ("$h", Hash(newToken)), ("$n", nickname), ("$c", startingCoins));
        AddLedger(account, string.Empty, 0, "start", startingCoins, null, nowMs);
        transaction.Commit();
        return new AccountRecord(account, nickname, startingCoins);
    }

    /// <summary>The account's current state, or null.</summary>
    public AccountRecord? Get(string account) => Find(account)?.Record;

    /// <summary>The sum of the account's ledger entries (equal to its coins while the books are right).</summary>
    public long LedgerSum(string account) =>
        (long)Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account = $a", ("$a", account))!;

    /// <summary>How many ledger entries of one kind ("start", "fire", "reward", "refill") the account has.</summary>
    public int LedgerCount(string account, string entry) =>
        (int)(long)Scalar("SELECT COUNT(*) FROM ledger WHERE account = $a AND entry = $e", ("$a", account), ("$e", entry))!;

    /// <summary>The shot of a session's bullet, or null when the bullet was never fired.</summary>
    public ShotRecord? FindShot(string session, int bullet)
    {
        using var reader = Command(
            "SELECT bet, fire_result, fire_coins, fish, hit_result, caught, reward, hit_coins FROM shots WHERE session = $s AND bullet = $b",
            ("$s", session), ("$b", bullet)).ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new ShotRecord(
            reader.GetInt32(0),
            reader.GetInt32(1),
            reader.GetInt64(2),
            reader.IsDBNull(4) ? null : new HitRecord(reader.GetInt32(3), reader.GetInt32(4), reader.GetInt64(5) != 0, reader.GetInt64(6), reader.GetInt64(7)));
    }

    /// <summary>
    /// Records a shot and charges its bet when <paramref name="result"/> is 0 and the coins suffice
    /// (otherwise the shot is recorded as refused with <paramref name="refusedResult"/>). Returns the shot.
    /// </summary>
    public ShotRecord Fire(string account, string session, int bullet, int bet, int result, int refusedResult, long nowMs)
    {
        using var transaction = _connection.BeginTransaction();
        var coins = Find(account)!.Value.Record.Coins;
        if (result == 0 && coins < bet)
        {
            result = refusedResult;
        }

        if (result == 0)
        {
            coins -= bet;
            SetCoins(account, coins);
            AddLedger(account, session, bullet, "fire", -bet, null, nowMs);
        }

        NonQuery("INSERT INTO shots (session, bullet, account, bet, fire_result, fire_coins) VALUES ($s, $b, $a, $bet, $r, $c)",
            ("$s", session), ("$b", bullet), ("$a", account), ("$bet", bet), ("$r", result), ("$c", coins));
        transaction.Commit();
        return new ShotRecord(bet, result, coins, null);
    }

    /// <summary>Records the outcome of a bullet's hit and pays the reward, if any. Returns the outcome.</summary>
    public HitRecord Hit(string account, string session, int bullet, int fish, int result, long reward, long nowMs)
    {
        using var transaction = _connection.BeginTransaction();
        var coins = Find(account)!.Value.Record.Coins;
        if (reward > 0)
        {
            coins += reward;
            SetCoins(account, coins);
            AddLedger(account, session, bullet, "reward", reward, fish, nowMs);
        }

        NonQuery("UPDATE shots SET fish = $f, hit_result = $r, caught = $k, reward = $w, hit_coins = $c WHERE session = $s AND bullet = $b",
            ("$f", fish), ("$r", result), ("$k", (object)(reward > 0 ? 1 : 0)), ("$w", reward), ("$c", coins), ("$s", session), ("$b", bullet));
        transaction.Commit();
        return new HitRecord(fish, result, reward > 0, reward, coins);
    }

    /// <summary>
    /// Grants <paramref name="amount"/> coins when the account has fewer than <paramref name="runOutBelow"/>
    /// and its last refill is at least <paramref name="intervalMs"/> old, in one transaction with its
    /// ledger entry ("refill"). The answer carries the coins after and the time from which the next
    /// refill may be granted.
    /// </summary>
    public RefillOutcome Refill(string account, long amount, long runOutBelow, long intervalMs, long nowMs)
    {
        using var transaction = _connection.BeginTransaction();
        var coins = Find(account)!.Value.Record.Coins;
        var last = Scalar("SELECT MAX(time_ms) FROM ledger WHERE account = $a AND entry = 'refill'", ("$a", account));
        var nextMs = last is long lastMs ? lastMs + intervalMs : nowMs;
        if (coins >= runOutBelow)
        {
            return new RefillOutcome(RefillResult.NotRunOut, coins, nextMs);
        }

        if (nowMs < nextMs)
        {
            return new RefillOutcome(RefillResult.TooSoon, coins, nextMs);
        }

        coins += amount;
        SetCoins(account, coins);
        AddLedger(account, string.Empty, 0, "refill", amount, null, nowMs);
        transaction.Commit();
        return new RefillOutcome(RefillResult.Granted, coins, nowMs + intervalMs);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _connection.Dispose();
        if (Location != "memory")
        {
            // Let go of the file at once (a restarted server, or a test's clean-up, opens or deletes it next).
            SqliteConnection.ClearAllPools();
        }
    }

    private (AccountRecord Record, byte[] TokenHash)? Find(string account)
    {
        using var reader = Command("SELECT nickname, coins, token_hash FROM accounts WHERE account = $a", ("$a", account)).ExecuteReader();
        return reader.Read() ? (new AccountRecord(account, reader.GetString(0), reader.GetInt64(1)), (byte[])reader.GetValue(2)) : null;
    }

    private void SetCoins(string account, long coins) =>
        NonQuery("UPDATE accounts SET coins = $c WHERE account = $a", ("$c", coins), ("$a", account));

    private void AddLedger(string account, string session, int bullet, string entry, long amount, int? fish, long nowMs) =>
        NonQuery("INSERT INTO ledger (account, session, bullet, entry, amount, fish, time_ms) VALUES ($a, $s, $b, $e, $m, $f, $t)",
            ("$a", account), ("$s", session), ("$b", bullet), ("$e", entry), ("$m", amount), ("$f", (object?)fish ?? DBNull.Value), ("$t", nowMs));

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void NonQuery(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteScalar();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}

/// <summary>What a refill request came to.</summary>
internal enum RefillResult
{
    /// <summary>The coins were granted.</summary>
    Granted,

    /// <summary>The account has coins enough for a shot.</summary>
    NotRunOut,

    /// <summary>The last refill is more recent than the interval.</summary>
    TooSoon,
}

/// <summary>The outcome of a refill request: the result, the coins after, and when the next refill may come.</summary>
internal sealed record RefillOutcome(RefillResult Result, long Coins, long NextMs);

/// <summary>An account as stored: its name, nickname and coins.</summary>
internal sealed record AccountRecord(string Account, string Nickname, long Coins);

/// <summary>A fired bullet: its bet, the answer to the shot, and the outcome of its hit once decided.</summary>
internal sealed record ShotRecord(int Bet, int FireResult, long FireCoins, HitRecord? Hit);

/// <summary>The decided hit of a bullet: the fish, the result code, whether it was caught, the reward and the coins after.</summary>
internal sealed record HitRecord(int Fish, int Result, bool Caught, long Reward, long Coins);
