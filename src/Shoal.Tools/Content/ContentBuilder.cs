using System.Text.Encodings.Web;
using System.Text.Json;

namespace Shoal.Tools.Content;

/// <summary>
/// Builds a content source folder (layout: content/README.md) into the resource server's folder:
/// the settings document res/appsettings/android.txt, the packages res/packages/languages.pkg and
/// tables.pkg, and per module res/assetbundles/android/&lt;module&gt;/ with its version.json, its
/// bundles and its encrypted scripts.bytes. Everything is checked before anything is written; a
/// problem stops the build with a <see cref="ContentBuildException"/> and leaves the output as it
/// was. The output is reproducible (same sources, same bytes) and files whose bytes did not change
/// are not rewritten.
/// </summary>
public sealed partial class ContentBuilder
{
    /// <summary>The platform folder of the server layout; the only platform the host knows.</summary>
    public const string Platform = "android";

    /// <summary>Where the settings document goes, relative to the output folder.</summary>
    public const string SettingsDocumentPath = "res/appsettings/" + Platform + ".txt";

    /// <summary>Where the packages go, relative to the output folder.</summary>
    public const string PackagesFolder = "res/packages";

    /// <summary>The platform root of the bundles, relative to the output folder.</summary>
    public const string AssetBundleRoot = "res/assetbundles/" + Platform;

    private static readonly JsonSerializerOptions OutputJson = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _source;
    private readonly string _output;
    private readonly List<string> _warnings = [];

    /// <summary>Prepares a build of <paramref name="contentDirectory"/> into <paramref name="outputDirectory"/>.</summary>
    public ContentBuilder(string contentDirectory, string outputDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDirectory);
        ArgumentException.ThrowIfNullOrEmpty(outputDirectory);
        _source = Path.GetFullPath(contentDirectory);
        _output = Path.GetFullPath(outputDirectory);
    }

    /// <summary>The initial key that script packages are encrypted with; the host's configured key unless set.</summary>
    public ushort ScriptKey { get; init; } = ScriptCryptography.ScriptPackageKey;

    /// <summary>
    /// The operator's private key that the settings document is signed with, into
    /// res/appsettings/android.txt.sig beside it (see ContentSigning in the host); null: unsigned.
    /// </summary>
    public System.Security.Cryptography.ECDsa? SigningKey { get; init; }

    /// <summary>Receives one report per finished output step; none when null.</summary>
    public IContentBuildProgress? Progress { get; init; }

    /// <summary>Checks the sources, then writes what changed. Fails with <see cref="ContentBuildException"/>.</summary>
    public ContentBuildResult Build()
    {
        _warnings.Clear();
        if (!Directory.Exists(_source))
        {
            throw new ContentBuildException($"{_source}: the content folder does not exist");
        }

        if (IsInside(_output, _source))
        {
            throw new ContentBuildException($"{_output}: the output folder must not lie inside the content folder");
        }

        var settings = ReadSettings();
        var languages = ReadLanguages();
        var tables = ReadTables();
        var modules = ReadModules();
        AddProtoSchema(modules);
        ResolveDependencies(modules);
        CheckTemplates(modules);
        CheckSkeletons(modules);
        CheckControllers(modules);

        var output = new OutputFolder(_output);
        var previousManifests = ReadPreviousManifests(output, modules);
        WriteOutput(output, settings, languages, tables, modules, previousManifests);
        return new ContentBuildResult(output.Written, output.Unchanged, output.Deleted, [.. _warnings]);
    }

    /// <summary>The MD5 text of some bytes: 32 upper-case hexadecimal digits, the form the host compares.</summary>
    internal static string Md5Text(byte[] bytes) => Common.CalculateMd5(bytes);

    private static bool IsInside(string path, string folder)
    {
        var withSeparator = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSeparator, StringComparison.Ordinal) || path == folder;
    }

    private void Warn(string message) => _warnings.Add(message);

    /// <summary>How a source path is shown in messages: relative to the content folder.</summary>
    private string Shown(string fullPath) => SourcePath.Relative(_source, fullPath);
}
