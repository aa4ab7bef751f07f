using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Tools.Content;

/// <summary>Producing and writing the server layout.</summary>
public sealed partial class ContentBuilder
{
    /// <summary>The module manifest's file name, in the module's folder.</summary>
    public const string ManifestFileName = "version.json";

    /// <summary>The encrypted script package's file name, in the module's folder.</summary>
    public const string ScriptPackageFileName = "scripts.bytes";

    /// <summary>
    /// Writes in an order that keeps a server consistent for a client that reads while the build
    /// runs: a module's files before its manifest, the manifests and packages before the settings
    /// document that names their MD5 texts.
    /// </summary>
    private void WriteOutput(
        OutputFolder output,
        JsonObject settings,
        List<KeyValuePair<string, string>> languages,
        List<KeyValuePair<string, string>> tables,
        List<ModuleSource> modules,
        Dictionary<string, List<string>> previousManifests)
    {
        var total = modules.Sum(m => m.Bundles.Count + 2) + 3;
        var done = 0;
        void Step(string what) => Progress?.Report(what, ++done, total);

        var manifests = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var module in modules)
        {
            var previous = previousManifests[module.Folder];
            var items = new List<JsonObject>();
            foreach (var bundle in module.Bundles)
            {
                var entries = bundle.Assets.Select(a => KeyValuePair.Create(
                    a.FullPath,
                    a.Generated is { } generated ? generated.Render() : SourceFiles.ReadBytes(a.File!, a.ShownAs)));
                var bytes = BundleArchive.Create(entries);
                output.Write($"{AssetBundleRoot}/{bundle.FileName}", bytes);
                items.Add(ManifestItem(bundle.FileName, bytes, bundle.Assets.Select(a => a.Name), bundle.Dependencies));
                Step(bundle.FileName);
            }

            var scriptsName = $"{module.Folder}/{ScriptPackageFileName}";
            var scripts = ScriptCryptography.EncryptBytes(PackageFileWriter.ToBytes(module.Scripts), ScriptKey);
            output.Write($"{AssetBundleRoot}/{scriptsName}", scripts);
            items.Add(ManifestItem(scriptsName, scripts, [], []));
            Step($"{scriptsName} ({module.Scripts.Count} scripts)");

            items.Sort((a, b) => string.CompareOrdinal((string?)a["name"], (string?)b["name"]));
            var manifest = JsonBytes(new JsonArray([.. items]));
            output.Write($"{AssetBundleRoot}/{module.Folder}/{ManifestFileName}", manifest);
            manifests[module.Folder] = Md5Text(manifest);

            foreach (var stale in previous.Except(items.Select(i => (string)i["name"]!), StringComparer.Ordinal))
            {
                if (!output.Delete($"{AssetBundleRoot}/{stale}"))
                {
                    Warn($"{AssetBundleRoot}/{stale}: not removed, the way to it leads through a link out of the output folder");
                }
            }

            Step($"{module.Folder}/{ManifestFileName}");
        }

        var languagesPackage = PackageFileWriter.ToBytes(languages);
        output.Write($"{PackagesFolder}/languages.pkg", languagesPackage);
        Step("languages.pkg");
        var tablesPackage = PackageFileWriter.ToBytes(tables);
        output.Write($"{PackagesFolder}/tables.pkg", tablesPackage);
        Step("tables.pkg");

        var document = new JsonObject();
        if (settings["AppUpdate"] is { } appUpdate)
        {
            document["AppUpdate"] = appUpdate.DeepClone();
        }

        document["Packages"] = new JsonObject
        {
            ["languages.pkg"] = Md5Text(languagesPackage),
            ["tables.pkg"] = Md5Text(tablesPackage),
        };
        document["HotUpdate"] = new JsonObject(manifests.Select(m => KeyValuePair.Create(m.Key, (JsonNode?)m.Value)));
        foreach (var (name, value) in settings)
        {
            if (name != "AppUpdate")
            {
                document[name] = value?.DeepClone();
            }
        }

        var documentBytes = JsonBytes(document);
        output.Write(SettingsDocumentPath, documentBytes);
        if (SigningKey is { } key)
        {
            // ECDSA signatures differ at each signing: an unchanged document keeps its signature, so
            // that an unchanged build rewrites nothing.
            var signaturePath = SettingsDocumentPath + ContentSigning.SignatureExtension;
            var previous = output.ReadExisting(signaturePath);
            var keep = previous is not null && ContentSigning.Verify(documentBytes, previous, ContentSigning.PublicKeyPem(key)) == ContentSigning.Check.Valid;
            output.Write(signaturePath, keep ? previous! : ContentSigning.Sign(documentBytes, key));
        }
        else
        {
            // An unsigned build must not leave an earlier build's signature, which no longer matches.
            output.Delete(SettingsDocumentPath + ContentSigning.SignatureExtension);
        }

        Step(SettingsDocumentPath);
    }

    private static JsonObject ManifestItem(string name, byte[] bytes, IEnumerable<string> assets, IEnumerable<string> dependencies) => new()
    {
        ["name"] = name,
        ["size"] = bytes.Length,
        ["md5"] = Md5Text(bytes),
        ["assets"] = new JsonArray([.. assets.Select(a => (JsonNode?)a)]),
        ["dependencies"] = new JsonArray([.. dependencies.Select(d => (JsonNode?)d)]),
    };

    private static byte[] JsonBytes(JsonNode node)
    {
        var text = node.ToJsonString(OutputJson) + "\n";
        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// The file names the earlier build listed in each module's manifest, so that files nothing
    /// produces any more can go; read before anything is written. Only names inside the module's
    /// folder are taken: a foreign manifest must not make the build delete anything else. A
    /// manifest that is there and cannot be read as one stops the build with the output as it was:
    /// going on would leave that module's old files in place for good.
    /// </summary>
    private static Dictionary<string, List<string>> ReadPreviousManifests(OutputFolder output, List<ModuleSource> modules)
    {
        var previous = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var module in modules)
        {
            previous[module.Folder] = PreviousManifestNames(output, module);
        }

        return previous;
    }

    private static List<string> PreviousManifestNames(OutputFolder output, ModuleSource module)
    {
        var relative = $"{AssetBundleRoot}/{module.Folder}/{ManifestFileName}";
        var names = new List<string>();
        byte[]? bytes;
        try
        {
            bytes = output.ReadExisting(relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(relative, e.Message, e);
        }

        if (bytes is null)
        {
            return names;
        }

        JsonArray items;
        try
        {
            items = JsonNode.Parse(bytes) as JsonArray ?? throw Unreadable(relative, "it is not a JSON array");
        }
        catch (JsonException e)
        {
            throw Unreadable(relative, e.Message, e);
        }

        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not JsonObject item || item["name"] is not JsonValue v || !v.TryGetValue<string>(out var name))
            {
                throw Unreadable(relative, $"item {i} is not an object with a \"name\" text");
            }

            if (name.StartsWith(module.Folder + "/", StringComparison.Ordinal)
                && !name.Split('/').Any(s => s is "" or "." or "..")
                && !name.Contains('\\'))
            {
                names.Add(name);
            }
        }

        return names;
    }

    private static ContentBuildException Unreadable(string relative, string why, Exception? inner = null)
    {
        var message = $"{relative}: the earlier build's manifest cannot be read ({why}); nothing was written. "
            + "Remove the module's output folder or the whole output to build afresh.";
        return inner is null ? new ContentBuildException(message) : new ContentBuildException(message, inner);
    }
}
