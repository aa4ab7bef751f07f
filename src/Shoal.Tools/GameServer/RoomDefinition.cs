namespace Shoal.Tools.GameServer;

/// <summary>
/// One room of the room table (content/tables/RoomTable.json, the same table the client's lobby
/// reads): its id and name, the coins a player needs to sit down, the cannon's bets, its seats and
/// the return to player, the share of every bet a shot pays back on average.
/// </summary>
/// <param name="Id">The room id on the wire.</param>
/// <param name="Name">The name shown in the lobby.</param>
/// <param name="MinCoins">Coins a player needs to enter.</param>
/// <param name="Bets">Coins per shot the cannon offers.</param>
/// <param name="Seats">Players seated at most.</param>
/// <param name="Rtp">Return to player, above 0 and at most 1.</param>
public sealed record RoomDefinition(int Id, string Name, long MinCoins, IReadOnlyList<int> Bets, int Seats, double Rtp);
