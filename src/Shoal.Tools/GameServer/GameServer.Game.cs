using System.Security.Cryptography;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Tools.GameServer;

// The sample game on top of the frame protocol: guest accounts, rooms, the spawn schedule, shots
// and hits. Coins only change in the account store, one transaction per shot or reward, and a
// bullet is charged and decided once however often its request comes. Runs under the server's lock.
public sealed partial class GameServer
{
    /// <summary>Result code: done.</summary>
    public const int ResultOk = 0;

    /// <summary>Result code of <c>EnterRoomAck</c>: no such room.</summary>
    public const int ResultNoSuchRoom = 1;

    /// <summary>Result code of <c>LoginAck</c>: the account exists and the token does not match it.</summary>
    public const int ResultBadToken = 2;

    /// <summary>Result code: not logged in, or (for shots) not in a room.</summary>
    public const int ResultNotInRoom = 3;

    /// <summary>Result code of <c>FireAck</c>: not enough coins for the bet.</summary>
    public const int ResultNotEnoughCoins = 4;

    /// <summary>Result code of <c>FireAck</c>: the bet is not one of the room's.</summary>
    public const int ResultBadBet = 5;

    /// <summary>Result code of <c>HitAck</c>: the bullet was never fired (or its shot was refused).</summary>
    public const int ResultUnknownBullet = 6;

    /// <summary>Result code of <c>HitAck</c>: the fish is gone (caught, swum off, or not in yet).</summary>
    public const int ResultFishGone = 7;

    /// <summary>Result code of <c>EnterRoomAck</c>: every seat is taken.</summary>
    public const int ResultRoomFull = 8;

    private readonly Dictionary<int, GameRoom> _rooms = [];
    private AccountStore? _store;

    /// <summary>The books of an account, or null when there is no such account.</summary>
    public AccountSnapshot? GetAccount(string account)
    {
        lock (_gate)
        {
            var store = _store ?? throw new InvalidOperationException("The game server is not started.");
            return store.Get(account) is { } record
                ? new AccountSnapshot(record.Account, record.Nickname, record.Coins, store.LedgerSum(account),
                    store.LedgerCount(account, "fire"), store.LedgerCount(account, "reward"))
                : null;
        }
    }

    /// <summary>Releases one round of fish in every occupied room now (the schedule does this every <see cref="GameServerOptions.SpawnInterval"/>).</summary>
    public void SpawnFish()
    {
        lock (_gate)
        {
            var now = NowMs();
            foreach (var room in _rooms.Values)
            {
                SpawnRound(room, now);
            }
        }
    }

    private void OpenGame()
    {
        _store = AccountStore.Open(Options.DataFolder);
        Write($"gameserver accounts in {_store.Location}");
        _rooms.Clear();
        foreach (var (id, name, bets) in new[]
        {
            (1, "Shallows", new[] { 1, 2, 5, 10 }),
            (2, "Reef", new[] { 10, 20, 50, 100 }),
            (3, "Abyss", new[] { 100, 200, 500, 1000 }),
        })
        {
            _rooms[id] = new GameRoom(id, name, bets, Options.Seed);
        }
    }

    private void CloseGame()
    {
        lock (_gate)
        {
            _store?.Dispose();
            _store = null;
        }
    }

    private void HandleLogin(ServerSession session, LoginReq login)
    {
        var now = NowMs();
        if (session.Id.Length > 0)
        {
            // Logged in already: the same answer again, without a token.
            var again = _store!.Get(session.Account)!;
            SendMessage(session, "LoginAck", LoginAnswer(session, session.Key!, again, null));
            return;
        }

        var record = _store!.Login(login.Account, login.Token, Options.StartingCoins, now, out var token);
        if (record is null)
        {
            Write($"login of {login.Account} refused: the token does not match");
            SendMessage(session, "LoginAck", new LoginAck { Result = ResultBadToken, ServerTimestamp = UnixNow() });
            return;
        }

        session.Id = Guid.NewGuid().ToString();
        session.Account = record.Account;
        _sessions[session.Id] = session;
        var key = RandomNumberGenerator.GetBytes(KeyLength);
        SendMessage(session, "LoginAck", LoginAnswer(session, key, record, token));

        // Everything after the answer that carries the key goes out encrypted.
        session.Key = key;
    }

    private static LoginAck LoginAnswer(ServerSession session, byte[] key, AccountRecord record, string? token) => new()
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

    private void HandleRoomList(ServerSession session)
    {
        var answer = new RoomListAck();
        answer.Rooms.AddRange(_rooms.Values.OrderBy(r => r.Id).Select(r => r.Info()));
        SendMessage(session, "RoomListAck", answer);
    }

    private void HandleEnterRoom(ServerSession session, EnterRoomReq request)
    {
        if (session.Account.Length == 0)
        {
            SendMessage(session, "EnterRoomAck", new EnterRoomAck { Result = ResultNotInRoom });
            return;
        }

        if (!_rooms.TryGetValue(request.RoomId, out var room))
        {
            SendMessage(session, "EnterRoomAck", new EnterRoomAck { Result = ResultNoSuchRoom });
            return;
        }

        var now = NowMs();
        var joined = false;
        if (session.Room != room)
        {
            LeaveRoom(session);
            var seat = Array.IndexOf(room.Players, null);
            if (seat < 0)
            {
                SendMessage(session, "EnterRoomAck", new EnterRoomAck { Result = ResultRoomFull });
                return;
            }

            if (room.PlayerCount == 0)
            {
                StockRoom(room, now);
            }

            room.Players[seat] = session;
            session.Room = room;
            session.Seat = seat;
            session.LastBet = 0;
            joined = true;
        }

        var answer = new EnterRoomAck
        {
            Result = ResultOk,
            Room = room.Info(),
            Seat = session.Seat,
            Coins = _store!.Get(session.Account)!.Coins,
            ServerMs = now,
        };
        answer.Fish.AddRange(room.Fish.Values.Where(f => now < f.StartMs + f.LifeMs));
        answer.Players.AddRange(room.Players.Where(p => p is not null && p != session).Select(p => SeatOf(p!)));
        SendMessage(session, "EnterRoomAck", answer);
        if (joined)
        {
            TellOthers(room, session, "PlayerJoinNtf", new PlayerJoinNtf { Player = SeatOf(session) });
        }
    }

    private void HandleLeaveRoom(ServerSession session)
    {
        var inRoom = session.Room is not null;
        LeaveRoom(session);
        SendMessage(session, "LeaveRoomAck", new LeaveRoomAck
        {
            Result = inRoom ? ResultOk : ResultNotInRoom,
            Coins = session.Account.Length > 0 ? _store!.Get(session.Account)!.Coins : 0,
        });
    }

    private void LeaveRoom(ServerSession session)
    {
        if (session.Room is { } room)
        {
            var seat = session.Seat;
            room.Players[seat] = null;
            session.Room = null;
            session.Seat = -1;
            TellOthers(room, session, "PlayerLeaveNtf", new PlayerLeaveNtf { Seat = seat });
        }
    }

    private void HandleFire(ServerSession session, FireReq request)
    {
        if (session.Room is not { } room)
        {
            SendMessage(session, "FireAck", new FireAck { BulletId = request.BulletId, Result = ResultNotInRoom });
            return;
        }

        var earlier = _store!.FindShot(session.Id, request.BulletId);
        var fresh = earlier is null;
        var shot = earlier
            ?? _store.Fire(session.Account, session.Id, request.BulletId, request.Bet,
                Array.IndexOf(room.Bets, request.Bet) >= 0 ? ResultOk : ResultBadBet, ResultNotEnoughCoins, NowMs());
        SendMessage(session, "FireAck", new FireAck { BulletId = request.BulletId, Result = shot.FireResult, Coins = shot.FireCoins });
        if (fresh && shot.FireResult == ResultOk)
        {
            session.LastBet = request.Bet;
            var angle = float.IsFinite(request.Angle) ? Math.Clamp(request.Angle, -360f, 360f) : 90f;
            TellOthers(room, session, "ShotNtf", new ShotNtf
            {
                Seat = session.Seat, BulletId = request.BulletId, Bet = request.Bet, Angle = angle, Coins = shot.FireCoins,
                TargetFish = room.Fish.ContainsKey(request.TargetFish) ? request.TargetFish : 0,
            });
        }
    }

    private void HandleHit(ServerSession session, HitReq request)
    {
        var answer = new HitAck { BulletId = request.BulletId, FishId = request.FishId };
        var shot = session.Room is null ? null : _store!.FindShot(session.Id, request.BulletId);
        if (session.Room is not { } room)
        {
            answer.Result = ResultNotInRoom;
        }
        else if (shot is null || shot.FireResult != ResultOk)
        {
            answer.Result = ResultUnknownBullet;
            answer.Coins = _store!.Get(session.Account)!.Coins;
        }
        else
        {
            var hit = shot.Hit ?? Decide(session, room, request, shot.Bet);
            answer.FishId = hit.Fish;
            answer.Result = hit.Result;
            answer.Caught = hit.Caught;
            answer.Reward = hit.Reward;
            answer.Coins = hit.Coins;
        }

        SendMessage(session, "HitAck", answer);
    }

    /// <summary>Decides a bullet's first hit with the room's generator and books it.</summary>
    private HitRecord Decide(ServerSession session, GameRoom room, HitReq request, int bet)
    {
        var now = NowMs();
        if (!room.Fish.TryGetValue(request.FishId, out var fish) || !GameRoom.IsSwimming(fish, now))
        {
            return _store!.Hit(session.Account, session.Id, request.BulletId, request.FishId, ResultFishGone, 0, now);
        }

        var caught = room.Random.NextDouble() < FishKinds.Return / fish.Odds;
        var reward = caught ? (long)bet * fish.Odds : 0;
        var hit = _store!.Hit(session.Account, session.Id, request.BulletId, request.FishId, ResultOk, reward, now);
        if (caught)
        {
            room.Fish.Remove(fish.FishId);
            TellOthers(room, session, "FishCaughtNtf", new FishCaughtNtf { FishId = fish.FishId, Seat = session.Seat, Reward = reward, Coins = hit.Coins });
        }

        return hit;
    }

    private async Task SpawnLoop()
    {
        using var timer = new PeriodicTimer(Options.SpawnInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                SpawnFish();
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    /// <summary>Frees the seats of sessions gone too long, forgets fish that have swum off, and releases new ones.</summary>
    private void SpawnRound(GameRoom room, long now)
    {
        foreach (var player in room.Players)
        {
            if (player is null)
            {
                continue;
            }

            if (player.Connection is not null)
            {
                player.OfflineSinceMs = 0;
            }
            else if (player.OfflineSinceMs == 0)
            {
                player.OfflineSinceMs = now;
            }
            else if (now - player.OfflineSinceMs >= (long)Options.OfflineSeatTimeout.TotalMilliseconds)
            {
                Write($"session {player.Id} left room {room.Id}: no connection for {Options.OfflineSeatTimeout.TotalSeconds:F0} s");
                LeaveRoom(player);
            }
        }

        foreach (var gone in room.Fish.Values.Where(f => now >= f.StartMs + f.LifeMs).Select(f => f.FishId).ToList())
        {
            room.Fish.Remove(gone);
        }

        if (room.PlayerCount == 0)
        {
            return;
        }

        var spawn = new FishSpawnNtf();
        for (var count = 1 + room.Random.Next(3); count > 0; count--)
        {
            spawn.Fish.Add(NewFish(room, now + (long)Options.SpawnLead.TotalMilliseconds));
        }

        foreach (var player in room.Players)
        {
            if (player is not null)
            {
                SendMessage(player, "FishSpawnNtf", spawn);
            }
        }
    }

    private FishSpawn NewFish(GameRoom room, long startMs)
    {
        var kind = FishKinds.Pick(room.Random);
        var fish = new FishSpawn
        {
            FishId = room.NextFishId++,
            Kind = kind,
            Path = room.Random.Next(Options.PathCount),
            StartMs = startMs,
            LifeMs = FishKinds.LifeMs[kind - 1],
            Odds = FishKinds.Odds[kind - 1],
        };
        room.Fish[fish.FishId] = fish;
        return fish;
    }

    /// <summary>An empty room gets fish already part-way along their paths, so the first player sees a full sea at once.</summary>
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
            fish.StartMs = now - (long)(room.Random.NextDouble() * 0.6 * fish.LifeMs);
        }
    }

    private SeatInfo SeatOf(ServerSession player)
    {
        var record = _store!.Get(player.Account)!;
        return new SeatInfo { Seat = player.Seat, Nickname = record.Nickname, Coins = record.Coins, Bet = player.LastBet };
    }

    private void TellOthers(GameRoom room, ServerSession from, string name, Google.Protobuf.IMessage message)
    {
        foreach (var other in room.Players)
        {
            if (other is not null && other != from)
            {
                SendMessage(other, name, message);
            }
        }
    }

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
