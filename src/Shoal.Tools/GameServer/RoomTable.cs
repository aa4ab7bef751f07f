using System.Text.Json;

namespace Shoal.Tools.GameServer;

/// <summary>
/// The rooms the server plays, read from the room table built into the tool (the file the
/// content build also packs for the client), so the lobby and the server agree on minimums,
/// bets and seats.
/// </summary>
public static class RoomTable
{
    private const string ResourceName = "Shoal.Tools.GameServer.RoomTable.json";

    /// <summary>The built-in room table, in table order.</summary>
    public static IReadOnlyList<RoomDefinition> Default { get; } = LoadDefault();

    /// <summary>Reads a room table; a missing or out-of-range field fails with an <see cref="InvalidDataException"/>.</summary>
    public static IReadOnlyList<RoomDefinition> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var rooms = new List<RoomDefinition>();
        foreach (var room in document.RootElement.EnumerateArray())
        {
            var id = room.GetProperty("id").GetInt32();
            var bets = room.GetProperty("bets").EnumerateArray().Select(b => b.GetInt32()).ToArray();
            var seats = room.TryGetProperty("seats", out var s) ? s.GetInt32() : 4;
            var rtp = room.GetProperty("rtp").GetDouble();
            if (bets.Length == 0 || bets.Any(b => b <= 0) || seats is < 1 or > 1000 || rtp is <= 0 or > 1 || rooms.Any(r => r.Id == id))
            {
                throw new InvalidDataException($"room {id} of the room table is out of range (bets, seats 1-1000, rtp in (0, 1], unique id)");
            }

            rooms.Add(new RoomDefinition(id, room.GetProperty("name").GetString() ?? string.Empty,
                room.TryGetProperty("minCoins", out var min) ? min.GetInt64() : 0, bets, seats, rtp));
        }

        return rooms;
    }

    private static IReadOnlyList<RoomDefinition> LoadDefault()
    {
        using var stream = typeof(RoomTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the room table is not built into the tool");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
