using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Shoal.Tools.Serve;

namespace Shoal.Host.Tests.Update;

/// <summary>
/// A module on the project's resource server, for update tests: files are put in the server's
/// folder, <see cref="Publish"/> writes the module's version.json and puts its MD5 into the
/// settings, and every request is recorded.
/// </summary>
internal sealed class ModuleServer : IDisposable
{
    private readonly SortedDictionary<string, (int Size, string Md5)> _items = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RequestLogEntry> _requests = new();
    private readonly Dictionary<string, string[]> _assets = new(StringComparer.Ordinal);

    public ModuleServer(string module = "lobby")
    {
        Module = module;
        Root = Path.Combine(Path.GetTempPath(), "shoal-module-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Server = StartServer(0);
        ServerDefaults.BaseUrl = Server.BaseUrl;
    }

    public string Module { get; }

    public string Root { get; }

    public StaticResourceServer Server { get; private set; }

    public IReadOnlyList<RequestLogEntry> Requests => [.. _requests];

    public string PlatformRoot => Path.Combine(Root, "res", "assetbundles", "android");

    /// <summary>Puts a file and lists it with its real size and MD5 (or the given MD5) and the asset names it holds.</summary>
    public void Put(string name, byte[] content, string? md5 = null, string[]? assets = null)
    {
        _assets[name] = assets ?? [];
        var path = Path.Combine(PlatformRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        _items[name] = (content.Length, md5 ?? Common.CalculateMd5(content));
    }

    /// <summary>Lists a name that has no file on the server.</summary>
    public void List(string name, int size, string md5) => _items[name] = (size, md5);

    public void Remove(string name) => _items.Remove(name);

    /// <summary>Writes the manifest (the given text, or the items) and publishes its MD5 in the settings.</summary>
    public string Publish(string? manifestText = null)
    {
        var text = manifestText ?? new JsonArray([.. _items.Select(i => (JsonNode?)new JsonObject
        {
            ["name"] = i.Key,
            ["size"] = i.Value.Size,
            ["md5"] = i.Value.Md5,
            ["assets"] = new JsonArray([.. _assets.GetValueOrDefault(i.Key, []).Select(a => (JsonNode?)a)]),
            ["dependencies"] = new JsonArray(),
        })]).ToJsonString();
        var path = Path.Combine(PlatformRoot, Module, "version.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        var md5 = Common.CalculateFileMd5(path);
        AppSettings.JsonObject = new JsonObject { ["HotUpdate"] = new JsonObject { [Module] = md5 } };
        var settings = Path.Combine(Root, "res", "appsettings", "android.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, AppSettings.JsonObject.ToJsonString());
        return md5;
    }

    /// <summary>
    /// Stops the server and starts a new one on the same port, with no faults. The stop waits for
    /// every request the old server took in, so each of them is in <see cref="Requests"/> when this
    /// returns and whatever is logged later was asked of the new server.
    /// </summary>
    public void Restart()
    {
        var port = Server.Port;
        Task.Run(() => Server.StopAsync()).GetAwaiter().GetResult();
        Server = StartServer(port);
    }

    public IReadOnlyList<RequestLogEntry> RequestsFor(string name) => [.. Requests.Where(r => r.Path == "/res/assetbundles/android/" + name)];

    private StaticResourceServer StartServer(int port)
    {
        var server = new StaticResourceServer(Root, port);
        server.OnRequest += _requests.Enqueue;
        // Off the test's thread: it runs the main-thread queue, which the start would otherwise wait on.
        Task.Run(() => server.StartAsync()).GetAwaiter().GetResult();
        return server;
    }

    public void Dispose()
    {
        Task.Run(() => Server.StopAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the temporary-folder cleaning.
        }
    }
}
