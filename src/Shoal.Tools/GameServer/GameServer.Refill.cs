using Shoal.Tools.GameServer.Proto;

namespace Shoal.Tools.GameServer;

// The free refill: a player who has run out gets RefillAmount coins, at most once per
// RefillInterval. The server alone decides, and the grant is booked in the ledger like every
// other change of coins. Runs under the server's lock.
public sealed partial class GameServer
{
    /// <summary>Result code of <c>RefillAck</c>: the player has coins enough for a shot.</summary>
    public const int ResultNotRunOut = 9;

    /// <summary>Result code of <c>RefillAck</c>: the last refill is more recent than the interval.</summary>
    public const int ResultTooSoon = 10;

    private void HandleRefill(ServerSession session)
    {
        if (session.Account.Length == 0)
        {
            SendMessage(session, "RefillAck", new RefillAck { Result = ResultNotInRoom });
            return;
        }

        // Run out: below the lowest bet of the player's room, or of every room outside one.
        var lowest = session.Room is { } room ? room.Bets.Min() : _rooms.Values.Min(r => r.Bets.Min());
        var outcome = _store!.Refill(session.Account, Options.RefillAmount, lowest,
            (long)Options.RefillInterval.TotalMilliseconds, NowMs());
        var result = outcome.Result switch
        {
            RefillResult.Granted => ResultOk,
            RefillResult.NotRunOut => ResultNotRunOut,
            _ => ResultTooSoon,
        };
        if (result == ResultOk)
        {
            Write($"refill of {Options.RefillAmount} coins for {session.Account}");
        }

        SendMessage(session, "RefillAck", new RefillAck
        {
            Result = result,
            Coins = outcome.Coins,
            Granted = result == ResultOk ? Options.RefillAmount : 0,
            NextMs = outcome.NextMs,
        });
    }
}
