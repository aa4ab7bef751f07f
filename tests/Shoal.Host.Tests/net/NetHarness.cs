using System.Diagnostics;
using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Host.Tests.Net;

/// <summary>
/// A reference game server on a free loopback port, a fresh network client, a manual engine
/// clock and recorders for the client's events and log lines. Everything is pumped through
/// <see cref="Pump"/>: the client's Run in a bounded loop with short real waits.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    private readonly TextWriter _oldLogOutput = Log.Output;
    private readonly Action<string, string, LogType> _logHandler;

    public NetHarness(GameServerOptions? options = null, bool startServer = true)
    {
        Clock = new ManualClock();
        EngineClock.Use(Clock);
        Log.Output = TextWriter.Null;
        _logHandler = (message, _, type) =>
        {
            lock (LogLines)
            {
                LogLines.Add((type, message));
            }
        };
        Log.OnLogMessage += _logHandler;
        NetComponent.DestroyInstance();
        // The harness speaks the test messages (echo, numbered streams), which a server answers only when told to.
        options ??= new GameServerOptions();
        options.TestMessages = true;
        Server = new GameServer(options);
        if (startServer)
        {
            Server.Start();
        }

        Net.RecvNtfEvent += (name, body) => Notifications.Add((name, body));
        Net.NetErrorEvent += message => Errors.Add(message);
        Net.NetReconnectEvent += action => ReconnectEvents.Add(action);
    }

    public ManualClock Clock { get; }

    public GameServer Server { get; }

    public NetComponent Net => NetComponent.Instance;

    public List<(string Name, byte[] Body)> Notifications { get; } = [];

    public List<string> Errors { get; } = [];

    public List<int> ReconnectEvents { get; } = [];

    public List<(LogType Type, string Message)> LogLines { get; } = [];

    public string SessionId { get; private set; } = string.Empty;

    public byte[] Key { get; private set; } = [];

    /// <summary>Runs the client until <paramref name="condition"/> holds; false when the real time-out passes first.</summary>
    public bool Pump(Func<bool> condition, int timeoutMilliseconds = 10_000, double advanceClockMilliseconds = 0)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Net.Run();
            if (condition())
            {
                return true;
            }

            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
            {
                return false;
            }

            if (advanceClockMilliseconds > 0)
            {
                Clock.AdvanceMilliseconds(advanceClockMilliseconds);
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the client for a short real while, for checks that something does not happen.</summary>
    public void PumpFor(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Net.Run();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Connects, and returns once the server has taken the connection too: the client's side is up
    /// as soon as the handshake is, which can be before the server's accept loop has seen it, and a
    /// fault injected in between (a drop) would find nothing to cut.
    /// </summary>
    public void Connect()
    {
        var accepted = Server.ConnectionsAccepted;
        bool? result = null;
        Net.Connect("127.0.0.1", Server.Port, 3000, r => result = r);
        Assert.True(Pump(() => result is not null), "the connect never reported");
        Assert.True(result, "the connect failed");
        Assert.True(Pump(() => Server.ConnectionsAccepted > accepted), "the server never accepted the connection");
    }

    /// <summary>Connects and logs in; the key is set inside the answer's handler, as a script would.</summary>
    public void ConnectAndLogin(string account = "tester")
    {
        Connect();
        LoginAck? ack = null;
        Net.SendRequest("LoginReq", new LoginReq { Account = account }.ToByteArray(), body =>
        {
            ack = LoginAck.Parser.ParseFrom(body);
            Net.SetEncryptProtocolKey(ack.SessionId, ack.EncryptKey.ToByteArray());
        });
        Assert.True(Pump(() => ack is not null), "no login answer");
        SessionId = ack!.SessionId;
        Key = ack.EncryptKey.ToByteArray();
    }

    public SessionSnapshot ServerSession => Server.GetSession(SessionId) ?? throw new InvalidOperationException("no such session");

    public int LogCount(string fragment)
    {
        lock (LogLines)
        {
            return LogLines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public int LogCount(LogType type, Func<string, bool> match)
    {
        lock (LogLines)
        {
            return LogLines.Count(l => l.Type == type && match(l.Message));
        }
    }

    public List<int> ReceivedNumbers() =>
        Notifications.Where(n => n.Name == "NumberNtf").Select(n => NumberNtf.Parser.ParseFrom(n.Body).Seq).ToList();

    public void SendNumber(int seq) => Net.Send("NumberNtf", new NumberNtf { Seq = seq }.ToByteArray());

    public void Dispose()
    {
        NetComponent.DestroyInstance();
        Server.Stop();
        Log.OnLogMessage -= _logHandler;
        Log.Output = _oldLogOutput;
        EngineClock.Use(new SystemClock());
    }
}
