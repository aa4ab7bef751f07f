/*
 * Tests how LuaScriptManager loads encrypted script packages, one per module, and looks scripts up
 * by key across them. A test writes a package with WriteScripts, or raw bytes with WriteFile, then
 * runs Load, which waits for the asynchronous load on the main loop. Results are read from the
 * static package list, from script lookups and from the captured log, where a "loaded" line marks
 * each package stored. The data path and packages are static, so the constructor sets them up and
 * Dispose resets them.
 */
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.Content;

public sealed class LuaScriptManagerTests : IDisposable
{
    /// <summary>
    /// {0} is the lower-case folder, not the module name as passed; {1} is the number of scripts in
    /// the package.
    /// </summary>
    private const string LoadedLine = "[LuaScriptManager] {0}/scripts.bytes加载完成，脚本数量: {1}";
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "shoal-scripts-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context from before
    /// MainLoop.Install, and Dispose can put it back.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public LuaScriptManagerTests()
    {
        Directory.CreateDirectory(_dataDir);
        Common.CachedPersistentDataPath = _dataDir.Replace('\\', '/');
        LuaScriptManager.Unload();
        MainLoop.Install();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        LuaScriptManager.Unload();
        Common.CachedPersistentDataPath = null;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void Loading_an_unchanged_file_twice_stores_one_package_and_logs_once()
    {
        WriteScripts("lobby", ("Lobby/Scripts/Main.lua.txt", "print('main')"), ("Lobby/Scripts/UI/Login.lua.txt", "return {}"));

        Load("Lobby");
        Load("Lobby");

        Assert.Single(LuaScriptManager.Packages);
        // The second load finds the same content and adds no line; the 2 counts scripts, not
        // loads.
        Assert.Equal([string.Format(LoadedLine, "lobby", 2)], LoadedLines());
        Assert.Equal("return {}", LuaScriptManager.GetScriptContent("Lobby/Scripts/UI/Login.lua.txt"));
    }

    [Theory]
    [InlineData("Lobby", "FishGame", "lobby's")]
    [InlineData("FishGame", "Lobby", "the game's")]
    public void A_key_in_two_packages_resolves_to_the_module_loaded_first(string first, string second, string expected)
    {
        // Both packages hold the same key with different texts, so the text returned shows which
        // package was searched first.
        WriteScripts("lobby", ("Shared/Scripts/Util.lua.txt", "lobby's"));
        WriteScripts("fishgame", ("Shared/Scripts/Util.lua.txt", "the game's"));

        Load(first);
        Load(second);

        Assert.Equal(expected, LuaScriptManager.GetScriptContent("Shared/Scripts/Util.lua.txt"));
    }

    [Fact]
    public void A_changed_file_replaces_the_package_where_it_stands()
    {
        WriteScripts("lobby", ("Shared/Scripts/Util.lua.txt", "old"));
        WriteScripts("fishgame", ("Shared/Scripts/Util.lua.txt", "the game's"));
        Load("Lobby");
        Load("FishGame");

        // Lobby was loaded first and must keep its place at index 0. Were the new package appended
        // instead, FishGame would come first and the shared key would give "the game's".
        WriteScripts("lobby", ("Shared/Scripts/Util.lua.txt", "new"), ("Lobby/Scripts/Main.lua.txt", "-- main"));
        Load("Lobby");

        Assert.Equal(["Lobby", "FishGame"], LuaScriptManager.Packages.Select(p => p.ModuleName));
        Assert.Equal("new", LuaScriptManager.GetScriptContent("Shared/Scripts/Util.lua.txt"));
        Assert.Equal(string.Format(LoadedLine, "lobby", 2), LoadedLines().Last());
        // The hash is taken over the encrypted file as it lies on disk, not over the decrypted
        // package.
        Assert.Equal(Common.CalculateMd5(File.ReadAllBytes(ScriptsPath("lobby"))), LuaScriptManager.Packages[0].Md5);
    }

    [Fact]
    public void Module_names_that_differ_in_case_read_one_file_into_two_packages()
    {
        // The folder is lower-cased but the package is stored under the exact name given, so
        // "Lobby" and "lobby" share a file and still count as two modules, each with its own log
        // line.
        WriteScripts("lobby", ("Lobby/Scripts/Main.lua.txt", "-- main"));

        Load("Lobby");
        Load("lobby");

        Assert.Equal(["Lobby", "lobby"], LuaScriptManager.Packages.Select(p => p.ModuleName));
        Assert.Equal([string.Format(LoadedLine, "lobby", 1), string.Format(LoadedLine, "lobby", 1)], LoadedLines());
    }

    [Fact]
    public void A_missing_file_gives_an_empty_package_and_lookups_fail_with_an_error()
    {
        // No file has been written yet. The first load stores a package with no scripts and an
        // empty hash, and the second sees no change and logs nothing.
        Load("Lobby");
        Load("Lobby");

        var package = Assert.Single(LuaScriptManager.Packages);
        Assert.Equal(string.Empty, package.Md5);
        Assert.Equal([string.Format(LoadedLine, "lobby", 0)], LoadedLines());
        Assert.Null(LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
        Assert.Contains("[LuaScriptManager] 无法找到脚本: Lobby/Scripts/Main.lua.txt", _log.Errors);

        // The file arriving later is a change like any other.
        WriteScripts("lobby", ("Lobby/Scripts/Main.lua.txt", "-- main"));
        Load("Lobby");
        Assert.Equal("-- main", LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
    }

    [Fact]
    public void A_file_encrypted_with_another_key_is_reported_and_gives_no_scripts()
    {
        var package = PackageFileWriter.ToBytes([KeyValuePair.Create("Lobby/Scripts/Main.lua.txt", "-- main")]);
        // XOR with 0x0101 flips one bit in each byte of the key, so the result differs from the
        // real key whatever that is.
        var other = (ushort)(ScriptCryptography.ScriptPackageKey ^ 0x0101);
        WriteFile("lobby", ScriptCryptography.EncryptBytes(package, other));

        Assert.Throws<InvalidDataException>(() => Load("Lobby"));

        // The error line carries the package parser's prefix, while the caller gets the exception.
        Assert.Contains(_log.Errors, e => e.StartsWith("加载package文件失败：", StringComparison.Ordinal));
        Assert.Empty(LuaScriptManager.Packages);
        Assert.Empty(LoadedLines());
    }

    /// <summary>
    /// "a byte more" has no arm of its own in the switch below and takes the default one.
    /// </summary>
    public static TheoryData<string> Damages => ["half the file", "a flipped byte", "another key", "an empty file", "a byte more"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_fails_the_load_and_keeps_the_scripts_loaded_before(string damage)
    {
        (string, string)[] scripts =
        [
            ("Lobby/Scripts/Main.lua.txt", "-- main"),
            ("Lobby/Scripts/UI/Login.lua.txt", "return { " + new string('x', 3000) + " }"),
            ("Lobby/Scripts/UI/Shop.lua.txt", "return {}"),
        ];
        WriteScripts("lobby", scripts);
        Load("Lobby");
        var good = File.ReadAllBytes(ScriptsPath("lobby"));
        // Decrypting first lets the "another key" case encrypt the same package again, so that the
        // key is the sole difference.
        var plain = ScriptCryptography.DecryptBytes(good, ScriptCryptography.ScriptPackageKey);

        WriteFile("lobby", damage switch
        {
            "half the file" => good[..(good.Length / 2)],
            "a flipped byte" => Flipped(good, good.Length / 3),
            "another key" => ScriptCryptography.EncryptBytes(plain, (ushort)(ScriptCryptography.ScriptPackageKey + 1)),
            "an empty file" => [],
            _ => [.. good, 0x5A],
        });

        Assert.Throws<InvalidDataException>(() => Load("Lobby"));

        // A failed load must leave the earlier package whole: its three scripts, and the hash of
        // the good file rather than of the damaged one.
        var package = Assert.Single(LuaScriptManager.Packages);
        Assert.Equal(3, package.Files.Count);
        Assert.Equal(Common.CalculateMd5(good), package.Md5);
        Assert.Equal("return {}", LuaScriptManager.GetScriptContent("Lobby/Scripts/UI/Shop.lua.txt"));
        Assert.Single(LoadedLines());
    }

    /// <summary>
    /// Works on a copy because the test still needs the good bytes for the expected hash.
    /// </summary>
    private static byte[] Flipped(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x10;
        return copy;
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("Lobby/../../outside")]
    public void A_module_name_leading_out_of_the_data_folder_is_refused_before_anything_is_read(string moduleName)
    {
        // The data folder one level down, with script packages beside it and above it.
        WriteScripts("outside", ("Lobby/Scripts/Main.lua.txt", "-- not ours"));
        // Readable packages lie where the names would lead: from the data folder, ".." reaches
        // this copy, and "../outside" and "Lobby/../../outside" reach the other. If a name were
        // followed, a package would load, so the empty list means something.
        File.Copy(ScriptsPath("outside"), Path.Combine(_dataDir, "scripts.bytes"));
        Directory.CreateDirectory(Path.Combine(_dataDir, "data"));
        Common.CachedPersistentDataPath = _dataDir.Replace('\\', '/') + "/data";

        Assert.Throws<ArgumentException>(() => Load(moduleName));

        Assert.Empty(LuaScriptManager.Packages);
        Assert.Empty(LoadedLines());
    }

    [Fact]
    public void A_read_failure_fails_the_load_and_keeps_the_loaded_package()
    {
        WriteScripts("lobby", ("Lobby/Scripts/Main.lua.txt", "-- main"));
        Load("Lobby");

        // A folder in place of the file cannot be read.
        File.Delete(ScriptsPath("lobby"));
        Directory.CreateDirectory(ScriptsPath("lobby"));
        // The load starts outside the assertion, so its failure has to arrive through the task and
        // not from the call itself.
        var load = LuaScriptManager.LoadScriptPackage("Lobby");

        Assert.ThrowsAny<UnauthorizedAccessException>(() => MainLoop.Await(load));
        Assert.Equal("-- main", LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
    }

    [Fact]
    public void Unload_forgets_every_package_and_drops_a_load_still_reading()
    {
        WriteScripts("lobby", ("Lobby/Scripts/Main.lua.txt", "-- main"));
        Load("Lobby");
        // Started but not awaited, so Unload comes before its result is taken over. FishGame has
        // no file, and a missing file normally stores an empty package; an empty list at the end
        // therefore shows that this result was dropped.
        var reading = LuaScriptManager.LoadScriptPackage("FishGame");

        LuaScriptManager.Unload();
        MainLoop.Await(reading);

        Assert.Empty(LuaScriptManager.Packages);
        Assert.Null(LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
    }

    /// <summary>
    /// Waits for the task and lets its own exception through unwrapped, which the Assert.Throws
    /// calls rely on.
    /// </summary>
    private void Load(string module) => MainLoop.Await(LuaScriptManager.LoadScriptPackage(module));

    /// <summary>
    /// Filters by prefix so that info lines from elsewhere don't upset the counts.
    /// </summary>
    private List<string> LoadedLines() =>
        [.. _log.Infos.Where(m => m.StartsWith("[LuaScriptManager]", StringComparison.Ordinal))];

    private string ScriptsPath(string folder) => Path.Combine(_dataDir, folder, "scripts.bytes");

    private void WriteScripts(string folder, params (string Key, string Text)[] scripts)
    {
        var package = PackageFileWriter.ToBytes(scripts.Select(s => KeyValuePair.Create(s.Key, s.Text)));
        WriteFile(folder, ScriptCryptography.EncryptBytes(package, ScriptCryptography.ScriptPackageKey));
    }

    /// <summary>
    /// Takes the bytes as they are, so tests can store damaged or wrongly encrypted files as well.
    /// </summary>
    private void WriteFile(string folder, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(_dataDir, folder));
        File.WriteAllBytes(ScriptsPath(folder), bytes);
    }
}
