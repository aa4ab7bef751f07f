using System.Text.Json;
using System.Text.Json.Serialization;
using Shoal.Tools.Content;

namespace Shoal.Desktop.Embedded;

/// <summary>
/// The built copy of a content source folder that the embedded resource server serves. It lives
/// in its own folder (<see cref="CacheFolder"/>): the served files in <see cref="SiteFolder"/>,
/// and beside them a record of the last successful build (which sources, which script key, when
/// it started, which files it produced). <see cref="EnsureBuilt"/> builds when the copy is
/// missing, incomplete or older than any source file or folder (an added, changed or deleted
/// file moves its folder's time), or than the content build itself; otherwise it only compares
/// times. The build is incremental in any case: files whose bytes did not change are not rewritten.
/// Two processes with the same cache take turns through a lock file.
/// </summary>
public sealed partial class ContentCache
{
    /// <summary>The name of the served folder inside the cache folder.</summary>
    public const string SiteFolderName = "site";

    private const string RecordName = "build.json";
    private const string LockName = "build.lock";
    private const string KeyName = "signing.key";
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(60);

    private readonly ushort _scriptKey;

    /// <summary>A cache of <paramref name="sourceFolder"/> in <paramref name="cacheFolder"/>, built with the given script key.</summary>
    public ContentCache(string sourceFolder, string cacheFolder, ushort? scriptKey = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFolder);
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        SourceFolder = Path.GetFullPath(sourceFolder);
        CacheFolder = Path.GetFullPath(cacheFolder);
        _scriptKey = scriptKey ?? ScriptCryptography.ScriptPackageKey;
    }

    /// <summary>The content sources, as a full path.</summary>
    public string SourceFolder { get; }

    /// <summary>The cache's own folder, as a full path.</summary>
    public string CacheFolder { get; }

    /// <summary>The built content: the folder a resource server serves as its root.</summary>
    public string SiteFolder => Path.Combine(CacheFolder, SiteFolderName);

    /// <summary>
    /// The cache's own private key, beside the served folder (never in it): the built settings
    /// document is signed with it, and so is the document the embedded server serves.
    /// </summary>
    public string SigningKeyPath => Path.Combine(CacheFolder, KeyName);

    /// <summary>The public key of <see cref="SigningKeyPath"/>, for a host started with --server on the built copy (--content-key).</summary>
    public string PublicKeyPath => Path.Combine(CacheFolder, "signing.pub");

    /// <summary>
    /// The cache's signing key, made (readable by its owner only) when there is none yet; its public
    /// key is written to <see cref="PublicKeyPath"/>.
    /// </summary>
    public System.Security.Cryptography.ECDsa OpenSigningKey()
    {
        var key = OpenOrMakeKey();
        var pem = ContentSigning.PublicKeyPem(key);
        if (!File.Exists(PublicKeyPath) || File.ReadAllText(PublicKeyPath) != pem)
        {
            File.WriteAllText(PublicKeyPath, pem);
        }

        return key;
    }

    private System.Security.Cryptography.ECDsa OpenOrMakeKey()
    {
        if (File.Exists(SigningKeyPath))
        {
            return ContentSigning.LoadPrivateKey(SigningKeyPath);
        }

        Directory.CreateDirectory(CacheFolder);
        var key = ContentSigning.CreateKey();
        try
        {
            ContentSigning.SavePrivateKey(key, SigningKeyPath);
        }
        catch (IOException) when (File.Exists(SigningKeyPath))
        {
            // Another process made it first: use that one.
            key.Dispose();
            return ContentSigning.LoadPrivateKey(SigningKeyPath);
        }

        return key;
    }

    /// <summary>
    /// Why the built copy must be built again, or null when it is current (the same sources and
    /// script key, every file it produced still there, and nothing newer than its build). Fails
    /// with <see cref="ContentBuildException"/> when the content folder does not exist.
    /// </summary>
    public string? WhyStale()
    {
        if (!Directory.Exists(SourceFolder))
        {
            throw new ContentBuildException($"{SourceFolder}: the content folder does not exist");
        }

        if (ReadRecord() is not { } record)
        {
            return "it has not been built yet";
        }

        if (record.Source != SourceFolder || record.ScriptKey != _scriptKey)
        {
            return "it was built from other sources or with another script key";
        }

        if (!File.Exists(SigningKeyPath) || record.SigningKey != PublicKeyOfCache())
        {
            return "it was signed with another key";
        }

        if (record.Files.FirstOrDefault(f => !File.Exists(Path.Combine(SiteFolder, f))) is { } missing)
        {
            return $"{missing} is missing";
        }

        var builtAt = new DateTime(record.StartedUtcTicks, DateTimeKind.Utc);
        if (NewestSourceTime() > builtAt)
        {
            return "the sources changed";
        }

        return null;
    }

    /// <summary>
    /// Builds the content when <see cref="WhyStale"/> says so; <paramref name="log"/> hears why and
    /// what the build did. Fails with <see cref="ContentBuildException"/> when the sources have a
    /// problem (the built copy stays as it was).
    /// </summary>
    public ContentCacheOutcome EnsureBuilt(TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(CacheFolder);
        using var turn = TakeTurn();
        if (WhyStale() is not { } reason)
        {
            return new ContentCacheOutcome(false, null);
        }

        log.WriteLine($"Building the content of {SourceFolder} into {SiteFolder}: {reason}");

        // The record keeps the time the build started, so a source saved while it runs counts as newer.
        var started = DateTime.UtcNow;
        using var signingKey = OpenSigningKey();
        var result = new ContentBuilder(SourceFolder, SiteFolder) { ScriptKey = _scriptKey, SigningKey = signingKey }.Build();
        foreach (var warning in result.Warnings)
        {
            log.WriteLine($"warning: {warning}");
        }

        log.WriteLine($"Built: {result.Written.Count} written, {result.Unchanged.Count} unchanged, {result.Deleted.Count} deleted");
        WriteRecord(new BuildRecord(SourceFolder, _scriptKey, started.Ticks, [.. result.Written.Concat(result.Unchanged).Order(StringComparer.Ordinal)], ContentSigning.PublicKeyPem(signingKey)));
        return new ContentCacheOutcome(true, result);
    }

    private string? PublicKeyOfCache()
    {
        try
        {
            using var key = ContentSigning.LoadPrivateKey(SigningKeyPath);
            return ContentSigning.PublicKeyPem(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            // A damaged key is made again by the build.
            return null;
        }
    }

    private DateTime NewestSourceTime()
    {
        var newest = Directory.GetLastWriteTimeUtc(SourceFolder);
        foreach (var entry in new DirectoryInfo(SourceFolder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LastWriteTimeUtc > newest)
            {
                newest = entry.LastWriteTimeUtc;
            }
        }

        // A newer content build may write other bytes from the same sources.
        var builder = typeof(ContentBuilder).Assembly.Location;
        if (builder.Length > 0 && File.GetLastWriteTimeUtc(builder) is var built && built > newest)
        {
            newest = built;
        }

        return newest;
    }

    private BuildRecord? ReadRecord()
    {
        var path = Path.Combine(CacheFolder, RecordName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), BuildRecordJson.Default.BuildRecord) is { Source: not null, Files: not null } record
                ? record
                : null;
        }
        catch (JsonException)
        {
            // A damaged record only costs a build.
            return null;
        }
    }

    // Renamed into place, so a cut-short write never leaves a torn record; a record lost to a
    // power cut only costs a build, so it is not flushed to the disk.
    private void WriteRecord(BuildRecord record) =>
        SafeFile.WriteAllBytes(Path.Combine(CacheFolder, RecordName), JsonSerializer.SerializeToUtf8Bytes(record, BuildRecordJson.Default.BuildRecord), flushToDisk: false);

    private FileStream TakeTurn()
    {
        var path = Path.Combine(CacheFolder, LockName);
        var deadline = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                // Another process is building this cache; its result will do for us too.
                Thread.Sleep(100);
            }
            catch (IOException e)
            {
                throw new IOException($"{path}: another process has been building this content cache for {LockPatience.TotalSeconds:F0} s; try again when it has finished", e);
            }
        }
    }

    internal sealed record BuildRecord(string Source, ushort ScriptKey, long StartedUtcTicks, string[] Files, string? SigningKey = null);

    [JsonSerializable(typeof(BuildRecord))]
    [JsonSourceGenerationOptions(WriteIndented = true)]
    internal sealed partial class BuildRecordJson : JsonSerializerContext
    {
    }
}
