using Shoal.Tools.GameServer.Proto;
using Shoal.Tools.GameServer.Store;

namespace Shoal.Tools.GameServer;

// The free refill: a player who has run out gets RefillAmount coins, at most once per
// RefillInterval. The server alone decides, and the grant is booked in the ledger like every
// other change of coins.
public sealed partial class GameServer
{
    /// <summary>Result code of <c>RefillAck</c>: the player has coins enough for a shot.</summary>
    public const int ResultNotRunOut = 9;

    /// <summary>Result code of <c>RefillAck</c>: the last refill is more recent than the interval.</summary>
    public const int ResultTooSoon = 10;

    private async Task HandleRefillAsync(ServerSession session)
    {
        if (!session.LoggedIn)
        {
            SendMessage(session, "RefillAck", new RefillAck { Result = ResultNotInRoom });
            return;
        }

        if (!Admit(session, "RefillReq"))
        {
            return;
        }

        // Run out: below the lowest bet of the player's room, or of every room outside one.
        var lowest = session.Room is { } room ? room.Definition.Bets.Min() : _rooms.Values.Min(r => r.Definition.Bets.Min());
        var now = NowMs();
        var outcome = await Store.WriteAsync(store => store.Refill(session.Account, Options.RefillAmount, lowest,
            (long)Options.RefillInterval.TotalMilliseconds, now));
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

        session.LastCoins = outcome.Coins;
        SendMessage(session, "RefillAck", new RefillAck
        {
            Result = result,
            Coins = outcome.Coins,
            Granted = result == ResultOk ? Options.RefillAmount : 0,
            NextMs = outcome.NextMs,
        });
    }
}
