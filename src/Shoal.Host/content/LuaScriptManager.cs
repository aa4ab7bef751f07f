using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// The decrypted script packages of the content modules, one per module, and the script lookups
/// of the Lua loader. The module update loads a module's package once its files are current
/// (<see cref="LoadScriptPackage"/>); the loader asks for script texts by key
/// (<see cref="GetScriptContent"/>); the restart forgets everything (<see cref="Unload"/>).
/// Main thread only; reading, decrypting and parsing a file run on a worker thread.
/// </summary>
public static class LuaScriptManager
{
    /// <summary>The name of a module's script package file inside its folder.</summary>
    public const string ScriptPackageFileName = "scripts.bytes";

    // This session's packages, in the order in which modules were first loaded: lookups take the
    // first package that has a key.
    private static List<LuaPackage> LoadedPackages => SessionScope.Current.Get<SessionState>().Packages;

    /// <summary>The packages in lookup order; for tests and diagnostics.</summary>
    internal static IReadOnlyList<LuaPackage> Packages => LoadedPackages;

    /// <summary>
    /// (Re)loads the script package of <paramref name="moduleName"/> from
    /// &lt;data dir&gt;/&lt;module in lower case&gt;/scripts.bytes when the file changed since the last load
    /// of that exact module name; an unchanged file does nothing and logs nothing. A changed file
    /// replaces the module's package where it stands in the lookup order; a missing file gives an
    /// empty package. A damaged file (cut short, changed, encrypted with another key, empty) fails
    /// the task with an <see cref="InvalidDataException"/>, as does any failure while reading, and
    /// the packages stay as they were. A module name whose folder would lie outside the persistent
    /// data folder ("../x") fails with an <see cref="ArgumentException"/> before anything is read.
    /// </summary>
    public static async Task LoadScriptPackage(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        var state = SessionScope.Current.Get<SessionState>();
        var current = state.Packages.Find(p => p.ModuleName == moduleName);
        var generation = state.Generation;
        var package = await LoadLuaPackageAsync(moduleName, current);
        if (package is null)
        {
            return;
        }

        var folder = moduleName.ToLowerInvariant();
        if (generation != state.Generation || !ReferenceEquals(state, SessionScope.Current.Get<SessionState>()))
        {
            // Unload ran while the file was being read: the packages it dropped stay dropped.
            Log.Warning($"[LuaScriptManager] {folder}/{ScriptPackageFileName} was read after Unload and is dropped");
            return;
        }

        // Found again by name rather than by the index of the start: another load of the same
        // module may have stored its package meanwhile, and one module keeps one place.
        var index = state.Packages.FindIndex(p => p.ModuleName == moduleName);
        if (index >= 0)
        {
            state.Packages[index] = package;
        }
        else
        {
            state.Packages.Add(package);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LuaScriptManager] {0}/scripts.bytes加载完成，脚本数量: {1}", folder, package.Files.Count));
    }

    /// <summary>True when the script package of <paramref name="moduleName"/> is loaded.</summary>
    public static bool HasPackage(string moduleName) => LoadedPackages.Exists(p => p.ModuleName == moduleName);

    /// <summary>
    /// The script text stored under <paramref name="scriptRelativePath"/> (a script key such as
    /// "Lobby/Scripts/Main.lua.txt") in the first package that has it; null, with an error in the
    /// log, when none has.
    /// </summary>
    public static string? GetScriptContent(string scriptRelativePath)
    {
        foreach (var package in LoadedPackages)
        {
            if (scriptRelativePath is not null && package.Files.TryGetValue(scriptRelativePath, out var text))
            {
                return text;
            }
        }

        Log.Error("[LuaScriptManager] 无法找到脚本: " + scriptRelativePath);
        return null;
    }

    /// <summary>Forgets every package (the restart calls this); a load still reading drops its result.</summary>
    public static void Unload()
    {
        var state = SessionScope.Current.Get<SessionState>();
        state.Packages.Clear();
        state.Generation++;
    }

    /// <summary>
    /// The file work of <see cref="LoadScriptPackage"/>, on a worker thread: null when
    /// <paramref name="currentPackage"/> already holds the file's content (same MD5 text, ignoring
    /// case; a missing file has the empty MD5 text), otherwise the package read from the file.
    /// </summary>
    private static Task<LuaPackage?> LoadLuaPackageAsync(string moduleName, LuaPackage? currentPackage)
    {
        var folder = moduleName.ToLowerInvariant();
        var path = Common.PersistentDataPath + "/" + folder + "/" + ScriptPackageFileName;
        if (!DataFolderPath.IsInside(path))
        {
            throw new ArgumentException($"The module name \"{moduleName}\" leads outside the persistent data folder; its scripts are not read.", nameof(moduleName));
        }

        var key = ScriptCryptography.ScriptPackageKey;
        var currentMd5 = currentPackage?.Md5;
        return Task.Run(() =>
        {
            var bytes = ReadIfPresent(path);
            var md5 = bytes is null ? string.Empty : Common.CalculateMd5(bytes);
            if (currentMd5 is not null && string.Equals(currentMd5, md5, StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }

            if (bytes is null)
            {
                return new LuaPackage(moduleName, string.Empty, new Dictionary<string, string>(StringComparer.Ordinal));
            }

            // One read serves both the MD5 text and the content, so they always describe the same bytes.
            // Half a package would look like a whole one with scripts missing: only a whole one counts.
            using var content = new MemoryStream(ScriptCryptography.DecryptBytes(bytes, key), writable: false);
            if (!PackageFileParser.Read(content, out var files))
            {
                throw new InvalidDataException($"[LuaScriptManager] {folder}/{ScriptPackageFileName} is damaged; the scripts loaded before stay in use");
            }

            return new LuaPackage(moduleName, md5, files);
        });
    }

    private static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>One module's script package.</summary>
    /// <param name="ModuleName">The module name exactly as loaded; identifies the package (case-sensitive).</param>
    /// <param name="Md5">The MD5 text of the encrypted file; empty when the module had no file.</param>
    /// <param name="Files">Script key → script text.</param>
    public sealed record LuaPackage(string ModuleName, string Md5, Dictionary<string, string> Files);

    /// <summary>The script packages of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        /// <summary>The packages in lookup order.</summary>
        public List<LuaPackage> Packages { get; } = [];

        /// <summary>Counts unloads, so that a load that was reading while the packages were unloaded can tell.</summary>
        public int Generation { get; set; }
    }
}
