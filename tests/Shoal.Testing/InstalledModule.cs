using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Shoal.Testing;

/// <summary>One bundle of an installed test module: its name below the data folder, its asset names and the bundles it needs.</summary>
public sealed record TestBundle(string Name, string[] Assets, string[]? Dependencies = null);

/// <summary>Writes modules into a data folder the way an update leaves them: bundle files and the module's version.json.</summary>
public static class InstalledModule
{
    /// <summary>
    /// Writes each bundle (".png" assets are small pictures, ".wav" silence, everything else the text
    /// "text of " + name, unless <paramref name="content"/> gives the bytes) and the module's manifest.
    /// </summary>
    public static void Write(string dataPath, string module, IEnumerable<TestBundle> bundles, Func<string, byte[]?>? content = null)
    {
        var manifest = new JsonArray();
        foreach (var bundle in bundles)
        {
            BundleFiles.Write(Path.Combine(dataPath, bundle.Name), bundle.Assets.Select(a => KeyValuePair.Create(AssetBundlePath.ToFullPath(a), content?.Invoke(a) ?? Default(a))));
            manifest.Add(new JsonObject
            {
                ["name"] = bundle.Name,
                ["size"] = 0,
                ["md5"] = "",
                ["assets"] = new JsonArray([.. bundle.Assets.Select(a => (JsonNode?)a)]),
                ["dependencies"] = new JsonArray([.. (bundle.Dependencies ?? []).Select(d => (JsonNode?)d)]),
            });
        }

        Directory.CreateDirectory(Path.Combine(dataPath, module.ToLowerInvariant()));
        File.WriteAllText(Path.Combine(dataPath, module.ToLowerInvariant(), "version.json"), manifest.ToJsonString());
    }

    private static byte[] Default(string asset) => Path.GetExtension(asset) switch
    {
        ".png" => BundleFiles.Png(2, 2, SKColors.Red),
        ".wav" => BundleFiles.Wav(),
        _ => Encoding.UTF8.GetBytes("text of " + asset),
    };
}
