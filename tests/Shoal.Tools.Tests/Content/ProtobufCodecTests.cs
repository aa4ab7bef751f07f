/*
 * Checks the Lua protobuf codec by comparing its bytes and values with those of Google.Protobuf.
 * The constructor loads the codec and the sample schema into a fresh Lua state and leaves helpers
 * there as globals, which the tests reach through Lua and ReEncode. Bytes cross between C# and Lua
 * as hex text. The last test needs field kinds beyond the sample's messages, so it compiles a
 * proto of its own into a second Lua state and builds the expected bytes by hand.
 */
using Google.Protobuf;
using Shoal.Host.Lua.Binding;
using Shoal.Tools.Content;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Tools.Tests.Content;

/// <summary>
/// The lobby's Lua protobuf codec over the schema the content build writes, against the game
/// server's own C# messages compiled from the same .proto: bytes made on one side read the same on
/// the other.
/// </summary>
public sealed class ProtobufCodecTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case; the static Lazy keeps the proto compilation
    /// to one run for them all.
    /// </summary>
    private static readonly Lazy<string> SampleSchema = new(() => SchemaOf(Path.Combine(TestPaths.SampleContent, "proto")));

    private readonly LuaEnv _lua = new();

    public ProtobufCodecTests()
    {
        // Both sources end by returning a value, and Lua allows return only at the end of a block,
        // so each is wrapped in a function that is called at once. The newline before "end" keeps
        // a closing comment line from swallowing it. pb and the helpers are globals because locals
        // would be gone once this chunk ends. The extra parentheses around gsub drop its second
        // result, the match count.
        var codec = File.ReadAllText(Path.Combine(TestPaths.SampleContent, "modules/Lobby/Scripts/Proto/Protobuf.lua"));
        using var _ = _lua.DoString(
            "local Protobuf = (function()\n" + codec + "\nend)()\n"
            + "local schema = (function()\n" + SampleSchema.Value + "\nend)()\n"
            + """
              pb = Protobuf.new(schema)
              function fromhex(h) return (h:gsub("..", function(c) return string.char(tonumber(c, 16)) end)) end
              function tohex(s) return (s:gsub(".", function(c) return string.format("%02X", string.byte(c)) end)) end
              function reencode(name, hex) return tohex(pb.encode(name, pb.decode(name, fromhex(hex)))) end
              function failure(f, ...) local ok, message = pcall(f, ...) return ok and "no error" or tostring(message) end
              """,
            "=codec");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Relative paths with forward slashes in ordinal order make the file list the same on every
    /// platform. SampleContentTests compares this result with the schema script inside the built
    /// lobby package, so a change here can break that test as well.
    /// </summary>
    internal static string SchemaOf(string protoFolder)
    {
        var files = Directory.GetFiles(protoFolder, "*.proto", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(protoFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        return ProtoSchemaWriter.Write(ProtocCompiler.Compile(protoFolder, files, "proto"), files, "proto");
    }

    /// <summary>
    /// The arguments arrive in the chunk as "...". Only the first result is returned, or null when
    /// there is none, and the results are disposed before the caller sees it; the chunks here
    /// therefore return a single string.
    /// </summary>
    private object? Lua(string chunk, params object?[] args)
    {
        using var results = _lua.DoString(chunk, "=test", args);
        return results.Count == 0 ? null : results[0];
    }

    /// <summary>
    /// Hex keeps zero bytes and bytes that are not valid UTF-8 out of the string conversion between
    /// C# and Lua.
    /// </summary>
    private string ReEncode(string name, IMessage message) => (string)Lua("return reencode(...)", name, Convert.ToHexString(message.ToByteArray()))!;

    /// <summary>
    /// Chosen for the edges of the encoding: a message with nothing set, which is zero bytes long;
    /// a key with bytes that are not UTF-8; numbers beyond 32 bits; negative int32 values, which
    /// take ten bytes as a varint; nested and packed fields; and a 300-byte payload, whose length
    /// no longer fits in one varint byte.
    /// </summary>
    public static TheoryData<string, IMessage> ServerMessages => new()
    {
        { "LoginAck", new LoginAck { Result = 0, SessionId = "s-1", EncryptKey = ByteString.CopyFrom(0, 1, 2, 255, 128), ServerTimestamp = 1_766_000_000_000, Account = "guest-7", Token = "t", Nickname = "小鱼", Coins = 1L << 40 } },
        { "LoginAck", new LoginAck { Result = 2 } },
        { "LoginAck", new LoginAck() },
        { "EnterRoomAck", new EnterRoomAck
            {
                Result = 0, Seat = 3, Coins = 99, ServerMs = 5,
                Room = new RoomInfo { RoomId = 2, Name = "Reef", Bets = { 1, 10, 100, 100_000 }, Players = 4 },
                Fish = { new FishSpawn { FishId = 1, Kind = 2, Path = 3, StartMs = 4, LifeMs = 5, Odds = 6 }, new FishSpawn { FishId = 7 } },
            } },
        { "HitAck", new HitAck { BulletId = 11, FishId = 12, Result = 0, Caught = true, Reward = 300, Coins = -1 } },
        { "FireReq", new FireReq { BulletId = int.MaxValue, Bet = int.MinValue } },
        { "EchoReq", new EchoReq { Seq = -1, Payload = ByteString.CopyFrom(new byte[300]), Repeat = 2 } },
    };

    [Theory]
    [MemberData(nameof(ServerMessages))]
    public void A_server_message_decodes_in_lua_and_encodes_back_to_the_same_bytes(string name, IMessage message)
    {
        // Equal bytes require the Lua side to write fields in the same order as C# and to leave
        // out those that hold their default.
        Assert.Equal(Convert.ToHexString(message.ToByteArray()), ReEncode(name, message));
    }

    [Fact]
    public void Decoded_fields_carry_lua_values_with_proto3_defaults()
    {
        var ack = new EnterRoomAck { Seat = 2, Room = new RoomInfo { Name = "Reef", Bets = { 5, 50 } }, Fish = { new FishSpawn { FishId = 9, StartMs = 1L << 50 } } };

        // table.concat raises an error on nil, so the unset numbers must really decode to 0. The
        // last item shows that an int64 arrives as a Lua integer and not as a float.
        var text = Lua(
            """
            local m = pb.decode("EnterRoomAck", fromhex(...))
            return table.concat({ m.result, m.seat, m.coins, m.room.name, m.room.room_id, #m.room.bets, m.room.bets[2],
                #m.fish, m.fish[1].fish_id, m.fish[1].start_ms, m.fish[1].kind, math.type(m.fish[1].start_ms) }, ",")
            """,
            Convert.ToHexString(ack.ToByteArray()));

        Assert.Equal($"0,2,0,Reef,0,2,50,1,9,{1L << 50},0,integer", text);
        // Empty data decodes to a full set of defaults, except that an absent message field is
        // nil, so scripts must test it before reading its members. The text ends in a comma
        // because session_id is the empty string.
        Assert.Equal("nil,0,false,", Lua(
            """
            local m = pb.decode("HitAck", "")
            local e = pb.decode("EnterRoomAck", "")
            return tostring(e.room) .. "," .. #e.fish .. "," .. tostring(m.caught) .. "," .. pb.decode("LoginAck", "").session_id
            """));
    }

    [Fact]
    public void A_lua_table_encodes_to_what_the_server_parses()
    {
        // An empty token equals an unset one, since a proto3 string without presence has no other
        // way to be absent.
        var hex = (string)Lua("""return tohex(pb.encode("LoginReq", { account = "玩家-1", token = "" }))""")!;
        Assert.Equal(new LoginReq { Account = "玩家-1" }, LoginReq.Parser.ParseFrom(Convert.FromHexString(hex)));

        // The full message name works as well as the short one, and 3.0 passes as an integer
        // because it has no fraction, unlike the 1.5 refused below.
        hex = (string)Lua("""return tohex(pb.encode("shoal.sample.RoomInfo", { room_id = 3, bets = { 1, 2, 3.0 }, players = -4 }))""")!;
        Assert.Equal(new RoomInfo { RoomId = 3, Bets = { 1, 2, 3 }, Players = -4 }, RoomInfo.Parser.ParseFrom(Convert.FromHexString(hex)));
    }

    /// <summary>
    /// The calls use short names while the errors give the full one. The damaged inputs: 08
    /// announces field 1 as a varint and then stops; 0A05616263 promises five bytes and has three;
    /// 0D is field 1 with wire type 5 (1 * 8 + 5), where a string needs 2.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { """pb.encode("LoginReq", { acount = "x" })""", "shoal.sample.LoginReq has no field \"acount\"" },
        { """pb.encode("FireReq", { bet = 1.5 })""", "shoal.sample.FireReq.bet: int32 needs an integer, not 1.5" },
        { """pb.encode("FireReq", { bet = "1" })""", "shoal.sample.FireReq.bet: int32 needs an integer, not 1" },
        { """pb.encode("LoginReq", { account = 5 })""", "shoal.sample.LoginReq.account: string needs a string, not 5" },
        { """pb.encode("HitAck", { caught = 1 })""", "shoal.sample.HitAck.caught: bool needs true or false, not 1" },
        { """pb.encode("RoomInfo", { bets = 5 })""", "shoal.sample.RoomInfo.bets: a repeated field needs a list" },
        { """pb.encode("NoSuchReq", {})""", "unknown protobuf message \"NoSuchReq\"" },
        { """pb.decode("FireReq", fromhex("08"))""", "shoal.sample.FireReq.bullet_id: the data ends inside a number" },
        { """pb.decode("LoginReq", fromhex("0A05616263"))""", "shoal.sample.LoginReq.account: a length runs past the end of the data" },
        { """pb.decode("LoginReq", fromhex("0D01020304"))""", "shoal.sample.LoginReq.account: sent with wire type 5, but string uses 2" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_and_damaged_data_raise_errors_that_name_the_field(string call, string message)
    {
        // A call that wrongly succeeds gives "no error", which fails the check below.
        var error = (string)Lua("return failure(function() " + call + " end)")!;

        Assert.Contains(message, error);
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_unpacked_numbers_are_read_too()
    {
        // Fields 99 and 98 are not in RoomInfo, and the reader must step over one by its length
        // and the other by its fixed eight bytes to find the rest. The name comes after bets, so
        // the order of field numbers may not matter either.
        var bytes = new MemoryStream();
        var output = new CodedOutputStream(bytes);
        output.WriteTag(99, WireFormat.WireType.LengthDelimited);
        output.WriteString("from a newer server");
        output.WriteTag(98, WireFormat.WireType.Fixed64);
        output.WriteFixed64(7);
        output.WriteTag(3, WireFormat.WireType.Varint); // bets, one by one instead of packed
        output.WriteInt32(10);
        output.WriteTag(3, WireFormat.WireType.Varint);
        output.WriteInt32(-20);
        output.WriteTag(2, WireFormat.WireType.LengthDelimited);
        output.WriteString("Reef");
        output.Flush();

        var text = Lua(
            """local m = pb.decode("RoomInfo", fromhex(...)) return m.name .. ":" .. table.concat(m.bets, ",")""",
            Convert.ToHexString(bytes.ToArray()));

        Assert.Equal("Reef:10,-20", text);
    }

    [Fact]
    public void Every_field_kind_encodes_as_protobuf_writes_it()
    {
        var folder = TestPaths.NewTempFolder("proto-kinds");
        try
        {
            // The subfolder makes SchemaOf search below the top folder and pass on a path with a
            // slash in it.
            Directory.CreateDirectory(Path.Combine(folder, "more"));
            File.WriteAllText(Path.Combine(folder, "more", "kinds.proto"), """
                syntax = "proto3";
                package kinds;
                enum Colour { RED = 0; GREEN = 1; BLUE = 2; }
                message Inner { sint32 s = 1; }
                message Kinds {
                  sint32 s32 = 1; sint64 s64 = 2; fixed32 f32 = 3; fixed64 f64 = 4; sfixed32 sf32 = 5; sfixed64 sf64 = 6;
                  uint32 u32 = 7; uint64 u64 = 8; double d = 9; float f = 10; Colour colour = 11; optional int32 maybe = 12;
                  map<string, int32> counts = 13; map<int32, Inner> inners = 14; repeated string words = 15; bool yes = 16;
                }
                """);
            var schema = SchemaOf(folder);
            var codec = File.ReadAllText(Path.Combine(TestPaths.SampleContent, "modules/Lobby/Scripts/Proto/Protobuf.lua"));
            using var env = new LuaEnv();
            using var _ = env.DoString(
                "local Protobuf = (function()\n" + codec + "\nend)()\n"
                + "kinds = Protobuf.new((function()\n" + schema + "\nend)())\n"
                + "function tohex(s) return (s:gsub('.', function(c) return string.format('%02X', string.byte(c)) end)) end",
                "=kinds");

            // Lua integers are signed 64-bit, so -1 stands for the largest fixed64 and, cut to 32
            // bits, the largest uint32. An enum may be given by name. maybe is optional and so
            // must be written even as 0. The counts are listed b first, yet the expected bytes
            // have a first.
            using var encoded = env.DoString("""
                return tohex(kinds.encode("Kinds", {
                  s32 = -3, s64 = -5000000000, f32 = 4000000000, f64 = -1, sf32 = -7, sf64 = -8, u32 = -1, u64 = 12,
                  d = 0.5, f = 1.25, colour = "BLUE", maybe = 0, counts = { b = 2, a = 1 }, inners = { [5] = { s = -1 } },
                  words = { "x", "" }, yes = true }))
                """, "=encode");

            var expected = new MemoryStream();
            var output = new CodedOutputStream(expected);
            output.WriteTag(1, WireFormat.WireType.Varint); output.WriteSInt32(-3);
            output.WriteTag(2, WireFormat.WireType.Varint); output.WriteSInt64(-5000000000);
            output.WriteTag(3, WireFormat.WireType.Fixed32); output.WriteFixed32(4000000000);
            output.WriteTag(4, WireFormat.WireType.Fixed64); output.WriteFixed64(ulong.MaxValue);
            output.WriteTag(5, WireFormat.WireType.Fixed32); output.WriteSFixed32(-7);
            output.WriteTag(6, WireFormat.WireType.Fixed64); output.WriteSFixed64(-8);
            output.WriteTag(7, WireFormat.WireType.Varint); output.WriteUInt32(uint.MaxValue);
            output.WriteTag(8, WireFormat.WireType.Varint); output.WriteUInt64(12);
            output.WriteTag(9, WireFormat.WireType.Fixed64); output.WriteDouble(0.5);
            output.WriteTag(10, WireFormat.WireType.Fixed32); output.WriteFloat(1.25f);
            output.WriteTag(11, WireFormat.WireType.Varint); output.WriteEnum(2);
            output.WriteTag(12, WireFormat.WireType.Varint); output.WriteInt32(0);
            foreach (var (key, value) in new[] { ("a", 1), ("b", 2) })
            {
                output.WriteTag(13, WireFormat.WireType.LengthDelimited);
                // An entry is a small message with key as field 1 and value as field 2, each with
                // a one-byte tag. For ("a", 1) that is 1 + 2 + 1 + 1 = 5 bytes.
                output.WriteLength(1 + CodedOutputStream.ComputeStringSize(key) + 1 + CodedOutputStream.ComputeInt32Size(value));
                output.WriteTag(1, WireFormat.WireType.LengthDelimited); output.WriteString(key);
                output.WriteTag(2, WireFormat.WireType.Varint); output.WriteInt32(value);
            }

            // Six bytes: tag and key 5 take two, the value's tag and length take two, and the
            // Inner message takes two, its -1 being zigzag-coded as 1.
            output.WriteTag(14, WireFormat.WireType.LengthDelimited); output.WriteLength(6);
            output.WriteTag(1, WireFormat.WireType.Varint); output.WriteInt32(5);
            output.WriteTag(2, WireFormat.WireType.LengthDelimited); output.WriteLength(2);
            output.WriteTag(1, WireFormat.WireType.Varint); output.WriteSInt32(-1);
            output.WriteTag(15, WireFormat.WireType.LengthDelimited); output.WriteString("x");
            output.WriteTag(15, WireFormat.WireType.LengthDelimited); output.WriteString("");
            output.WriteTag(16, WireFormat.WireType.Varint); output.WriteBool(true);
            output.Flush();
            Assert.Equal(Convert.ToHexString(expected.ToArray()), encoded[0]);

            // f64 comes back as -1 but u32 as 4294967295, because only the latter fits a signed
            // 64-bit integer. The enum returns as its number, and the absent optional field as nil
            // where the plain enum gives 0. Booleans and nil go through tostring, which
            // table.concat needs.
            using var decoded = env.DoString(
                """
                local hex = ...
                local m = kinds.decode("kinds.Kinds", (hex:gsub("..", function(c) return string.char(tonumber(c, 16)) end)))
                local absent = kinds.decode("kinds.Kinds", "")
                return table.concat({ m.s32, m.s64, m.f32, m.f64, m.sf32, m.sf64, m.u32, m.u64, m.d, m.f, m.colour, m.maybe,
                  m.counts.a, m.counts.b, m.inners[5].s, #m.words, m.words[1], tostring(m.yes), tostring(absent.maybe), absent.colour }, ",")
                """,
                "=decode",
                Convert.ToHexString(expected.ToArray()));
            Assert.Equal("-3,-5000000000,4000000000,-1,-7,-8,4294967295,12,0.5,1.25,2,0,1,2,-1,2,x,true,nil,0", decoded[0]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
