/*
 * Checks that content from one sample build reaches a client unchanged through two servers, the
 * in-process StaticResourceServer and nginx. Each theory runs once per entry of Servers, and Serve
 * turns that name into a started server behind a small common interface, so the tests need not
 * know which one answers. Two of the tests go through the engine's own loaders and requests, which
 * are driven by MainLoop inside a MainThreadScope instead of being awaited.
 */
using System.Net;
using System.Net.Http.Headers;
using Shoal.Engine.Web;
using Shoal.Testing;
using Shoal.Tools.Serve;
using Shoal.Tools.Tests.Content;

namespace Shoal.Tools.Tests.Serve;

/// <summary>The built sample content, served by our server and by nginx, read the way the host reads it.</summary>
public class ServedContentTests(SampleContentBuild sample) : IClassFixture<SampleContentBuild>
{
    private const string LobbyBundle = "/res/assetbundles/android/lobby/common.bundle";

    public static TheoryData<string> Servers => ["serve", "nginx"];

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_plain_GET_and_a_range_GET_return_the_built_bytes(string kind)
    {
        using var server = Serve(kind);
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        var bundle = File.ReadAllBytes(sample.Out(LobbyBundle));

        Assert.Equal(File.ReadAllBytes(sample.Out("/res/appsettings/android.txt")), await client.GetByteArrayAsync("/res/appsettings/android.txt"));
        using var request = new HttpRequestMessage(HttpMethod.Get, LobbyBundle);
        // Both ends of a range count, so 1000 to 4999 is 4000 bytes, the length of the slice
        // compared below.
        request.Headers.Range = new RangeHeaderValue(1000, 4999);
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes 1000-4999/{bundle.Length}", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(bundle.AsSpan(1000, 4000).ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_host_loads_the_settings_and_the_lobby_scripts_from_the_server(string kind)
    {
        // Synchronous on purpose: the installed main thread runs the host's continuations, so
        // nothing here may await on the test's own context.
        using var server = Serve(kind);
        var dataDir = TestPaths.NewTempFolder("served-data");
        using var mainThread = new MainThreadScope();
        // These settings are static and shared by the whole process, so the finally block has to
        // put them back; otherwise later tests would be left with a stopped server's address and a
        // deleted folder.
        ServerDefaults.BaseUrl = server.BaseUrl;
        Common.CachedPersistentDataPath = dataDir.Replace('\\', '/');
        // The previous values are read before they are overwritten, since the finally block
        // restores them. The trusted key becomes the public half of the one held by the sample
        // build.
        var (trusted, allowUnsigned) = (ContentSigning.TrustedKeyPem, ContentSigning.AllowUnsigned);
        ContentSigning.TrustedKeyPem = ContentSigning.PublicKeyPem(sample.SigningKey);
        ContentSigning.AllowUnsigned = false;
        try
        {
            // The document and its signature, as the server serves them, pass the host's check.
            Assert.True(MainLoop.Await(AppSettings.ReloadAsync()));
            Assert.False(AppSettings.IsUnsigned);
            Assert.Equal(ContentBuildTests.Md5Of(sample.Out("/res/assetbundles/android/lobby/version.json")), AppSettings.GetVersionMd5("Lobby"));

            var (languages, error) = MainLoop.Await(AsTask(Downloader.DownloadToMemoryAsync(SysDefines.PackageRootUrl + "/languages.pkg")));
            Assert.Equal(string.Empty, error);
            // The expected digest comes from the settings loaded above, so ReloadAsync has to run
            // first.
            Assert.Equal(AppSettings.GetPackageMd5("languages.pkg"), Common.CalculateMd5(languages!));

            // The script loader below gets a module name and no path, so the file is saved under
            // the data folder set above before the loader is called.
            var saved = Path.Combine(dataDir, "lobby", "scripts.bytes");
            var (ok, fileError) = MainLoop.Await(AsTask(Downloader.DownloadToFileAsync(SysDefines.AssetBundleRootUrl + "/lobby/scripts.bytes", saved)));
            Assert.True(ok, fileError);
            MainLoop.Await(LuaScriptManager.LoadScriptPackage("Lobby"));

            var main = File.ReadAllText(Path.Combine(TestPaths.SampleContent, "modules", "Lobby", "Scripts", "Main.lua"));
            Assert.Equal(main, LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
        }
        finally
        {
            LuaScriptManager.Unload();
            AppSettings.Unload();
            (ContentSigning.TrustedKeyPem, ContentSigning.AllowUnsigned) = (trusted, allowUnsigned);
            Common.CachedPersistentDataPath = null;
            ServerDefaults.BaseUrl = ServerDefaults.BuiltInBaseUrl;
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_engine_web_request_gets_a_byte_range(string kind)
    {
        using var server = Serve(kind);
        var bundle = File.ReadAllBytes(sample.Out(LobbyBundle));
        using var mainThread = new MainThreadScope();
        var handler = new MemoryReceiveHandler();
        using var request = Shoal.Engine.Web.WebRequest.Get(server.BaseUrl + LobbyBundle, handler);
        request.SetRequestHeader("Range", "bytes=100-199");

        request.Send();
        // The main loop is run until the request reports that it is done; the status and the bytes
        // are read only after that.
        MainLoop.RunUntil(() => request.IsDone);

        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(bundle.AsSpan(100, 100).ToArray(), handler.Data);
    }

    /// <summary>
    /// Wraps the engine's awaiter in a Task, the form handed to MainLoop.Await here; an exception
    /// from the awaiter ends up in that task.
    /// </summary>
    private static async Task<T> AsTask<T>(GameAwaiter<T> awaiter) => await awaiter;

    /// <summary>
    /// Any kind other than "nginx" gets the in-process server. Either way the result is already
    /// started and the caller owns it: disposing it stops the server.
    /// </summary>
    private IServer Serve(string kind)
    {
        if (kind == "nginx")
        {
            return new NginxHandle(NginxServer.Start(sample.Output, layoutRecipe: true));
        }

        var server = new StaticResourceServer(sample.Output);
        server.Start();
        return new OurHandle(server);
    }

    private interface IServer : IDisposable
    {
        string BaseUrl { get; }
    }

    private sealed class OurHandle(StaticResourceServer server) : IServer
    {
        /// <summary>
        /// Read once when the handle is made, so the server must have been started by then: its
        /// port is 0 until Start.
        /// </summary>
        public string BaseUrl { get; } = server.BaseUrl;

        public void Dispose() => server.Stop();
    }

    private sealed class NginxHandle(NginxServer server) : IServer
    {
        public string BaseUrl => server.BaseUrl;

        public void Dispose() => server.Dispose();
    }
}
