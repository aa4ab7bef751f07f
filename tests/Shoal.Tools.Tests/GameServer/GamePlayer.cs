using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Tools.Tests.GameServer;

/// <summary>A client of the sample game with its notifications, reading past acknowledgements to the answer it waits for.</summary>
internal sealed class GamePlayer(int port) : IDisposable
{
    public RawGameClient Client { get; } = new(port);

    public List<(string Name, byte[] Body)> Notifications { get; } = [];

    /// <summary>The account of the last login that succeeded.</summary>
    public string Account { get; private set; } = string.Empty;

    /// <summary>The token of that account.</summary>
    public string Token { get; private set; } = string.Empty;

    public T Ask<T>(string request, IMessage body, MessageParser<T> parser)
        where T : IMessage<T>
    {
        Client.Send(request, body);
        return Read(request[..^3] + "Ack", parser);
    }

    /// <summary>Reads until the message <paramref name="answer"/> comes, keeping what came before it as notifications.</summary>
    public T Read<T>(string answer, MessageParser<T> parser)
        where T : IMessage<T>
    {
        while (true)
        {
            var (name, body) = Next() ?? throw new InvalidOperationException("the server closed the connection");
            if (name == answer)
            {
                return parser.ParseFrom(body);
            }

            Notifications.Add((name, body));
        }
    }

    /// <summary>The next protocol message (acknowledgements skipped), or null when the server closed the connection.</summary>
    public (string Name, byte[] Body)? Next()
    {
        while (true)
        {
            var frame = Client.ReadFrame();
            if (frame is null)
            {
                return null;
            }

            if (NetFrame.GetKind(frame[4]) != NetFrame.KindProtocol)
            {
                continue;
            }

            var payload = frame[5..];
            if (frame[4] == NetFrame.CryptRc4)
            {
                Rc4Cipher.Apply(Client.Key!, payload, 0, payload.Length);
            }

            var end = NetFrame.FindNameEnd(payload);
            return (System.Text.Encoding.UTF8.GetString(payload, 0, end), payload[(end + 1)..]);
        }
    }

    /// <summary>Reads until the server closes the connection; returns the names of the messages that came first.</summary>
    public List<string> ReadToClose()
    {
        var names = new List<string>();
        while (Next() is { } message)
        {
            names.Add(message.Name);
            Notifications.Add(message);
        }

        return names;
    }

    public LoginAck Login(string account = "", string token = "")
    {
        var ack = Ask("LoginReq", new LoginReq { Account = account, Token = token }, LoginAck.Parser);
        if (ack.Result == 0)
        {
            Client.Key = ack.EncryptKey.ToByteArray();
            Account = ack.Account;
            Token = ack.Token.Length > 0 ? ack.Token : token;
        }

        return ack;
    }

    /// <summary>A round trip: every notification sent before it has arrived afterwards.</summary>
    public void Sync() => Ask("RoomListReq", new RoomListReq(), RoomListAck.Parser);

    /// <summary>The notifications of one kind read so far, oldest first.</summary>
    public List<T> Told<T>(string name, MessageParser<T> parser)
        where T : IMessage<T> => [.. Notifications.Where(n => n.Name == name).Select(n => parser.ParseFrom(n.Body))];

    /// <summary>Every fish announced to this player so far, oldest first.</summary>
    public List<FishSpawn> Spawned() =>
        [.. Notifications.Where(n => n.Name == "FishSpawnNtf").SelectMany(n => FishSpawnNtf.Parser.ParseFrom(n.Body).Fish)];

    public void Dispose() => Client.Dispose();
}
