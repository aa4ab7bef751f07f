using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// Keeps "languages.pkg" (translations) and "tables.pkg" (the game's data tables) current and
/// loaded. Before use, the local copy's MD5 is compared (ignoring case) with the one the
/// settings document publishes, and the package is downloaded again when they differ. Scripts
/// read tables by name and refresh them when the server announces new ones. A download replaces
/// the local copy only when its own MD5 is the expected one. Main thread only; hashing and parsing
/// run on worker threads.
/// </summary>
public static class PackagesManager
{
    private const string LanguagesPackageName = "languages.pkg";
    private const string TablesPackageName = "tables.pkg";
    private const string StagingSuffix = ".download";

    // This session's packages: a load that ends after a restart fills the session it began in.
    private static SessionState State => SessionScope.Current.Get<SessionState>();

    private static Dictionary<string, TableInfo>? LoadedTables
    {
        get => State.Tables;
        set => State.Tables = value;
    }

    /// <summary>
    /// Raised each time "languages.pkg" on the device has been checked against the published MD5
    /// (and downloaded again when it differed): the language selection loads its tables from it
    /// (<c>LocaleSelector.FollowPackages</c>), so this folder need not know it. Each handler answers
    /// whether it could use the package; the package counts as loaded when every handler could
    /// (and when none listens). The handlers are the process's: a restart keeps them.
    /// </summary>
    internal static event Func<Task<bool>>? LanguagePackageChecked
    {
        add
        {
            lock (Process)
            {
                Process.LanguagePackageChecked += value;
            }
        }

        remove
        {
            lock (Process)
            {
                Process.LanguagePackageChecked -= value;
            }
        }
    }

    private static ProcessState Process => HostProcess.Current.Get<ProcessState>();

    /// <summary>One data table: its entry name, its text and the MD5 text of the text's UTF-8 bytes.</summary>
    public sealed record TableInfo(string Name, string Content, string Md5);

    /// <summary>Validates and loads the language package once; true when it is loaded. A failure leaves it to be tried again.</summary>
    public static async Task<bool> LoadLanguagesAsync()
    {
        var state = State;
        if (state.LanguagesLoaded)
        {
            return true;
        }

        if (!await ReloadLanguagePackageAsync(null))
        {
            return false;
        }

        state.LanguagesLoaded = true;
        return true;
    }

    /// <summary>Validates and reloads the language package again, without waiting; the outcome goes to the log.</summary>
    public static void ReloadLanguageAsync() => FireAndForget.StartLoggingException(ReloadLanguageAndLogAsync());

    private static async Task ReloadLanguageAndLogAsync()
    {
        var success = await ReloadLanguagePackageAsync(null);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "重载语言完成 success={0}", success));
    }

    /// <summary>Validates and loads the table package once; true when tables are loaded.</summary>
    public static async Task<bool> LoadTablesAsync()
    {
        var state = State;
        if (state.Tables is not null)
        {
            return true;
        }

        state.Tables = await ReloadTablePackageAsync(null);
        return state.Tables is not null;
    }

    /// <summary>
    /// Brings the table package up to <paramref name="remoteMd5"/> (or the settings' MD5 when empty)
    /// and calls back with the names of the tables that changed or were added; an empty list when
    /// nothing changed or the package could not be loaded (the old tables then stay). Without
    /// loaded tables nothing is refreshed: a warning is logged and the callback gets an empty list.
    /// </summary>
    public static void RefreshTables(string? remoteMd5, Action<List<string>>? callback) => FireAndForget.StartLoggingException(RefreshTablesAsync(remoteMd5, callback));

    private static async Task RefreshTablesAsync(string? remoteMd5, Action<List<string>>? callback)
    {
        var changed = new List<string>();
        if (LoadedTables is null)
        {
            Log.Warning("[PackagesManager] RefreshTables before the tables are loaded: nothing to refresh");
            callback?.Invoke(changed);
            return;
        }

        var state = State;
        var fresh = await ReloadTablePackageAsync(remoteMd5);
        if (fresh is not null)
        {
            var current = state.Tables;
            foreach (var table in fresh.Values)
            {
                if (current is null || !current.TryGetValue(table.Name, out var old) || old.Md5 != table.Md5)
                {
                    changed.Add(table.Name);
                }
            }

            state.Tables = fresh;
        }

        callback?.Invoke(changed);
    }

    /// <summary>The text of a table, or null when there is none (or no tables are loaded, with a warning).</summary>
    public static string? GetTableContent(string name)
    {
        if (LoadedTables is null)
        {
            Log.Warning("[PackagesManager] GetTableContent before the tables are loaded: " + name);
            return null;
        }

        return name is not null && LoadedTables.TryGetValue(name, out var table) ? table.Content : null;
    }

    /// <summary>A new map from each table's name to its text; empty (with a warning) when no tables are loaded.</summary>
    public static Dictionary<string, string> GetTables()
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        if (LoadedTables is null)
        {
            Log.Warning("[PackagesManager] GetTables before the tables are loaded");
            return copy;
        }

        foreach (var table in LoadedTables.Values)
        {
            copy[table.Name] = table.Content;
        }

        return copy;
    }

    /// <summary>Forgets both packages, so that the next boot validates and loads them afresh.</summary>
    public static void Unload()
    {
        State.LanguagesLoaded = false;
        State.Tables = null;
    }

    private static string LocalPath(string packageName) => Common.PersistentDataPath + "/" + packageName;

    // A package's check, download and replacing of the local copy write the data folder: they are
    // the session's writers, which its end stops and the next boot waits for.
    private static Task<bool> EnsurePackageValidAsync(string? remoteMd5, string packageName)
    {
        var writers = SessionScope.Current.Get<SessionWriters>();
        return writers.Track(EnsurePackageValidAsync(remoteMd5, packageName, writers.Stopping));
    }

    private static async Task<bool> EnsurePackageValidAsync(string? remoteMd5, string packageName, CancellationToken stopping)
    {
        string? expected;
        try
        {
            expected = string.IsNullOrEmpty(remoteMd5) ? AppSettings.GetPackageMd5(packageName) : remoteMd5;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The settings document names the package with something other than a text.
            Log.Error($"[PackagesManager] the settings member Packages/{packageName} is not an MD5 text: {e.Message}");
            return false;
        }

        var localPath = LocalPath(packageName);
        var localMd5 = await Common.CalculateFileMd5Async(localPath);

        // An expected MD5 that is missing or empty matches nothing, not even a missing file.
        if (!string.IsNullOrEmpty(expected) && string.Equals(localMd5, expected, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // The download lands beside the local copy and replaces it only once its MD5 is the one
        // expected: a wrong or partial answer from the server never takes the place of a good file.
        var url = SysDefines.PackageRootUrl + "/" + packageName;
        var staging = localPath + StagingSuffix;
        var (success, error) = await Downloader.DownloadToFileAsync(url, staging, DFFS_Helper.PackageMaxBytes, stopping);
        if (stopping.IsCancellationRequested)
        {
            Log.Info($"[PackagesManager] {packageName}: the session ended during its download; the local copy is kept");
            await Common.DeleteFileAsync([staging]);
            return false;
        }

        if (!success)
        {
            Log.Error(error);
            await Common.DeleteFileAsync([staging]);
            return false;
        }

        try
        {
            if (!string.IsNullOrEmpty(expected))
            {
                var downloadedMd5 = await Common.CalculateFileMd5Async(staging);
                if (!string.Equals(downloadedMd5, expected, StringComparison.OrdinalIgnoreCase))
                {
                    Log.Error($"[PackagesManager] {packageName} from {url} has the MD5 {downloadedMd5}, not the expected {expected}; the local copy is kept");
                    await Common.DeleteFileAsync([staging]);
                    return false;
                }
            }

            if (stopping.IsCancellationRequested)
            {
                await Common.DeleteFileAsync([staging]);
                return false;
            }

            await Task.Run(() => File.Move(staging, localPath, overwrite: true));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[PackagesManager] {packageName} was downloaded but cannot replace the local copy: {e.Message}");
            await Common.DeleteFileAsync([staging]);
            return false;
        }
    }

    private static async Task<bool> ReloadLanguagePackageAsync(string? remoteMd5)
    {
        if (!await EnsurePackageValidAsync(remoteMd5, LanguagesPackageName))
        {
            return false;
        }

        var handlers = Process.LanguagePackageChecked;
        if (handlers is null)
        {
            return true;
        }

        var loaded = true;
        foreach (var handler in handlers.GetInvocationList().Cast<Func<Task<bool>>>())
        {
            loaded &= await handler();
        }

        return loaded;
    }

    private static async Task<Dictionary<string, TableInfo>?> ReloadTablePackageAsync(string? remoteMd5)
    {
        if (!await EnsurePackageValidAsync(remoteMd5, TablesPackageName))
        {
            return null;
        }

        // A damaged package (logged by the parser) is not loaded: partial tables would look complete.
        var (entries, complete) = await PackageFileParser.ReadFileAsync(LocalPath(TablesPackageName));
        if (entries is null || !complete)
        {
            return null;
        }

        return await Task.Run(() =>
        {
            var tables = new Dictionary<string, TableInfo>(entries.Count, StringComparer.Ordinal);
            foreach (var (name, content) in entries)
            {
                tables[name] = new TableInfo(name, content, Common.CalculateMd5(content));
            }

            return tables;
        });
    }

    /// <summary>The packages of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        /// <summary>True once "languages.pkg" was validated and loaded in this session.</summary>
        public bool LanguagesLoaded { get; set; }

        /// <summary>The loaded tables by name; null before "tables.pkg" is loaded.</summary>
        public Dictionary<string, TableInfo>? Tables { get; set; }
    }

    /// <summary>The state of <see cref="PackagesManager"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal Func<Task<bool>>? LanguagePackageChecked;
    }
}
