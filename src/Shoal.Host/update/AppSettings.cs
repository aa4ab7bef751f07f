using System.Collections.Frozen;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shoal.Engine;
using JsonObjectNode = System.Text.Json.Nodes.JsonObject;

namespace Shoal.Host.Update;

/// <summary>
/// The application settings document fetched from the resource server at boot: the minimum
/// version allowed to run, where to get a newer build, the download limit offered to scripts,
/// and the MD5 texts of the packages and module manifests. Members are read and written by key
/// paths ("AppUpdate/AllowMinVersion"). One document per host session, kept in its <see cref="SessionScope"/>;
/// main thread only.
/// </summary>
public static class AppSettings
{
    private const int AttemptCount = 3;
    private const uint MinimumAttemptMilliseconds = 1000;
    private const int DefaultMaxDownloadTask = 5;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The document's text as downloaded; null or empty while none is loaded.</summary>
    public static string? RawStringContent
    {
        get => S.RawStringContent;
        set => S.RawStringContent = value;
    }

    /// <summary>The parsed document; null while none is loaded.</summary>
    public static JsonObjectNode? JsonObject
    {
        get => S.JsonObject;
        set => S.JsonObject = value;
    }

    /// <summary>"AppUpdate/AllowMinVersion": the lowest version code that may still run; 0 when missing.</summary>
    public static int AllowMinVersion => QueryValue<int>("AppUpdate/AllowMinVersion");

    /// <summary>"AppUpdate/DownloadUrl": where a newer build can be downloaded; null when missing.</summary>
    public static string? AppDownloadUrl => QueryValue<string>("AppUpdate/DownloadUrl");

    /// <summary>"AppUpdate/MaxDownloadTask": the most downloads to run at once; 5 when missing, zero or negative.</summary>
    public static int MaxDownloadTask
    {
        get
        {
            var value = QueryValue<int>("AppUpdate/MaxDownloadTask");
            return value <= 0 ? DefaultMaxDownloadTask : value;
        }
    }

    /// <summary>Loads the document unless one is loaded already (then true at once, without a download).</summary>
    public static Task<bool> LoadAsync() =>
        string.IsNullOrEmpty(RawStringContent) ? force_load_async() : Task.FromResult(true);

    /// <summary>Downloads the document again, even when one is loaded.</summary>
    public static Task<bool> ReloadAsync() => force_load_async();

    /// <summary>
    /// Up to three download attempts, stopping at the first success. A document refused for its
    /// signature is not fetched again: it would be refused the same way each time.
    /// </summary>
    // The script name of the forced load (see ScriptSurface.txt): scripts call it by this one.
#pragma warning disable IDE1006
    public static async Task<bool> force_load_async()
#pragma warning restore IDE1006
    {
        for (var attempt = 0; attempt < AttemptCount; attempt++)
        {
            if (await _loadAppsettingOnceWithDelayOneSecondIfFailed())
            {
                return true;
            }

            if (FailureKey is { } key && SignatureFailureKeys.Contains(key))
            {
                return false;
            }
        }

        return false;
    }

    // The signature's refusals: fetching the same document again cannot change them.
    private const string NoKeyKey = "No key is configured to check the settings document of {0}";
    private const string NotSignedKey = "The settings document of {0} is not signed";
    private const string MalformedSignatureKey = "The settings document of {0} has a malformed signature";
    private const string MismatchKey = "The settings document of {0} does not match its signature";
    private static readonly FrozenSet<string> SignatureFailureKeys = FrozenSet.Create(NoKeyKey, NotSignedKey, MalformedSignatureKey, MismatchKey);

    /// <summary>
    /// One attempt. A download failure is logged and takes at least one second of engine time (the
    /// frame loop runs on meanwhile); a document whose signature does not pass
    /// (<see cref="ContentSigning"/>) or that is not a JSON object is logged and fails at once,
    /// leaving the previous document in place. Why it failed is left in <see cref="FailureKey"/>.
    /// </summary>
    // The script name of the single attempt (see ScriptSurface.txt), as for the forced load.
#pragma warning disable IDE1006
    public static async Task<bool> _loadAppsettingOnceWithDelayOneSecondIfFailed()
#pragma warning restore IDE1006
    {
        var start = EngineClock.TickCount;
        var server = ServerDefaults.BaseUrl;

        // With a key to check it against, the signature is fetched beside the document: both are
        // needed, and neither waits for the other.
        var signature = ContentSigning.TrustedKeyPem is null ? null : Downloader.DownloadToMemoryAsync(SettingsDocumentUrl + ContentSigning.SignatureExtension);
        var (content, error) = await Downloader.DownloadToMemoryAsync(SettingsDocumentUrl);
        if (string.IsNullOrEmpty(error))
        {
            var (trusted, unsigned, networkError) = await CheckSignatureAsync(content ?? [], server, signature);
            if (networkError is not null)
            {
                error = networkError;
            }
            else if (!trusted)
            {
                return false;
            }
            else
            {
                string text;
                JsonObjectNode document;
                try
                {
                    text = StrictUtf8.GetString(content ?? []);
                    document = ParseDocument(text);
                }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
                {
                    Log.Error("[AppSetting]解析失败 " + e.Message);
                    Fail("The settings document of {0} is damaged: {1}", server, e.Message);
                    return false;
                }

                JsonObject = document;
                RawStringContent = text;
                IsUnsigned = unsigned;
                FailureKey = null;
                FailureParams = null;
                Log.Info("[AppSetting]加载成功");
                return true;
            }
        }

        Log.Error(error);
        Fail("Network connection failed: {0}", server);
        var elapsed = unchecked(EngineClock.TickCount - start);
        if (elapsed < MinimumAttemptMilliseconds)
        {
            await ClockDelay.Milliseconds(MinimumAttemptMilliseconds - elapsed);
        }

        return false;
    }

    /// <summary>
    /// True when the loaded document came without a signature that was checked: accepted only
    /// because unsigned documents are allowed (<see cref="ContentSigning.AllowUnsigned"/>).
    /// </summary>
    public static bool IsUnsigned
    {
        get => S.IsUnsigned;
        private set => S.IsUnsigned = value;
    }

    /// <summary>
    /// Why the last load failed, as a translation key ("Network connection failed: {0}", "The settings
    /// document of {0} is damaged: {1}", the signature's failures); null after a success.
    /// </summary>
    public static string? FailureKey
    {
        get => S.FailureKey;
        private set => S.FailureKey = value;
    }

    /// <summary>The parameters of <see cref="FailureKey"/> (the server's address first).</summary>
    public static object?[]? FailureParams
    {
        get => S.FailureParams;
        private set => S.FailureParams = value;
    }

    private static void Fail(string key, params object?[] parameters)
    {
        FailureKey = key;
        FailureParams = parameters;
    }

    // Nothing in the document is read before this: (trusted, accepted unsigned, a network error that
    // kept the signature from being fetched).
    private static async Task<(bool Trusted, bool Unsigned, string? NetworkError)> CheckSignatureAsync(byte[] document, string server, GameAwaiter<(byte[]? content, string error)>? signatureDownload)
    {
        var key = ContentSigning.TrustedKeyPem;
        if (key is null && ContentSigning.AllowUnsigned)
        {
            Log.Warning("[AppSetting] the settings document of " + server + " is not checked: no signing key is configured and unsigned documents are allowed");
            return (true, true, null);
        }

        if (key is null)
        {
            Log.Error("[AppSetting] no signing key is configured to check the settings document of " + server);
            Fail(NoKeyKey, server);
            return (false, false, null);
        }

        var (signature, error) = await (signatureDownload ?? Downloader.DownloadToMemoryAsync(SettingsDocumentUrl + ContentSigning.SignatureExtension));
        if (signature is null)
        {
            if (!IsNotFound(error))
            {
                return (false, false, error);
            }

            if (ContentSigning.AllowUnsigned)
            {
                Log.Warning("[AppSetting] the settings document of " + server + " is not signed; accepted because unsigned documents are allowed");
                return (true, true, null);
            }

            Log.Error("[AppSetting] the settings document of " + server + " is not signed (" + error + ")");
            Fail(NotSignedKey, server);
            return (false, false, null);
        }

        switch (ContentSigning.Verify(document, signature, key))
        {
            case ContentSigning.Check.Valid:
                return (true, false, null);
            case ContentSigning.Check.Malformed:
                Log.Error("[AppSetting] the signature of the settings document of " + server + " is malformed");
                Fail(MalformedSignatureKey, server);
                return (false, false, null);
            default:
                Log.Error("[AppSetting] the settings document of " + server + " does not match its signature (changed, or signed with another key)");
                Fail(MismatchKey, server);
                return (false, false, null);
        }
    }

    // The downloader's error text for an answer starts with its status line ("HTTP/1.1 404 Not Found").
    private static bool IsNotFound(string error) =>
        error.StartsWith("HTTP/", StringComparison.Ordinal) && error.Split(' ') is { Length: >= 2 } parts && (parts[1] == "404" || parts[1] == "410");

    // With the channel Android the document is ".../res/appsettings/android.txt".
    private static string SettingsDocumentUrl => SysDefines.RootUrl + "/appsettings/" + SysDefines.Channel.ToString().ToLowerInvariant() + ".txt";

    /// <summary>Forgets the document.</summary>
    public static void Unload()
    {
        RawStringContent = null;
        JsonObject = null;
        IsUnsigned = false;
        FailureKey = null;
        FailureParams = null;
    }

    /// <summary>
    /// The member at the key path converted to <typeparamref name="T"/>; T's empty value when no
    /// document is loaded, a member on the way is missing or not an object, or the last one is missing.
    /// A member of another type fails with the conversion's error.
    /// </summary>
    public static T QueryValue<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var pieces = key.Split('/');
        JsonObjectNode? current = JsonObject;
        for (var i = 0; i < pieces.Length - 1 && current is not null; i++)
        {
            current = current[pieces[i]] as JsonObjectNode;
        }

        if (current is null || !current.TryGetPropertyValue(pieces[^1], out var member) || member is null)
        {
            return default!;
        }

        return member is T node ? node : member.GetValue<T>();
    }

    /// <summary>The MD5 text of a package file ("tables" and "tables.pkg" alike), or null.</summary>
    public static string? GetPackageMd5(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        var fileName = packageName.EndsWith(".pkg", StringComparison.Ordinal) ? packageName : packageName + ".pkg";
        return QueryValue<string>("Packages/" + fileName);
    }

    /// <summary>The MD5 text of a module's remote version manifest, or null.</summary>
    public static string? GetVersionMd5(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        return QueryValue<string>("HotUpdate/" + moduleName.ToLowerInvariant());
    }

    /// <summary>
    /// Writes a string member at the key path, creating missing members on the way as empty objects
    /// and replacing an existing last member; <see cref="RawStringContent"/> is not changed. Without a
    /// loaded document, or when a member on the way exists and is not an object, it fails with an
    /// <see cref="InvalidOperationException"/> and the document is left as it was.
    /// </summary>
    public static void SetAppSettingValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var document = JsonObject ?? throw new InvalidOperationException($"No settings document is loaded; \"{key}\" cannot be set.");
        var pieces = key.Split('/');

        // Walk the existing part first, so that a refused path changes nothing.
        var current = document;
        var depth = 0;
        for (; depth < pieces.Length - 1; depth++)
        {
            if (!current.TryGetPropertyValue(pieces[depth], out var member))
            {
                break;
            }

            current = member as JsonObjectNode
                      ?? throw new InvalidOperationException($"\"{string.Join('/', pieces[..(depth + 1)])}\" is not a JSON object; \"{key}\" cannot be set.");
        }

        for (; depth < pieces.Length - 1; depth++)
        {
            var created = new JsonObjectNode();
            current[pieces[depth]] = created;
            current = created;
        }

        current[pieces[^1]] = JsonValue.Create(value);
    }

    private static JsonObjectNode ParseDocument(string text)
    {
        // A byte-order mark is not part of the document.
        var json = text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        var document = JsonNode.Parse(json) as JsonObjectNode
                       ?? throw new JsonException("the settings document is not a JSON object");
        // Reading the members here surfaces a duplicate member name now rather than at a later query.
        _ = document.Count;
        return document;
    }

    private static SessionState S => SessionScope.Current.Get<SessionState>();

    /// <summary>The settings document of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        internal string? RawStringContent;
        internal JsonObjectNode? JsonObject;
        internal bool IsUnsigned;
        internal string? FailureKey;
        internal object?[]? FailureParams;
    }
}
