/*
 * Tests the JSON reader as packaged by the build, not from its source file. Env decrypts the
 * lobby's script package and gives a new Lua state a loader that serves require from it. Each case
 * then decodes one document in its own state and compares either a text rendering of the value or
 * the error message.
 */
using System.Text;
using Shoal.Host.Lua.Binding;
using Shoal.Tools.Content;

namespace Shoal.Tools.Tests.Content;

/// <summary>The lobby's JSON reader (Lobby.Util.Json), which reads the settings document and the data tables.</summary>
public class SampleLuaJsonTests(SampleContentBuild sample) : IClassFixture<SampleContentBuild>
{
    public static TheoryData<string, string> Documents => new()
    {
        { """{"GameServer":{"Host":"127.0.0.1","Port":9601}}""", "GameServer=[Host=127.0.0.1 Port=9601:integer]" },
        { """[1, 2.5, -3e2, true, false, null]""", "1:integer 2.5:float -300.0:float true false null" },
        { """{"s":"a\"b\\c\/d\n\u00e9\u4e2d\ud83d\udc1f"}""", "s=a\"b\\c/d\né中🐟" },
        { """ [ ] """, "" },
        { """{"a":[{"b":[[]]}]}""", "a=[b=[[]]]" },
    };

    /// <summary>
    /// Positions count from 1: in {"a":1,} the closing brace is the eighth character. An
    /// unterminated string is reported at its opening quote.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{"a":1,}""", "member name expected at position 8" },
        { """[1 2]""", "',' or ']' expected at position 4" },
        { "\"abc", "unterminated string at position 1" },
        { """{"a":1} x""", "text after the value at position 9" },
        { "tru", "unexpected character at position 1" },
        { "", "unexpected end at position 1" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Documents_read_as_lua_values(string json, string shown)
    {
        using var env = Env();
        // Keys are sorted because pairs has no fixed order. JSON null is compared with Json.null,
        // a marker value, as a Lua table cannot hold nil. An empty table shows as [] when nested
        // but as empty text at the top.
        using var result = env.DoString("""
            local Json = require('Lobby.Util.Json')
            local function show(v)
              if v == Json.null then return 'null' end
              if type(v) == 'number' then return tostring(v) .. ':' .. math.type(v) end
              if type(v) ~= 'table' then return tostring(v) end
              local parts = {}
              if #v > 0 or next(v) == nil then
                for _, e in ipairs(v) do parts[#parts + 1] = show(e) end
                return next(v) == nil and '[]' or table.concat(parts, ' ')
              end
              local keys = {} for k in pairs(v) do keys[#keys + 1] = k end table.sort(keys)
              for _, k in ipairs(keys) do parts[#parts + 1] = k .. '=' .. (type(v[k]) == 'table' and '[' .. show(v[k]) .. ']' or show(v[k])) end
              return table.concat(parts, ' ')
            end
            local v = Json.decode(...)
            if type(v) == 'table' and next(v) == nil then return '' end
            return show(v)
            """, "=test", json);
        Assert.Equal(shown, result[0]);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_documents_are_refused_naming_the_position(string json, string message)
    {
        using var env = Env();
        using var result = env.DoString("local ok, e = pcall(require('Lobby.Util.Json').decode, ...) return ok, e", "=test", json);
        Assert.Equal(false, result[0]);
        // The whole message is compared, so the reader must raise it without the script position
        // that Lua's error adds by default.
        Assert.Equal("JSON: " + message, result[1]);
    }

    /// <summary>
    /// The caller disposes the returned state.
    /// </summary>
    private LuaEnv Env()
    {
        var bytes = File.ReadAllBytes(sample.Out($"{ContentBuilder.AssetBundleRoot}/lobby/scripts.bytes"));
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));
        var env = new LuaEnv();
        // Turns "Lobby.Util.Json" into "Lobby/Scripts/Util/Json.lua.txt": replacing dots keeps the
        // length, so the first dot's index still marks the end of the module name. A name needs at
        // least one dot, as Insert throws on -1.
        env.AddLoader((ref string name) =>
            scripts.TryGetValue(name.Replace('.', '/').Insert(name.IndexOf('.'), "/Scripts") + ".lua.txt", out var text) ? Encoding.UTF8.GetBytes(text) : null);
        return env;
    }
}
