using System.Text;
using System.Text.Json.Nodes;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Host.Tests.Update;

namespace Shoal.Host.Tests.Boot;

/// <summary>What a boot needs on a module server: the packages, the settings, and a "Lobby" module of bundles and scripts.</summary>
internal static class BootContent
{
    public static readonly byte[] Languages = PackageFileWriter.ToBytes([KeyValuePair.Create("English", "{}")]);
    public static readonly byte[] Tables = PackageFileWriter.ToBytes([KeyValuePair.Create("fish", "id\n1")]);

    /// <summary>
    /// Puts <paramref name="files"/> bundles of <paramref name="size"/> bytes and the scripts (whose
    /// "Lobby.Main" is <paramref name="main"/>, by default setting the global booted) into the module,
    /// publishes it and the settings.
    /// </summary>
    public static void Publish(ModuleServer server, int files, int size = 3000, int seed = 1, string main = "booted = true")
    {
        var random = new Random(seed);
        for (var i = 0; i < files; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            server.Put($"lobby/b{i:00}.bundle", bytes);
        }

        var plain = PackageFileWriter.ToBytes(new Dictionary<string, string> { ["Lobby/Scripts/Main.lua.txt"] = main });
        server.Put("lobby/" + LuaScriptManager.ScriptPackageFileName, ScriptCryptography.EncryptBytes(plain, ScriptCryptography.ScriptPackageKey));
        server.Publish();
        PublishSettings(server);
    }

    /// <summary>Writes the settings document: the module's manifest MD5 (as published) and the packages'.</summary>
    public static void PublishSettings(ModuleServer server)
    {
        var packages = Path.Combine(server.Root, "res", "packages");
        Directory.CreateDirectory(packages);
        File.WriteAllBytes(Path.Combine(packages, "languages.pkg"), Languages);
        File.WriteAllBytes(Path.Combine(packages, "tables.pkg"), Tables);
        var manifest = Common.CalculateFileMd5(Path.Combine(server.PlatformRoot, "lobby", "version.json"));
        var document = new JsonObject
        {
            ["Packages"] = new JsonObject { ["languages.pkg"] = Common.CalculateMd5(Languages), ["tables.pkg"] = Common.CalculateMd5(Tables) },
            ["HotUpdate"] = new JsonObject { ["lobby"] = manifest },
        };
        File.WriteAllText(Path.Combine(server.Root, "res", "appsettings", "android.txt"), document.ToJsonString(), Encoding.UTF8);
        // The settings are downloaded by the boot, not taken from the test.
        AppSettings.Unload();
    }
}
