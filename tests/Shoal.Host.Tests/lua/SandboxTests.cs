/*
 * Checks from inside a script what a Lua environment lets scripts reach. Short scripts run through
 * DoString and hand their findings back as plain values, which the tests compare with a fixed list
 * of standard globals and with BindingSurface.Default. Two of the tests compare whole sets, so a
 * global or type table that appears is caught as surely as one that goes missing. The last tests
 * turn to values: a host object of a type outside the list, and a script's own table dressed up as
 * a type table.
 */
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// The names expected in _G besides the namespace tables. They are compared as an exact set, so
    /// a global added to or dropped from the environment has to be changed here too. A name being
    /// present says nothing of its contents: os and debug are listed, though several of their
    /// functions must be nil.
    /// </summary>
    private static readonly string[] StandardGlobals =
    [
        "_G", "_VERSION", "assert", "collectgarbage", "coroutine", "debug", "error", "getmetatable", "ipairs", "load",
        "math", "next", "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawlen", "rawset", "require",
        "select", "setmetatable", "string", "table", "tonumber", "tostring", "type", "utf8", "warn", "xpcall",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a global set by one script
    /// never shows up in another.
    /// </summary>
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each row is a whole chunk that returns one boolean. Reading something hidden is expected to
    /// give nil, while writes and forbidden calls go through pcall, so that a raised error becomes
    /// false instead of ending the script. The rows that try to replace Vector3 also read its
    /// metatable name afterwards, to show that the attempt left the table in place.
    /// </summary>
    [Theory]
    [InlineData("return luanet == nil and import == nil and CLRPackage == nil")]
    [InlineData("return io == nil and not pcall(require, 'io')")]
    [InlineData("return dofile == nil and loadfile == nil")]
    [InlineData("return os.execute == nil and os.getenv == nil and os.remove == nil and os.rename == nil and os.exit == nil and os.tmpname == nil")]
    [InlineData("return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'")]
    [InlineData("return package.loadlib == nil and package.searchpath == nil and package.cpath == '' and package.path == ''")]
    [InlineData("return debug.getregistry == nil and debug.sethook == nil and debug.getupvalue == nil and debug.setmetatable == nil")]
    [InlineData("return type(debug.traceback) == 'function'")]
    [InlineData("return string.dump == nil")]
    [InlineData("local f, message = load('\\27Lua' .. string.rep('\\0', 20), 'bin', 'b') return f == nil and message:find('binary chunk') ~= nil")]
    [InlineData("return load('return 1 + 1')() == 2")]
    [InlineData("local env = { x = 3 } return load('return x', 'c', 't', env)() == 3")]
    [InlineData("return System.IO == nil and System.Diagnostics == nil and System.Reflection == nil")]
    [InlineData("local v = System.Numerics.Vector3(1, 2, 3) return v.GetType == nil and v.Equals ~= nil")]
    [InlineData("return type(getmetatable(System.Numerics.Vector3())) == 'string'")]
    [InlineData("return System.Numerics.Vector3.GetType == nil")]
    [InlineData("return Shoal.Engine.BuiltinResources.Root == nil and not pcall(function() Shoal.Engine.BuiltinResources.Root = '/' end)")]
    [InlineData("return Shoal.Engine.Log.Output == nil and type(Shoal.Engine.Log.Enabled) == 'boolean'")]
    [InlineData("return not pcall(rawset, System.Numerics, 'Vector3', {}) and not pcall(function() System.Numerics.Vector3 = {} end) and getmetatable(System.Numerics.Vector3) == 'System.Numerics.Vector3'")]
    [InlineData("return not pcall(rawset, System, 'Numerics', {}) and not pcall(function() System.Numerics = {} end) and getmetatable(System.Numerics.Vector3) == 'System.Numerics.Vector3'")]
    [InlineData("return HotPatch.ScriptSources.Folder == nil and not pcall(function() HotPatch.ScriptSources.Folder = '/' end) and not pcall(function() HotPatch.ScriptSources.GeneratedFolder = '/' end)")]
    [InlineData("return BasicLib.AllocHelper.GetType('System.Numerics.Vector3') == System.Numerics.Vector3 and BasicLib.AllocHelper.GetType('System.IO.File') == nil")]
    [InlineData("local o = Shoal.Engine.SceneObject('x') local ok, e = pcall(function() return o:AddComponent(HotPatch.LuaManager) end) return not ok and e:find('scripts cannot add a Lua manager') ~= nil and not pcall(HotPatch.LuaManager) and not pcall(function() HotPatch.LuaManager.Instance = nil end)")]
    public void Scripts_get_the_safe_standard_library_and_the_binding_list_only(string script)
    {
        // The result must be one value and the boolean true; a merely truthy value such as a
        // number or a string would fail.
        Assert.Equal(true, Assert.Single(_env.DoString(script)));
    }

    [Fact]
    public void The_globals_are_the_safe_standard_library_and_the_namespace_tables_of_the_list()
    {
        var surface = BindingSurface.Default;
        // The first segment of a namespace is what stands in _G: System.Numerics gives System. A
        // type without a namespace stands there under its own name, and the set folds the many
        // types of one namespace into one root.
        var roots = surface.ListedTypes
            .Select(t => surface.BindingOf(t))
            .Where(b => b is not null)
            .Select(b => b!.LuaNamespace?.Split('.')[0] ?? b!.LuaName)
            .ToHashSet();
        var globals = ((string)_env.DoString("local names = {} for k in pairs(_G) do names[#names + 1] = k end table.sort(names) return table.concat(names, ' ')")[0]!)
            .Split(' ');
        // Both sides are sorted ordinally here because Lua's table.sort follows its own string
        // order. A root with the same name as a standard global would appear twice on the left and
        // fail.
        Assert.Equal(StandardGlobals.Concat(roots).Order(StringComparer.Ordinal), globals.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_listed_type_that_exists_is_reachable_and_nothing_else_is()
    {
        var surface = BindingSurface.Default;
        // Distinct keeps the order of first appearance, which the comparison with the start of
        // ListedTypes relies on.
        var listed = GameGenList.LuaCallHost.Concat(GameGenList.LuaCallHostByProperty).Distinct().ToList();
        Assert.Contains(typeof(Shoal.Engine.SceneObject), listed);
        Assert.Contains(typeof(Shoal.Host.Lua.LuaManager), listed);
        Assert.Contains(typeof(Shoal.Host.Net.NetComponent), listed);
        // Beyond the list: the primitive types' tables and the enums listed members use.
        Assert.Equal(listed, surface.ListedTypes.Take(listed.Count));
        Assert.All(surface.ListedTypes.Skip(listed.Count), t => Assert.True(t.IsEnum || t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t == typeof(object), t.FullName));
        var expected = surface.ListedTypes.Select(t => surface.BindingOf(t)!.FullLuaName).ToHashSet();

        // Every table under _G whose metatable is protected with a name is a type table.
        var found = ((string)_env.DoString("""
            local seen, names = {}, {}
            local function walk(t)
              if seen[t] then return end
              seen[t] = true
              for _, v in pairs(t) do
                if type(v) == 'table' then
                  local mt = getmetatable(v)
                  if type(mt) == 'string' then names[#names + 1] = mt else walk(v) end
                end
              end
            end
            walk(_G)
            return table.concat(names, '\n')
            """)[0]!).Split('\n').ToHashSet();
        // A nested type hangs off its outer type's table, which the walk does not open: reach
        // each of those by its path instead.
        foreach (var name in expected.Where(n => !found.Contains(n) && expected.Any(outer => n.StartsWith(outer + ".", StringComparison.Ordinal))))
        {
            // If A.B and A.B.C are expected and only A.B was found, A.B.C is evaluated as an
            // expression. The pcall turns an indexing error into false, and the name then stays
            // missing for the final comparison to report.
            var reached = _env.DoString($"local ok, t = pcall(function() return {name} end) return ok and type(t) == 'table' and getmetatable(t) == '{name}'");
            if (Equals(true, reached[0]))
            {
                found.Add(name);
            }
        }

        Assert.Equal(expected.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_object_of_an_unlisted_type_set_from_the_host_is_sealed()
    {
        // FileInfo only holds a path here, so the test does not depend on the file existing.
        _env.Global["file"] = new FileInfo("/etc/hostname");
        var result = _env.DoString("""
            local ok, message = pcall(function() return file.FullName end)
            local ok2 = pcall(function() return file:GetType() end)
            return ok, message, ok2, getmetatable(file)
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("not exposed to scripts", (string)result[1]!);
        Assert.Equal(false, result[2]);
        // The script gets this string in place of the metatable, so it has no table to change.
        Assert.Equal("host object", result[3]);
    }

    [Fact]
    public void A_script_cannot_forge_a_type_table()
    {
        using var env = TestEnv.Create();
        env.Global.Set("counter", new Counter());
        // The fake claims a type through a __typeid field in a metatable the script made itself.
        // The call must be refused while its arguments are matched, so pcall returns false and the
        // message.
        var result = env.DoString("""
            local fake = setmetatable({}, { __typeid = 1, __metatable = 'x' })
            return pcall(function() counter:See(fake) end)
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("bad arguments", (string)result[1]!);
    }
}
