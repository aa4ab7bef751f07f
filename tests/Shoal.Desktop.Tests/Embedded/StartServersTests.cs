/*
 * Runs the program's server start with a plain configuration, with a server on the command line
 * and with one in the environment. Only the plain case may start embedded servers and create the
 * content cache. The environment variable, the data path and the server address are shared by the
 * whole process, so each test restores the ones it touches.
 */
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Embedded;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Embedded;

/// <summary>The program's choice of servers: the host is pointed at whichever resource server is in use.</summary>
public class StartServersTests
{
    [Theory]
    [InlineData("plain", true)]
    [InlineData("--server", false)]
    [InlineData("SHOAL_SERVER", false)]
    public void The_host_is_pointed_at_the_embedded_server_or_at_the_one_given(string given, bool embedded)
    {
        using var temp = new TempContent();
        var previousData = Application.PersistentDataPath;
        var previousEnvironment = Environment.GetEnvironmentVariable(ServerDefaults.EnvironmentVariable);
        try
        {
            Application.PersistentDataPath = temp.DataFolder;
            // Null removes the variable, so a value from the surrounding shell cannot decide the
            // other two cases.
            Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, given == "SHOAL_SERVER" ? "http://127.0.0.1:8124/" : null);
            var options = given == "--server" ? new DesktopOptions { ServerUrl = new Uri("http://127.0.0.1:8124/") } : new DesktopOptions();

            // Disposed at the end of the try block, while the temporary folder goes only when the
            // method returns, so the servers let go of their files first.
            using var servers = DesktopProgram.StartServers(options, TextWriter.Null);

            Assert.Equal(embedded, servers.ResourceServer is not null);
            Assert.Equal(embedded, servers.GameServer is not null);
            // An embedded server's address is known only once it runs, so it is read from the
            // server itself.
            Assert.Equal(embedded ? servers.ResourceServer!.BaseUrl : "http://127.0.0.1:8124", ServerDefaults.BaseUrl);
            Assert.Equal(embedded, Directory.Exists(EmbeddedServersOptions.CacheFolderOf(temp.DataFolder)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, previousEnvironment);
            Application.PersistentDataPath = previousData;
            ServerDefaults.Configure(null);
        }
    }

    [Fact]
    public void A_game_server_cannot_be_given_beside_a_resource_server_from_the_environment()
    {
        var previousEnvironment = Environment.GetEnvironmentVariable(ServerDefaults.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, "http://127.0.0.1:8124/");
            // The options alone are valid; the conflict arises only with the variable set above.
            var options = new DesktopOptions { GameServer = new GameServerAddress("127.0.0.1", 9601) };

            var error = Assert.Throws<ArgumentException>(() => DesktopProgram.StartServers(options, TextWriter.Null));

            Assert.Contains("--game-server cannot be combined with SHOAL_SERVER", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, previousEnvironment);
            ServerDefaults.Configure(null);
        }
    }
}
