/*
 * Starts EmbeddedServers with different options and checks which parts come up: the content build,
 * the resource server and the game server. Normally all three run, and the served settings tell
 * the client where the game server is. An external game server replaces only the embedded one,
 * while an external resource server leaves nothing to start or build. The tests look from outside,
 * through HTTP, TCP connections and the folders that were created. Disposing the servers must stop
 * them.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Shoal.Desktop.Embedded;

namespace Shoal.Desktop.Tests.Embedded;

public class EmbeddedServersTests
{
    [Fact]
    public async Task Both_servers_start_on_free_loopback_ports_the_settings_name_the_game_server_and_both_stop()
    {
        using var temp = new TempContent();
        int resourcePort, gamePort;
        // The block ends before the checks on the ports, because leaving it is what stops the
        // servers.
        using (var servers = EmbeddedServers.Start(Options(temp)))
        {
            resourcePort = servers.ResourceServer!.Port;
            gamePort = servers.GameServer!.Port;
            Assert.NotEqual(0, resourcePort);
            Assert.NotEqual(0, gamePort);
            Assert.NotEqual(resourcePort, gamePort);
            Assert.Equal($"http://127.0.0.1:{resourcePort}", servers.ResourceBaseUrl);
            Assert.Equal(new GameServerAddress("127.0.0.1", gamePort), servers.GameServerAddress);
            Assert.True(servers.Content!.Built);

            var settings = await ServedSettingsOf(servers.ResourceBaseUrl);
            Assert.Equal("127.0.0.1", (string?)settings["GameServer"]!["Host"]);
            Assert.Equal(gamePort, (int?)settings["GameServer"]!["Port"]);
            // The game server's address is served along with the built settings and must not push
            // out their other entries.
            Assert.NotNull(settings["HotUpdate"]!["lobby"]);

            // A successful connection is enough to show that the game server listens; nothing is
            // sent.
            using (var client = new TcpClient())
            {
                await client.ConnectAsync("127.0.0.1", gamePort);
            }

            Assert.True(File.Exists(Path.Combine(EmbeddedServersOptions.GameServerFolderOf(temp.DataFolder), "gameserver.db")));
        }

        // Checked right after the block, so disposing must not return before the ports are closed.
        Assert.False(await Answers(resourcePort), "the resource server still listens after the stop");
        Assert.False(await Answers(gamePort), "the game server still listens after the stop");

        // A second start finds the content current and builds nothing.
        using var again = EmbeddedServers.Start(Options(temp));
        Assert.False(again.Content!.Built);
    }

    [Fact]
    public async Task A_given_game_server_is_not_started_and_the_settings_name_it()
    {
        using var temp = new TempContent();

        // The address only has to appear in the settings. The test does not connect to it, so
        // nothing needs to listen there.
        using var servers = EmbeddedServers.Start(Options(temp) with { ExternalGameServer = new GameServerAddress("10.1.2.3", 9777) });

        Assert.Null(servers.GameServer);
        Assert.NotNull(servers.ResourceServer);
        var settings = await ServedSettingsOf(servers.ResourceBaseUrl);
        Assert.Equal("10.1.2.3", (string?)settings["GameServer"]!["Host"]);
        Assert.Equal(9777, (int?)settings["GameServer"]!["Port"]);
        Assert.False(Directory.Exists(EmbeddedServersOptions.GameServerFolderOf(temp.DataFolder)));
    }

    [Fact]
    public void A_given_resource_server_starts_nothing_and_builds_nothing()
    {
        using var temp = new TempContent();

        using var servers = EmbeddedServers.Start(Options(temp) with { ExternalResourceServer = new Uri("http://127.0.0.1:8123/cdn/") });

        // The path is kept but its last slash is dropped, so "/cdn/" becomes "/cdn" and "/res/..."
        // can follow it.
        Assert.Equal("http://127.0.0.1:8123/cdn", servers.ResourceBaseUrl);
        Assert.Null(servers.ResourceServer);
        Assert.Null(servers.GameServer);
        Assert.Null(servers.GameServerAddress);
        Assert.Null(servers.Content);
        Assert.False(Directory.Exists(EmbeddedServersOptions.CacheFolderOf(temp.DataFolder)));
    }

    [Fact]
    public void Content_that_does_not_build_starts_no_server()
    {
        using var temp = new TempContent();
        // An empty array is valid JSON but not the object the settings must be, so the build fails
        // on content and not on syntax.
        File.WriteAllText(Path.Combine(temp.Source, "settings.json"), "[]");

        Assert.Throws<Shoal.Tools.Content.ContentBuildException>(() => EmbeddedServers.Start(Options(temp)));

        // No folder for the game server shows that the build comes first and that its failure ends
        // the start.
        Assert.False(Directory.Exists(EmbeddedServersOptions.GameServerFolderOf(temp.DataFolder)));
    }

    /// <summary>
    /// Names no external server, so both embedded ones start. Tests that want another setup change
    /// a copy using "with".
    /// </summary>
    private static EmbeddedServersOptions Options(TempContent temp) => new()
    {
        ContentSource = temp.Source,
        DataFolder = temp.DataFolder,
    };

    /// <summary>
    /// Reads the settings over HTTP, as a client does, because the file on disk would not show what
    /// is really served.
    /// </summary>
    private static async Task<JsonNode> ServedSettingsOf(string baseUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        return JsonNode.Parse(await http.GetStringAsync(baseUrl + "/res/appsettings/android.txt"))!;
    }

    private static async Task<bool> Answers(int port)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            // A refused connection means that nothing listens on the port. Other exceptions are
            // not caught and fail the test.
            return false;
        }
    }
}
