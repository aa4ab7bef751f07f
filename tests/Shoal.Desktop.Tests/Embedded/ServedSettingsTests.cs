/*
 * Checks that the embedded game server's address goes into a JSON settings document without
 * disturbing the rest. One theory passes documents whose GameServer object is full, absent or
 * empty and parses the returned bytes again; the other passes documents that cannot take the
 * address and expects an InvalidDataException. Both use the same fixed address, whose host and
 * port differ from those in the inputs.
 */
using System.Text;
using System.Text.Json.Nodes;
using Shoal.Desktop.Embedded;

namespace Shoal.Desktop.Tests.Embedded;

public class ServedSettingsTests
{
    private static readonly GameServerAddress Embedded = new("127.0.0.1", 40123);

    [Theory]
    [InlineData("""{"AppUpdate":{"AllowMinVersion":3},"GameServer":{"Host":"10.0.0.9","Port":9601,"Region":"eu"}}""")]
    [InlineData("""{"AppUpdate":{"AllowMinVersion":3}}""")]
    [InlineData("""{"AppUpdate":{"AllowMinVersion":3},"GameServer":{}}""")]
    public void The_game_server_members_name_this_run_s_server_and_everything_else_stays(string built)
    {
        var served = JsonNode.Parse(ServedSettings.WithGameServer(Encoding.UTF8.GetBytes(built), Embedded))!;

        Assert.Equal("127.0.0.1", (string?)served["GameServer"]!["Host"]);
        Assert.Equal(40123, (int?)served["GameServer"]!["Port"]);
        Assert.Equal(3, (int?)served["AppUpdate"]!["AllowMinVersion"]);
        // Only the first case has a Region to keep. The null checks let the cases with no
        // GameServer object, or an empty one, skip that assertion.
        var original = JsonNode.Parse(built)!["GameServer"]?.AsObject();
        if (original?["Region"] is not null)
        {
            Assert.Equal("eu", (string?)served["GameServer"]!["Region"]);
        }
    }

    [Theory]
    [InlineData("""{"GameServer":"127.0.0.1:9601"}""", "\"GameServer\" member is not an object")]
    [InlineData("""[1,2]""", "not a JSON object")]
    [InlineData("""{"AppUpdate":""", "not JSON")]
    public void A_document_the_address_cannot_go_into_is_refused_with_the_reason(string built, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => ServedSettings.WithGameServer(Encoding.UTF8.GetBytes(built), Embedded));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
