using Shoal.Engine;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Desktop.Embedded;

/// <summary>
/// The settings document as the embedded resource server hands it out: the built one with
/// "GameServer/Host" and "GameServer/Port" set to the game server of this run, which is how the
/// scripts learn where to connect. Every other member stays as built.
/// </summary>
public static class ServedSettings
{
    /// <summary>The settings document's path on the resource server.</summary>
    public const string RequestPath = "/" + Shoal.Tools.Content.ContentBuilder.SettingsDocumentPath;

    [ProcessLifetime("fixed serializer options, never changed after they are made")]
    private static readonly JsonSerializerOptions OutputJson = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The document <paramref name="built"/> (UTF-8 JSON) with the game server members set to
    /// <paramref name="gameServer"/>. Fails with <see cref="InvalidDataException"/> when the
    /// document is not a JSON object or its "GameServer" member is not one.
    /// </summary>
    public static byte[] WithGameServer(byte[] built, GameServerAddress gameServer)
    {
        ArgumentNullException.ThrowIfNull(built);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(built);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The built settings document is not JSON: {e.Message}", e);
        }

        if (root is not JsonObject document)
        {
            throw new InvalidDataException("The built settings document is not a JSON object.");
        }

        JsonObject section;
        switch (document["GameServer"])
        {
            case null when !document.ContainsKey("GameServer"):
                section = [];
                document["GameServer"] = section;
                break;
            case JsonObject existing:
                section = existing;
                break;
            default:
                throw new InvalidDataException("The settings document's \"GameServer\" member is not an object; the game server's address cannot be put into it.");
        }

        section["Host"] = gameServer.Host;
        section["Port"] = gameServer.Port;
        return JsonSerializer.SerializeToUtf8Bytes(document, OutputJson);
    }
}
