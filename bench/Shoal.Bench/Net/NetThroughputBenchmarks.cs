/*
 * Compares echo traffic through NetComponent with a raw socket client, both logged in to one
 * in-process game server. Setup starts the server, logs in the raw client, then connects the
 * network client and gives it the session key from its login answer. The NetComponent benchmarks
 * send requests and call Run until the shared answer counter reaches the number sent.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Shoal.Host.Net;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Bench.Net;

/// <summary>
/// Encrypted messages through the host's network client and the reference game server on
/// loopback, against a raw socket client with the same framing in the same run. Ping-pong: one
/// request, wait for its answer. Streaming: 100 requests written back to back, then their answers.
/// The client is pumped the way the frame loop does it, by calling Run until the answers are in.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
public class NetThroughputBenchmarks
{
    private const int Stream = 100;
    /// <summary>
    /// Serialized once, so encoding the message is not part of any measurement; every request
    /// carries the same body.
    /// </summary>
    private readonly byte[] _body = new EchoReq { Seq = 1, Payload = ByteString.CopyFrom(new byte[64]) }.ToByteArray();
    private GameServer _server = null!;
    private RawFrameClient _raw = null!;
    private NetComponent _net = null!;
    private Action<byte[]?> _onAnswer = null!;
    private int _answers;

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServer(new GameServerOptions { TestMessages = true });
        _server.Start();
        _raw = new RawFrameClient(_server.Port);
        _raw.Login();

        _net = NetComponent.Instance;
        // One cached delegate serves all echo requests, so the measured loops create none of their
        // own.
        _onAnswer = _ => _answers++;
        // Null means no result yet. The pump therefore stops on success and on failure alike, and
        // the check after it tells them apart.
        bool? connected = null;
        _net.Connect("127.0.0.1", _server.Port, 0, r => connected = r);
        PumpUntil(() => connected is not null);
        if (connected != true)
        {
            throw new InvalidOperationException("the client could not connect to the game server");
        }

        LoginAck? ack = null;
        // The callback installs the session id and key as soon as the login answer is parsed; the
        // echo requests come only after Setup has seen ack set.
        _net.SendRequest("LoginReq", new LoginReq { Account = "bench" }.ToByteArray(), b =>
        {
            ack = LoginAck.Parser.ParseFrom(b);
            _net.SetEncryptProtocolKey(ack.SessionId, ack.EncryptKey.ToByteArray());
        });
        PumpUntil(() => ack is not null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetComponent.DestroyInstance();
        _raw.Dispose();
        _server.Stop();
    }

    [Benchmark(Baseline = true, Description = "raw socket")]
    [BenchmarkCategory("ping-pong")]
    public void RawPingPong()
    {
        _raw.Send("EchoReq"u8, _body, 1);
        _raw.ReceiveEchoAcks(1);
    }

    [Benchmark(Description = "NetComponent")]
    [BenchmarkCategory("ping-pong")]
    public void NetPingPong()
    {
        // The counter still holds the last invocation's total; without the reset the loop below
        // would end before this answer came.
        _answers = 0;
        _net.SendRequest("EchoReq", _body, _onAnswer);
        while (_answers < 1)
        {
            _net.Run();
        }
    }

    /// <summary>
    /// Time and allocation are divided by the 100 messages of one invocation, so the figures are
    /// per message, as in ping-pong.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Stream, Description = "raw socket")]
    [BenchmarkCategory("streaming")]
    public void RawStreaming()
    {
        _raw.Send("EchoReq"u8, _body, Stream);
        _raw.ReceiveEchoAcks(Stream);
    }

    [Benchmark(OperationsPerInvoke = Stream, Description = "NetComponent")]
    [BenchmarkCategory("streaming")]
    public void NetStreaming()
    {
        _answers = 0;
        for (var i = 0; i < Stream; i++)
        {
            _net.SendRequest("EchoReq", _body, _onAnswer);
        }

        while (_answers < Stream)
        {
            _net.Run();
        }
    }

    /// <summary>
    /// Runs the client until the condition holds. After ten seconds it throws, so a silent server
    /// fails the setup instead of hanging it.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("the game server did not answer");
            }

            _net.Run();
            Thread.Yield();
        }
    }
}
