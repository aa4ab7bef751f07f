using Game;

namespace Shoal.Host.Tests.App;

public sealed class ServerDefaultsTests : IDisposable
{
    private readonly string? _environment = Environment.GetEnvironmentVariable(ServerDefaults.EnvironmentVariable);
    private readonly string _baseUrl = ServerDefaults.BaseUrl;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, _environment);
        ServerDefaults.BaseUrl = _baseUrl;
    }

    [Theory]
    [InlineData("http://10.0.0.5:9000", "http://127.0.0.2:81", "http://10.0.0.5:9000")]
    [InlineData(null, "http://127.0.0.2:81/", "http://127.0.0.2:81")]
    [InlineData("  ", "https://cdn.example.org/shoal", "https://cdn.example.org/shoal")]
    [InlineData(null, null, "http://127.0.0.1:8080")]
    [InlineData(null, "", "http://127.0.0.1:8080")]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_default(string? commandLine, string? environment, string expected)
    {
        Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, environment);
        ServerDefaults.Configure(commandLine);
        Assert.Equal(expected, ServerDefaults.BaseUrl);
    }

    [Fact]
    public void The_resource_roots_hang_off_the_base_address()
    {
        ServerDefaults.Configure("http://127.0.0.1:5123/");
        Assert.Equal("http://127.0.0.1:5123/res", SysDefines.RootUrl);
        Assert.Equal("http://127.0.0.1:5123/res/packages", SysDefines.PackageRootUrl);
        Assert.Equal("http://127.0.0.1:5123/res/assetbundles/android", SysDefines.AssetBundleRootUrl);
    }

    [Theory]
    [InlineData("127.0.0.1:8080")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://127.0.0.1:8080/?x=1")]
    [InlineData("http://user:secret@127.0.0.1:8080")]
    [InlineData("/res")]
    public void A_base_address_that_is_not_a_plain_http_address_is_refused_and_the_old_one_kept(string bad)
    {
        ServerDefaults.Configure("http://127.0.0.1:7000");
        var error = Assert.Throws<ArgumentException>(() => ServerDefaults.Configure(bad));
        Assert.Contains("the command line", error.Message, StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:7000", ServerDefaults.BaseUrl);

        Environment.SetEnvironmentVariable(ServerDefaults.EnvironmentVariable, bad);
        error = Assert.Throws<ArgumentException>(() => ServerDefaults.Configure(null));
        Assert.Contains(ServerDefaults.EnvironmentVariable, error.Message, StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:7000", ServerDefaults.BaseUrl);
    }
}
