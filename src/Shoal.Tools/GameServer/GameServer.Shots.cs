using Shoal.Tools.GameServer.Proto;
using Shoal.Tools.GameServer.Store;

namespace Shoal.Tools.GameServer;

// Shots and hits. A bullet is charged once and decided once however often its request comes: the
// session remembers its bullets (and while an outcome is being written, the write itself), and
// the database refuses a second record of the same bullet. A bullet belongs to the room it was
// fired in and flies for a bounded time. Catches are drawn from the room's catch source, never
// from the spawn schedule. Coins change only in the database, in group-committed transactions;
// an answer goes out once its transaction is durable.
public sealed partial class GameServer
{
    private async Task HandleFireAsync(ServerSession session, FireReq request)
    {
        var answer = new FireAck { BulletId = request.BulletId };
        if (!session.LoggedIn || session.Room is null)
        {
            answer.Result = ResultNotInRoom;
            answer.Coins = session.LastCoins;
            SendMessage(session, "FireAck", answer);
            return;
        }

        if (!Admit(session, "FireReq"))
        {
            return;
        }

        var now = NowMs();
        Task<ShotRecord>? earlier = null;
        ShotRecord? decided = null;
        ShotState? shot = null;
        TaskCompletionSource<ShotRecord>? firing = null;
        lock (session.Gate)
        {
            if (session.Shots.TryGetValue(request.BulletId, out var known))
            {
                decided = known.Fire;
                earlier = known.Firing;
            }
            else if (session.Room is { } room)
            {
                shot = new ShotState(room.Id, request.Bet, now);
                firing = new TaskCompletionSource<ShotRecord>(TaskCreationOptions.RunContinuationsAsynchronously);
                shot.Firing = firing.Task;
                Remember(session, request.BulletId, shot, now);
            }
        }

        if (decided is null && earlier is not null)
        {
            decided = await earlier;
        }

        if (decided is not null)
        {
            // A bullet seen before: the first answer again, with the balance of now.
            answer.Result = decided.FireResult;
            answer.Coins = await Store.ReadAsync(store => store.Coins(session.Account));
            session.LastCoins = answer.Coins;
            SendMessage(session, "FireAck", answer);
            return;
        }

        if (shot is null || firing is null)
        {
            answer.Result = ResultNotInRoom;
            answer.Coins = session.LastCoins;
            SendMessage(session, "FireAck", answer);
            return;
        }

        var valid = _rooms[shot.RoomId].Definition.Bets.Contains(request.Bet) ? ResultOk : ResultBadBet;
        bool mayBeRecorded;
        lock (session.Gate)
        {
            mayBeRecorded = session.ForgotShots;
        }

        (ShotRecord Shot, bool Repeated, long CoinsNow) outcome;
        try
        {
            outcome = await Store.WriteAsync(store =>
                store.Fire(session.Account, session.Id, request.BulletId, request.Bet, valid, ResultNotEnoughCoins, now, mayBeRecorded));
        }
        catch (StoreUnavailableException e)
        {
            // Nothing was charged or recorded: forget the bullet, so the client may fire it again.
            lock (session.Gate)
            {
                session.Shots.Remove(request.BulletId);
            }

            firing.TrySetException(e);
            _ = firing.Task.Exception;
            throw;
        }

        lock (session.Gate)
        {
            shot.Fire = outcome.Shot;
            shot.Firing = null;
            session.LastCoins = outcome.CoinsNow;
        }

        firing.TrySetResult(outcome.Shot);
        answer.Result = outcome.Shot.FireResult;
        answer.Coins = outcome.Repeated ? outcome.CoinsNow : outcome.Shot.FireCoins;
        SendMessage(session, "FireAck", answer);
        if (!outcome.Repeated && outcome.Shot.FireResult == ResultOk)
        {
            TellShot(session, _rooms[shot.RoomId], request, outcome.Shot.FireCoins);
        }
    }

    /// <summary>Tells the others in the room of a charged shot: seat, bet, where it points, the shooter's coins after it.</summary>
    private void TellShot(ServerSession session, GameRoom room, FireReq request, long coins)
    {
        session.LastBet = request.Bet;
        var angle = float.IsFinite(request.Angle) ? Math.Clamp(request.Angle, -360f, 360f) : 90f;
        List<ServerSession> others;
        int target;
        lock (room.Gate)
        {
            if (room.Players.Length <= session.Seat || session.Seat < 0 || room.Players[session.Seat] != session)
            {
                return;
            }

            others = room.Others(session);
            target = room.Fish.ContainsKey(request.TargetFish) ? request.TargetFish : 0;
        }

        Tell(new Notice(others, "ShotNtf", new ShotNtf
        {
            Seat = session.Seat, BulletId = request.BulletId, Bet = request.Bet, Angle = angle, Coins = coins, TargetFish = target,
        }));
    }

    /// <summary>Remembers a bullet, forgetting the oldest ones beyond the bound once their flight is over. Caller holds the session's lock.</summary>
    private void Remember(ServerSession session, int bullet, ShotState shot, long now)
    {
        session.Shots[bullet] = shot;
        session.ShotOrder.Enqueue(bullet);
        var ttl = (long)Options.BulletTtl.TotalMilliseconds;
        while (session.ShotOrder.Count > Options.RememberedBullets
            && session.ShotOrder.TryPeek(out var oldest)
            && (!session.Shots.TryGetValue(oldest, out var old) || (now - old.FireMs > ttl && old.Firing is null && old.Hitting is null)))
        {
            session.ShotOrder.Dequeue();
            session.Shots.Remove(oldest);
            session.ForgotShots = true;
        }
    }

    private async Task HandleHitAsync(ServerSession session, HitReq request)
    {
        var answer = new HitAck { BulletId = request.BulletId, FishId = request.FishId };
        if (!session.LoggedIn || session.Room is null)
        {
            answer.Result = ResultNotInRoom;
            answer.Coins = session.LastCoins;
            SendMessage(session, "HitAck", answer);
            return;
        }

        if (!Admit(session, "HitReq"))
        {
            return;
        }

        ShotState? shot;
        lock (session.Gate)
        {
            session.Shots.TryGetValue(request.BulletId, out shot);
        }

        if (shot is null)
        {
            await AnswerForgottenBullet(session, answer);
            return;
        }

        if (shot.Firing is { } firing)
        {
            await firing;
        }

        var hit = await DecideOnce(session, shot, request);
        if (hit is null)
        {
            return;
        }

        answer.FishId = hit.Fish;
        answer.Result = hit.Result;
        answer.Caught = hit.Caught;
        answer.Reward = hit.Reward;
        answer.Coins = hit.Coins;
        SendMessage(session, "HitAck", answer);
    }

    /// <summary>
    /// The hit's outcome: the one decided before (with the balance of now), or a new decision,
    /// written before it is told. Null when the answer was a refusal that decides nothing (it went out).
    /// </summary>
    private async Task<HitRecord?> DecideOnce(ServerSession session, ShotState shot, HitReq request)
    {
        var now = NowMs();
        TaskCompletionSource<HitRecord>? hitting = null;
        Task<HitRecord>? earlier = null;
        HitRecord? decided = null;
        int refusal = ResultOk;
        GameRoom? room = null;
        (int Result, long Reward, FishSpawn? Fish) decision = default;
        List<ServerSession> others = [];
        lock (session.Gate)
        {
            if (shot.Fire is not { FireResult: ResultOk })
            {
                refusal = ResultUnknownBullet;
            }
            else if (shot.Hit is { } hit)
            {
                decided = hit;
            }
            else if (shot.Hitting is { } pending)
            {
                earlier = pending;
            }
            else if (session.Room is not { } current || current.Id != shot.RoomId)
            {
                refusal = ResultWrongRoom;
            }
            else if (now - shot.FireMs > (long)Options.BulletTtl.TotalMilliseconds)
            {
                refusal = ResultBulletExpired;
            }
            else
            {
                room = current;
                lock (room.Gate)
                {
                    decision = room.Decide(request.FishId, shot.Bet, now);
                    if (decision.Fish is not null)
                    {
                        others = room.Others(session);
                    }
                }

                hitting = new TaskCompletionSource<HitRecord>(TaskCreationOptions.RunContinuationsAsynchronously);
                shot.Hitting = hitting.Task;
            }
        }

        if (refusal != ResultOk)
        {
            var coins = await Store.ReadAsync(store => store.Coins(session.Account));
            session.LastCoins = coins;
            SendMessage(session, "HitAck", new HitAck { BulletId = request.BulletId, FishId = request.FishId, Result = refusal, Coins = coins });
            return null;
        }

        if (decided is not null || earlier is not null)
        {
            decided ??= await earlier!;
            var coins = await Store.ReadAsync(store => store.Coins(session.Account));
            session.LastCoins = coins;
            return decided with { Coins = coins };
        }

        HitRecord record;
        try
        {
            record = await Store.WriteAsync(store =>
                store.Hit(session.Account, session.Id, request.BulletId, request.FishId, decision.Result, decision.Reward, now));
        }
        catch (StoreUnavailableException e)
        {
            // Not recorded: the catch did not happen, the fish swims on and the bullet may hit again.
            if (decision.Fish is { } fish)
            {
                lock (room!.Gate)
                {
                    room.Fish.TryAdd(fish.FishId, fish);
                }
            }

            lock (session.Gate)
            {
                shot.Hitting = null;
            }

            hitting!.TrySetException(e);
            _ = hitting.Task.Exception;
            throw;
        }

        lock (session.Gate)
        {
            shot.Hit = record;
            shot.Hitting = null;
            session.LastCoins = record.Coins;
        }

        hitting!.TrySetResult(record);
        if (decision.Fish is { } caught)
        {
            var told = new FishCaughtNtf { FishId = caught.FishId, Seat = session.Seat, Reward = record.Reward, Coins = record.Coins };
            foreach (var other in others)
            {
                SendMessage(other, "FishCaughtNtf", told);
            }
        }

        return record;
    }

    /// <summary>A hit for a bullet the session no longer remembers: its decided outcome from the database, else a refusal.</summary>
    private async Task AnswerForgottenBullet(ServerSession session, HitAck answer)
    {
        var (stored, coins) = await Store.ReadAsync(store => (store.FindShot(session.Id, answer.BulletId), store.Coins(session.Account)));
        session.LastCoins = coins;
        answer.Coins = coins;
        if (stored?.Hit is { } hit)
        {
            (answer.FishId, answer.Result, answer.Caught, answer.Reward) = (hit.Fish, hit.Result, hit.Caught, hit.Reward);
        }
        else
        {
            // Never fired, refused, or forgotten only after its flight was over.
            answer.Result = stored is { FireResult: ResultOk } ? ResultBulletExpired : ResultUnknownBullet;
        }

        SendMessage(session, "HitAck", answer);
    }
}
