/*
 * Checks that Lua scripts and the C# protobuf classes agree on the same bytes. A setup method
 * compiles the repository's .proto files into a Lua schema and starts a lobby that holds this
 * schema and the codec, leaving the globals pb and tohex behind. The test calls it first, because
 * its scripts use both, and then passes one message in each direction.
 */
using Google.Protobuf;
using Shoal.Tools.Content;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// The lobby's protobuf codec and the built schema, loaded the way the game loads them: from the
/// lobby's script package through require, in the host's own Lua environment.
/// </summary>
public sealed class LuaProtobufTests : IDisposable
{
    private static readonly string Content = Path.Combine(FindRoot(), "content");

    private readonly LuaManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void StartLobbyWithTheCodec()
    {
        var proto = Path.Combine(Content, "proto");
        // Directory listings have no guaranteed order, so the ordinal sort fixes it; the compiler
        // and the schema writer then receive the same list.
        var files = Directory.GetFiles(proto, "*.proto").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var schema = ProtoSchemaWriter.Write(ProtocCompiler.Compile(proto, files!, "proto"), files!, "proto");
        _f.StartLobby(
            """
            pb = require("Lobby.Proto.Protobuf").new(require("Lobby.Proto.Schema"))
            function tohex(s) return (s:gsub(".", function(c) return string.format("%02X", string.byte(c)) end)) end
            """,
            new Dictionary<string, string>
            {
                ["Lobby/Scripts/Proto/Protobuf.lua.txt"] = File.ReadAllText(Path.Combine(Content, "modules/Lobby/Scripts/Proto/Protobuf.lua")),
                [ContentBuilder.ProtoSchemaScriptKey] = schema,
            });
    }

    [Fact]
    public void A_script_encodes_a_request_the_server_parses_and_decodes_the_servers_bytes_handed_in_by_the_host()
    {
        StartLobbyWithTheCodec();

        using var encoded = _f.Env.DoString("""return tohex(pb.encode("HitReq", { bullet_id = 41, fish_id = 7 }))""");
        Assert.Equal(new HitReq { BulletId = 41, FishId = 7 }, HitReq.Parser.ParseFrom(Convert.FromHexString((string)encoded[0]!)));

        // The body arrives as the host hands it to a Lua handler: a byte array, which scripts read as a string.
        var ack = new LoginAck { SessionId = "s", EncryptKey = ByteString.CopyFrom(0, 200, 7), Nickname = "小鱼", Coins = 1234567890123 };
        // Each field probes one risk: a name outside ASCII, a coin count too large for 32 bits
        // that must stay a Lua integer, and key bytes 0, 200, 7, which must arrive as 00C807. The
        // result field is not set in ack, yet reads as 0 and not nil.
        using var decoded = _f.Env.DoString(
            "local m = pb.decode('LoginAck', ...) return table.concat({ m.nickname, m.coins, math.type(m.coins), tohex(m.encrypt_key), m.result }, '|')",
            "handler",
            ack.ToByteArray());
        Assert.Equal("小鱼|1234567890123|integer|00C807|0", decoded[0]);
    }

    private static string FindRoot()
    {
        // Parent is null above the drive's root, which ends the walk and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Shoal.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
