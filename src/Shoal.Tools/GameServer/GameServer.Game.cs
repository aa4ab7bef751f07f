using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Shoal.Tools.GameServer.Proto;
using Shoal.Tools.GameServer.Store;

namespace Shoal.Tools.GameServer;

// The sample game on top of the frame protocol: guest accounts with one session each, rooms with
// their minimums and seats, and the spawn schedule. Shots and hits are in GameServer.Shots.cs.
public sealed partial class GameServer
{
    private readonly Dictionary<int, GameRoom> _rooms = [];
    private readonly ConcurrentDictionary<string, ServerSession> _accountSessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long WindowMs, int Count)> _accountsCreated = new(StringComparer.Ordinal);
    private StoreWriter? _store;

    private StoreWriter Store => _store ?? throw new InvalidOperationException("The game server is not started.");

    /// <summary>The books of an account, or null when there is no such account.</summary>
    public AccountSnapshot? GetAccount(string account) =>
        Store.ReadAsync(store => store.Get(account) is { } record
            ? new AccountSnapshot(record.Account, record.Nickname, record.Coins, store.LedgerSum(account),
                store.LedgerCount(account, "fire"), store.LedgerCount(account, "reward"))
            : null).GetAwaiter().GetResult();

    /// <summary>Write transactions committed so far, and the writes in them (group commit puts many writes in one).</summary>
    public (long Batches, long Writes) StoreCommits => (Store.Batches, Store.Writes);

    /// <summary>For tests: runs one statement on the database (to put it into a failing state).</summary>
    internal Task ExecuteOnStoreAsync(string sql) => Store.ReadAsync(store =>
    {
        store.Execute(sql);
        return true;
    });

    /// <summary>Releases one round of fish in every occupied room now (the schedule does this every <see cref="GameServerOptions.SpawnInterval"/>).</summary>
    public void SpawnFish()
    {
        var now = NowMs();
        foreach (var room in _rooms.Values)
        {
            SpawnRound(room, now);
        }
    }

    private void OpenGame()
    {
        StoreDialect dialect = Options.Database is { } url ? new StoreDialect.Postgres(url) : new StoreDialect.Sqlite(Options.DataFolder);
        _store = new StoreWriter(new AccountStore(dialect), Options.MaxQueuedWrites, Options.Log);
        Write($"gameserver accounts in {_store.Location}");
        _rooms.Clear();
        foreach (var definition in Options.Rooms)
        {
            _rooms[definition.Id] = new GameRoom(definition, Options.Seed, Options.CatchSeed);
        }
    }

    private async Task CloseGameAsync()
    {
        if (_store is { } store)
        {
            _store = null;
            await store.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task HandleLoginAsync(ServerConnection connection, ServerSession session, LoginReq login)
    {
        var now = NowMs();
        if (session.LoggedIn)
        {
            // Logged in already: the same answer again, without a token, with the balance of now.
            var coins = await Store.ReadAsync(store => store.Coins(session.Account));
            session.LastCoins = coins;
            SendMessage(session, "LoginAck", LoginAnswer(session, session.Key!, new AccountRecord(session.Account, session.Nickname, coins), null));
            return;
        }

        if (Encoding.UTF8.GetByteCount(login.Account) > Options.MaxAccountLength || Encoding.UTF8.GetByteCount(login.Token) > Options.MaxTokenLength)
        {
            SendRefusal(session, "LoginReq", ResultTooLong);
            return;
        }

        bool limited;
        lock (session.Gate)
        {
            limited = !session.Limiter.TryTake(now);
        }

        if (limited)
        {
            SendRefusal(session, "LoginReq", ResultTooManyRequests);
            return;
        }

        if (_sessions.Count >= Options.MaxSessions)
        {
            SendRefusal(session, "LoginReq", ResultServerFull);
            return;
        }

        var mayCreate = ReserveAccountCreation(connection.RemoteAddress, now);
        string? token = null;
        var refused = false;
        AccountRecord? record;
        try
        {
            record = await Store.WriteAsync(store => store.Login(login.Account, login.Token, Options.StartingCoins, now, mayCreate, out token, out refused));
        }
        finally
        {
            if (mayCreate && token is null)
            {
                ReleaseAccountCreation(connection.RemoteAddress);
            }
        }

        if (record is null)
        {
            Write(refused ? $"login from {connection.RemoteAddress} refused: too many new accounts" : $"login of {login.Account} refused: the token does not match");
            SendRefusal(session, "LoginReq", refused ? ResultTooManyAccounts : ResultBadToken);
            return;
        }

        var key = RandomNumberGenerator.GetBytes(KeyLength);
        lock (session.Gate)
        {
            session.Id = Guid.NewGuid().ToString();
            session.Account = record.Account;
            session.Nickname = record.Nickname;
            session.LastCoins = record.Coins;
            _sessions[session.Id] = session;
            SendMessage(session, "LoginAck", LoginAnswer(session, key, record, token));

            // Everything after the answer that carries the key goes out encrypted.
            session.Key = key;
        }

        // One session per account: a new login takes the account over from the one before.
        ServerSession? previous = null;
        _accountSessions.AddOrUpdate(record.Account, session, (_, old) =>
        {
            previous = old;
            return session;
        });
        if (previous is not null && previous != session)
        {
            Write($"session {previous.Id} of {record.Account} taken over by session {session.Id}");
            EndSession(previous, ClosedTakenOver);
        }
    }

    /// <summary>True when the address may create one more account this minute (and counts it).</summary>
    private bool ReserveAccountCreation(string address, long nowMs)
    {
        lock (_accountsCreated)
        {
            if (_accountsCreated.Count > 10_000)
            {
                foreach (var stale in _accountsCreated.Where(e => nowMs - e.Value.WindowMs >= 60_000).Select(e => e.Key).ToList())
                {
                    _accountsCreated.Remove(stale);
                }
            }

            var (window, count) = _accountsCreated.TryGetValue(address, out var entry) && nowMs - entry.WindowMs < 60_000 ? entry : (nowMs, 0);
            if (count >= Options.AccountsPerAddressPerMinute)
            {
                return false;
            }

            _accountsCreated[address] = (window, count + 1);
            return true;
        }
    }

    private void ReleaseAccountCreation(string address)
    {
        lock (_accountsCreated)
        {
            if (_accountsCreated.TryGetValue(address, out var entry) && entry.Count > 0)
            {
                _accountsCreated[address] = (entry.WindowMs, entry.Count - 1);
            }
        }
    }

    private LoginAck LoginAnswer(ServerSession session, byte[] key, AccountRecord record, string? token) => new()
    {
        Result = ResultOk,
        SessionId = session.Id,
        EncryptKey = Google.Protobuf.ByteString.CopyFrom(key),
        ServerTimestamp = UnixNow(),
        Account = record.Account,
        Token = token ?? string.Empty,
        Nickname = record.Nickname,
        Coins = record.Coins,
    };

    /// <summary>
    /// Ends a session for good: tells its client why (when <paramref name="reason"/> is not 0),
    /// frees its seat, forgets it, and closes its connection once the reason has gone out.
    /// </summary>
    private void EndSession(ServerSession session, int reason)
    {
        ServerConnection? connection;
        Notice? left;
        lock (session.Gate)
        {
            if (session.Ended)
            {
                return;
            }

            if (reason != 0)
            {
                SendMessage(session, "SessionClosedNtf", new SessionClosedNtf { Reason = reason });
            }

            session.Ended = true;
            connection = session.Connection;
            left = LeaveRoom(session);
        }

        Tell(left);

        _sessions.TryRemove(session.Id, out _);
        _accountSessions.TryRemove(new KeyValuePair<string, ServerSession>(session.Account, session));
        if (connection is not null)
        {
            CloseAfterFlush(connection);
        }
    }

    /// <summary>Frees the seat of a session without a connection for too long, and forgets a session gone for longer.</summary>
    private void SweepSession(ServerSession session, long now)
    {
        bool end;
        Notice? left = null;
        lock (session.Gate)
        {
            if (session.Connection is not null || session.Ended)
            {
                session.OfflineSinceMs = 0;
                return;
            }

            if (session.OfflineSinceMs == 0)
            {
                session.OfflineSinceMs = now;
                return;
            }

            var offline = now - session.OfflineSinceMs;
            if (session.Room is { } room && offline >= (long)Options.OfflineSeatTimeout.TotalMilliseconds)
            {
                Write($"session {session.Id} left room {room.Id}: no connection for {Options.OfflineSeatTimeout.TotalSeconds:F0} s");
                left = LeaveRoom(session);
            }

            end = offline >= (long)Options.SessionTimeout.TotalMilliseconds;
        }

        Tell(left);

        if (end)
        {
            Write($"session {session.Id} forgotten: no connection for {Options.SessionTimeout.TotalSeconds:F0} s");
            EndSession(session, reason: 0);
        }
    }

    private void HandleRoomList(ServerSession session)
    {
        var answer = new RoomListAck();
        foreach (var room in _rooms.Values.OrderBy(r => r.Id))
        {
            lock (room.Gate)
            {
                answer.Rooms.Add(room.Info());
            }
        }

        SendMessage(session, "RoomListAck", answer);
    }

    /// <summary>True when the session may make one more game request now; otherwise it got its refusal.</summary>
    private bool Admit(ServerSession session, string request)
    {
        bool admitted;
        lock (session.Gate)
        {
            admitted = session.Limiter.TryTake(NowMs());
        }

        if (!admitted)
        {
            SendRefusal(session, request, ResultTooManyRequests);
        }

        return admitted;
    }

    private async Task HandleEnterRoomAsync(ServerSession session, EnterRoomReq request)
    {
        if (!session.LoggedIn)
        {
            SendMessage(session, "EnterRoomAck", new EnterRoomAck { Result = ResultNotInRoom });
            return;
        }

        if (!Admit(session, "EnterRoomReq"))
        {
            return;
        }

        if (!_rooms.TryGetValue(request.RoomId, out var room))
        {
            SendMessage(session, "EnterRoomAck", new EnterRoomAck { Result = ResultNoSuchRoom, Coins = session.LastCoins });
            return;
        }

        var coins = await Store.ReadAsync(store => store.Coins(session.Account));
        var now = NowMs();
        var answer = new EnterRoomAck { Coins = coins, ServerMs = now };
        Notice? left = null;
        Notice? joined = null;
        lock (session.Gate)
        {
            session.LastCoins = coins;
            if (session.Room != room && coins < room.Definition.MinCoins)
            {
                answer.Result = ResultBelowRoomMinimum;
            }
            else
            {
                if (session.Room != room)
                {
                    left = LeaveRoom(session);
                }

                lock (room.Gate)
                {
                    if (session.Room != room)
                    {
                        var seat = Array.IndexOf(room.Players, null);
                        if (seat >= 0)
                        {
                            if (room.PlayerCount == 0)
                            {
                                StockRoom(room, now);
                            }

                            room.Players[seat] = session;
                            session.Room = room;
                            session.Seat = seat;
                            session.LastBet = 0;
                            joined = new Notice(room.Others(session), "PlayerJoinNtf", new PlayerJoinNtf { Player = SeatOf(session) });
                        }
                    }

                    if (session.Room == room)
                    {
                        answer.Room = room.Info();
                        answer.Seat = session.Seat;
                        answer.Fish.AddRange(ServerSession.Alive(room, now));
                        answer.Players.AddRange(room.Others(session).Select(SeatOf));
                    }
                    else
                    {
                        answer.Result = ResultRoomFull;
                    }
                }
            }

            SendMessage(session, "EnterRoomAck", answer);
        }

        Tell(left);
        Tell(joined);
    }

    private async Task HandleLeaveRoomAsync(ServerSession session)
    {
        if (!session.LoggedIn)
        {
            SendMessage(session, "LeaveRoomAck", new LeaveRoomAck { Result = ResultNotInRoom });
            return;
        }

        if (!Admit(session, "LeaveRoomReq"))
        {
            return;
        }

        bool inRoom;
        Notice? left;
        lock (session.Gate)
        {
            inRoom = session.Room is not null;
            left = LeaveRoom(session);
        }

        Tell(left);

        var coins = await Store.ReadAsync(store => store.Coins(session.Account));
        session.LastCoins = coins;
        SendMessage(session, "LeaveRoomAck", new LeaveRoomAck { Result = inRoom ? ResultOk : ResultNotInRoom, Coins = coins });
    }

    /// <summary>
    /// Frees the session's seat. Caller holds the session's lock, and tells the others with
    /// <see cref="Tell"/> once it has let go of it.
    /// </summary>
    private static Notice? LeaveRoom(ServerSession session)
    {
        if (session.Room is not { } room)
        {
            return null;
        }

        var seat = session.Seat;
        List<ServerSession> others;
        lock (room.Gate)
        {
            if (room.Players[seat] == session)
            {
                room.Players[seat] = null;
            }

            others = room.Others(session);
        }

        session.Room = null;
        session.Seat = -1;
        return new Notice(others, "PlayerLeaveNtf", new PlayerLeaveNtf { Seat = seat });
    }

    /// <summary>
    /// Sends a notice to the sessions it names. Never called under a room's lock or a session's
    /// own lock (the sends take each receiver's lock, and two sessions' locks are never nested).
    /// </summary>
    private void Tell(Notice? notice)
    {
        if (notice is null)
        {
            return;
        }

        foreach (var player in notice.To)
        {
            SendMessage(player, notice.Name, notice.Message);
        }
    }

    /// <summary>One seated player as the others see them (coins as last told to that player).</summary>
    private static SeatInfo SeatOf(ServerSession player) =>
        new() { Seat = player.Seat, Nickname = player.Nickname, Coins = player.LastCoins, Bet = player.LastBet };

    /// <summary>An empty room gets fish already part-way along their paths, so the first player sees a full sea at once. Caller holds the room's lock.</summary>
    private void StockRoom(GameRoom room, long now)
    {
        if (Options.SpawnInterval <= TimeSpan.Zero)
        {
            return;
        }

        var swimming = room.Fish.Values.Count(f => GameRoom.IsSwimming(f, now));
        for (var i = swimming; i < Options.StockOnEntry; i++)
        {
            // Started up to 60% of the way along, so each stays a while yet.
            var fish = NewFish(room, now);
            fish.StartMs = now - (long)(room.Schedule.NextFraction() * 0.6 * fish.LifeMs);
        }
    }

    /// <summary>The next fish of the room's schedule, added to the room. Caller holds the room's lock.</summary>
    private FishSpawn NewFish(GameRoom room, long startMs)
    {
        var kind = room.Schedule.NextKind();
        var fish = new FishSpawn
        {
            FishId = room.NextFishId++,
            Kind = kind,
            Path = room.Schedule.NextPath(Options.PathCount),
            StartMs = startMs,
            LifeMs = FishKinds.LifeMs[kind - 1],
            Odds = FishKinds.Odds[kind - 1],
        };
        room.Fish[fish.FishId] = fish;
        return fish;
    }

    private async Task SpawnLoop()
    {
        using var timer = new PeriodicTimer(Options.SpawnInterval, Options.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                SpawnFish();
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Forgets fish that have swum off and releases new ones to the seated players.</summary>
    private void SpawnRound(GameRoom room, long now)
    {
        var spawn = new FishSpawnNtf();
        List<ServerSession> players;
        lock (room.Gate)
        {
            foreach (var gone in room.Fish.Values.Where(f => now >= f.StartMs + f.LifeMs).Select(f => f.FishId).ToList())
            {
                room.Fish.Remove(gone);
            }

            if (room.PlayerCount == 0)
            {
                return;
            }

            for (var count = room.Schedule.NextRoundSize(); count > 0; count--)
            {
                spawn.Fish.Add(NewFish(room, now + (long)Options.SpawnLead.TotalMilliseconds));
            }

            players = room.Others(null);
        }

        // Sent outside the room's lock: a session's lock is never taken under a room's.
        foreach (var player in players)
        {
            SendMessage(player, "FishSpawnNtf", spawn);
        }
    }
}
