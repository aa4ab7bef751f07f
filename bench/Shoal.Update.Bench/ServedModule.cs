using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Update.Bench;

/// <summary>
/// One module of random bundle files in a resource server's folder: the files under the platform
/// root, the module manifest beside them. The settings document that lists the modules' manifest
/// checksums is written by <see cref="WriteSettings"/>.
/// </summary>
internal sealed class ServedModule
{
    private ServedModule(string name, IReadOnlyList<VersionItem> files, string manifestMd5)
    {
        Name = name;
        Files = files;
        ManifestMd5 = manifestMd5;
    }

    /// <summary>The module name ("BenchLarge"); its folder is the name in lower case.</summary>
    public string Name { get; }

    /// <summary>The module's files, their names relative to the platform root.</summary>
    public IReadOnlyList<VersionItem> Files { get; }

    /// <summary>Bytes of all files together.</summary>
    public long TotalBytes => Files.Sum(f => (long)f.Size);

    /// <summary>The MD5 text of the module manifest, as the settings document lists it.</summary>
    public string ManifestMd5 { get; }

    /// <summary>The platform root below the server's folder.</summary>
    public static string PlatformRoot(string serverFolder) => Path.Combine(serverFolder, "res", "assetbundles", "android");

    /// <summary>Writes <paramref name="count"/> files of <paramref name="size"/> random bytes and the manifest.</summary>
    public static ServedModule Write(string serverFolder, string name, int count, int size, int seed)
    {
        var folder = name.ToLowerInvariant();
        var root = Path.Combine(PlatformRoot(serverFolder), folder);
        Directory.CreateDirectory(root);
        var random = new Random(seed);
        var content = new byte[size];
        var digits = count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        var files = new List<VersionItem>();
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(content);
            var file = folder + "/asset" + i.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(digits, '0') + ".bundle";
            File.WriteAllBytes(Path.Combine(PlatformRoot(serverFolder), file), content);
            files.Add(new VersionItem { Name = file, Size = size, Md5 = Common.CalculateMd5(content) });
        }

        var manifest = new JsonArray(files.Select(f => (JsonNode)new JsonObject
        {
            ["name"] = f.Name,
            ["size"] = f.Size,
            ["md5"] = f.Md5,
            ["assets"] = new JsonArray(),
            ["dependencies"] = new JsonArray(),
        }).ToArray());
        var manifestPath = Path.Combine(root, "version.json");
        File.WriteAllText(manifestPath, manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return new ServedModule(name, files, Common.CalculateFileMd5(manifestPath));
    }

    /// <summary>Writes the settings document of the channel Android, listing the modules' manifest checksums.</summary>
    public static void WriteSettings(string serverFolder, IEnumerable<ServedModule> modules)
    {
        var hotUpdate = new JsonObject();
        foreach (var module in modules)
        {
            hotUpdate[module.Name.ToLowerInvariant()] = module.ManifestMd5;
        }

        var document = new JsonObject
        {
            ["AppUpdate"] = new JsonObject { ["AllowMinVersion"] = 0, ["DownloadUrl"] = string.Empty, ["MaxDownloadTask"] = 5 },
            ["Packages"] = new JsonObject(),
            ["HotUpdate"] = hotUpdate,
        };
        var folder = Path.Combine(serverFolder, "res", "appsettings");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "android.txt"), document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
