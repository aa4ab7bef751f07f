using Shoal.Tools.Serve;

namespace Shoal.Tools.Tests.Serve;

/// <summary>A served temporary folder with a known file, a secret beside the folder, and a running server.</summary>
internal sealed class ServedFolder : IAsyncDisposable
{
    public const string FilePath = "/res/data.bin";

    private ServedFolder(string parent, StaticResourceServer server, byte[] content)
    {
        Parent = parent;
        Server = server;
        Content = content;
        Client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>The folder holding the served folder "www" and the file "secret.txt" next to it.</summary>
    public string Parent { get; }

    public string Root => Path.Combine(Parent, "www");

    public StaticResourceServer Server { get; }

    /// <summary>The bytes of <see cref="FilePath"/>: 1000 bytes, byte i = i mod 251.</summary>
    public byte[] Content { get; }

    public HttpClient Client { get; }

    public static async Task<ServedFolder> StartAsync()
    {
        var parent = TestPaths.NewTempFolder("served");
        var root = Path.Combine(parent, "www");
        Directory.CreateDirectory(Path.Combine(root, "res"));
        var content = Enumerable.Range(0, 1000).Select(i => (byte)(i % 251)).ToArray();
        File.WriteAllBytes(Path.Combine(root, "res", "data.bin"), content);
        File.WriteAllText(Path.Combine(root, "res", "other.txt"), "other");
        File.WriteAllText(Path.Combine(parent, "secret.txt"), "SECRET");
        File.CreateSymbolicLink(Path.Combine(root, "res", "link.txt"), Path.Combine(parent, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "outside"), parent);
        var server = new StaticResourceServer(root);
        await server.StartAsync();
        return new ServedFolder(parent, server, content);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.StopAsync();
        Directory.Delete(Parent, recursive: true);
    }
}
