namespace Shoal.Tools.GameServer;

/// <summary>
/// A copy of one account's books at one moment, for tests and the console: its coins, the sum of
/// its ledger (equal to the coins while the books are right) and how many shots and rewards it has.
/// </summary>
/// <param name="Account">The account name.</param>
/// <param name="Nickname">The name shown to players.</param>
/// <param name="Coins">The balance.</param>
/// <param name="LedgerSum">The sum of every ledger entry: starting coins, bets charged, rewards paid.</param>
/// <param name="Shots">Bets charged.</param>
/// <param name="Rewards">Rewards paid.</param>
public sealed record AccountSnapshot(string Account, string Nickname, long Coins, long LedgerSum, int Shots, int Rewards);
