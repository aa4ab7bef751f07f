using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Shoal.Tools.GameServer.Store;

/// <summary>
/// Accounts, coins, shots and the coin ledger of the reference game server, in SQLite or
/// PostgreSQL (<see cref="StoreDialect"/>). Every change of coins writes the ledger entry and the
/// new balance in the same transaction, and a bet is charged by one conditional update of the
/// balance, so the balance always equals the sum of the ledger and no two servers sharing the
/// database can spend the same coins twice. Guest tokens are kept only as SHA-256 hashes.
/// Not thread-safe: only the <see cref="StoreWriter"/>'s thread uses it.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    /// <summary>File name of the SQLite database inside the data folder.</summary>
    public const string FileName = "gameserver.db";

    private readonly StoreDialect _dialect;
    private DbConnection _connection;
    private DbTransaction? _transaction;

    public AccountStore(StoreDialect dialect)
    {
        _dialect = dialect;
        _connection = dialect.Open();
        dialect.CreateSchema(_connection);
    }

    /// <summary>Where the books are.</summary>
    public string Location => _dialect.Location;

    public StoreDialect Dialect => _dialect;

    /// <summary>Starts the transaction that the next writes join.</summary>
    public void Begin() => _transaction = _connection.BeginTransaction();

    /// <summary>Makes the writes since <see cref="Begin"/> durable.</summary>
    public void Commit()
    {
        _transaction!.Commit();
        _transaction.Dispose();
        _transaction = null;
    }

    /// <summary>Drops the writes since <see cref="Begin"/>; a connection that broke meanwhile is opened again.</summary>
    public void Rollback()
    {
        try
        {
            _transaction?.Rollback();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // The transaction died with its connection; nothing of it was kept.
        }

        _transaction?.Dispose();
        _transaction = null;
        if (_connection.State != System.Data.ConnectionState.Open)
        {
            _connection.Dispose();
            _connection = _dialect.Open();
        }
    }

    /// <summary>
    /// Logs an account in. An empty <paramref name="account"/> creates a new guest account; a name
    /// not seen before creates that account, unless <paramref name="mayCreate"/> is false (then
    /// <paramref name="creationRefused"/> is set and the result is null). Either way the new
    /// account's token comes back in <paramref name="newToken"/>. An existing account needs its
    /// token; null when it does not match.
    /// </summary>
    public AccountRecord? Login(string account, string token, long startingCoins, long nowMs, bool mayCreate, out string? newToken, out bool creationRefused)
    {
        newToken = null;
        creationRefused = false;
        if (account.Length > 0 && Find(account) is { } existing)
        {
            return CryptographicOperations.FixedTimeEquals(existing.TokenHash, Hash(token)) ? existing.Record : null;
        }

        if (!mayCreate)
        {
            creationRefused = true;
            return null;
        }

        if (account.Length == 0)
        {
            do
            {
                account = "guest-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            }
            while (Find(account) is not null);
        }

        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var nickname = account.StartsWith("guest-", StringComparison.Ordinal) ? "Guest " + account[^4..].ToUpperInvariant() : account;

        // Another server sharing the database may create the same name at the same moment: then the name is its.
        if (NonQuery("INSERT INTO accounts (account, token_hash, nickname, coins) VALUES (@a, @h, @n, @c) ON CONFLICT DO NOTHING",
                ("a", account), ("h", Hash(created)), ("n", nickname), ("c", startingCoins)) == 0)
        {
            var raced = Find(account)!.Value;
            return CryptographicOperations.FixedTimeEquals(raced.TokenHash, Hash(token)) ? raced.Record : null;
        }

        AddLedger(account, string.Empty, 0, "start", startingCoins, null, nowMs);
        newToken = created;
        return new AccountRecord(account, nickname, startingCoins);
    }

    /// <summary>The account's current state, or null.</summary>
    public AccountRecord? Get(string account) => Find(account)?.Record;

    /// <summary>The account's balance now (0 for an unknown account).</summary>
    public long Coins(string account) => Convert.ToInt64(Scalar("SELECT coins FROM accounts WHERE account = @a", ("a", account)) ?? 0L);

    /// <summary>The sum of the account's ledger entries (equal to its coins while the books are right).</summary>
    public long LedgerSum(string account) =>
        Convert.ToInt64(Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account = @a", ("a", account)));

    /// <summary>How many ledger entries of one kind ("start", "fire", "reward", "refill") the account has.</summary>
    public int LedgerCount(string account, string entry) =>
        Convert.ToInt32(Scalar("SELECT COUNT(*) FROM ledger WHERE account = @a AND entry = @e", ("a", account), ("e", entry)));

    /// <summary>The shot of a session's bullet, or null when the bullet was never fired.</summary>
    public ShotRecord? FindShot(string session, int bullet)
    {
        using var command = Command(
            "SELECT bet, fire_result, fire_coins, fish, hit_result, caught, reward, hit_coins FROM shots WHERE session = @s AND bullet = @b",
            ("s", session), ("b", bullet));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return new ShotRecord(
            Convert.ToInt32(reader.GetValue(0)),
            Convert.ToInt32(reader.GetValue(1)),
            Convert.ToInt64(reader.GetValue(2)),
            reader.IsDBNull(4)
                ? null
                : new HitRecord(Convert.ToInt32(reader.GetValue(3)), Convert.ToInt32(reader.GetValue(4)), Convert.ToInt64(reader.GetValue(5)) != 0,
                    Convert.ToInt64(reader.GetValue(6)), Convert.ToInt64(reader.GetValue(7))));
    }

    /// <summary>
    /// Records a shot and charges its bet when <paramref name="result"/> is 0 and the coins suffice
    /// (otherwise the shot is recorded as refused, with <paramref name="refusedResult"/> when the
    /// coins fell short). A bullet recorded before is not charged again: its first outcome comes
    /// back, with the balance of now. <paramref name="mayBeRecorded"/> false (the caller knows
    /// the bullet is new) saves the look-up. Joins the open transaction.
    /// </summary>
    public (ShotRecord Shot, bool Repeated, long CoinsNow) Fire(string account, string session, int bullet, int bet, int result, int refusedResult, long nowMs,
        bool mayBeRecorded = true)
    {
        if (mayBeRecorded && FindShot(session, bullet) is { } earlier)
        {
            return (earlier, true, Coins(account));
        }

        const string RecordShot = "INSERT INTO shots (session, bullet, account, bet, fire_result, fire_coins) VALUES (@s, @b, @a, @bet, @r, @c)";
        long coins;
        if (result == 0 && Scalar("UPDATE accounts SET coins = coins - @b WHERE account = @a AND coins >= @b RETURNING coins",
                ("b", (long)bet), ("a", account)) is { } left and not DBNull)
        {
            // The ledger entry and the shot in one round trip to the database.
            coins = Convert.ToInt64(left);
            NonQuery(LedgerInsert + "; " + RecordShot,
                ("la", account), ("ls", session), ("lb", bullet), ("le", "fire"), ("lm", (long)-bet), ("lf", DBNull.Value), ("lt", nowMs),
                ("s", session), ("b", bullet), ("a", account), ("bet", bet), ("r", result), ("c", coins));
        }
        else
        {
            result = result == 0 ? refusedResult : result;
            coins = Coins(account);
            NonQuery(RecordShot, ("s", session), ("b", bullet), ("a", account), ("bet", bet), ("r", result), ("c", coins));
        }

        return (new ShotRecord(bet, result, coins, null), false, coins);
    }

    /// <summary>Records the outcome of a bullet's hit and pays the reward, if any. Joins the open transaction.</summary>
    public HitRecord Hit(string account, string session, int bullet, int fish, int result, long reward, long nowMs)
    {
        const string RecordHit = "UPDATE shots SET fish = @f, hit_result = @r, caught = @k, reward = @w, hit_coins = @c WHERE session = @s AND bullet = @b";
        long coins;
        if (reward > 0)
        {
            // The ledger entry and the hit in one round trip to the database.
            coins = Convert.ToInt64(Scalar("UPDATE accounts SET coins = coins + @r WHERE account = @a RETURNING coins", ("r", reward), ("a", account)));
            NonQuery(LedgerInsert + "; " + RecordHit,
                ("la", account), ("ls", session), ("lb", bullet), ("le", "reward"), ("lm", reward), ("lf", fish), ("lt", nowMs),
                ("f", fish), ("r", result), ("k", 1), ("w", reward), ("c", coins), ("s", session), ("b", bullet));
        }
        else
        {
            coins = Coins(account);
            NonQuery(RecordHit, ("f", fish), ("r", result), ("k", 0), ("w", reward), ("c", coins), ("s", session), ("b", bullet));
        }

        return new HitRecord(fish, result, reward > 0, reward, coins);
    }

    /// <summary>
    /// Grants <paramref name="amount"/> coins when the account has fewer than <paramref name="runOutBelow"/>
    /// and its last refill is at least <paramref name="intervalMs"/> old, with its ledger entry
    /// ("refill"); joins the open transaction. The grant is one conditional update, so two servers
    /// sharing the database cannot both grant it. The answer carries the coins after and the time
    /// from which the next refill may be granted.
    /// </summary>
    public RefillOutcome Refill(string account, long amount, long runOutBelow, long intervalMs, long nowMs)
    {
        var coins = Coins(account);
        var last = Scalar("SELECT MAX(time_ms) FROM ledger WHERE account = @a AND entry = 'refill'", ("a", account));
        var nextMs = last is null or DBNull ? nowMs : Convert.ToInt64(last) + intervalMs;
        if (coins >= runOutBelow)
        {
            return new RefillOutcome(RefillResult.NotRunOut, coins, nextMs);
        }

        if (nowMs < nextMs)
        {
            return new RefillOutcome(RefillResult.TooSoon, coins, nextMs);
        }

        var after = Scalar("UPDATE accounts SET coins = coins + @m WHERE account = @a AND coins < @below RETURNING coins",
            ("m", amount), ("a", account), ("below", runOutBelow));
        if (after is null or DBNull)
        {
            return new RefillOutcome(RefillResult.NotRunOut, Coins(account), nextMs);
        }

        AddLedger(account, string.Empty, 0, "refill", amount, null, nowMs);
        return new RefillOutcome(RefillResult.Granted, Convert.ToInt64(after), nowMs + intervalMs);
    }

    /// <summary>Runs one statement as it is (for tests that put the database into a failing state).</summary>
    public void Execute(string sql) => NonQuery(sql);

    /// <inheritdoc />
    public void Dispose()
    {
        _transaction?.Dispose();
        _connection.Dispose();
        _dialect.Release();
    }

    private (AccountRecord Record, byte[] TokenHash)? Find(string account)
    {
        using var command = Command("SELECT nickname, coins, token_hash FROM accounts WHERE account = @a", ("a", account));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (new AccountRecord(account, reader.GetString(0), Convert.ToInt64(reader.GetValue(1))), (byte[])reader.GetValue(2)) : null;
    }

    private const string LedgerInsert =
        "INSERT INTO ledger (account, session, bullet, entry, amount, fish, time_ms) VALUES (@la, @ls, @lb, @le, @lm, @lf, @lt)";

    private void AddLedger(string account, string session, int bullet, string entry, long amount, int? fish, long nowMs) =>
        NonQuery(LedgerInsert,
            ("la", account), ("ls", session), ("lb", bullet), ("le", entry), ("lm", amount), ("lf", (object?)fish ?? DBNull.Value), ("lt", nowMs));

    private int NonQuery(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteScalar();
    }

    private DbCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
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
