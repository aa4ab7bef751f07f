/*
 * Drives NetSessionImpl against real loopback sockets and records what it reports. A test connects
 * the session, accepts the peer socket by hand, writes raw bytes to it, and calls the session's
 * Run until the expected frames, errors or connect result have arrived. Socket traffic moves on by
 * itself, while the events and the connect callback are awaited through Run. The shared order list
 * shows whether frames came before a loss. Connect time-outs follow the manual clock, whereas the
 * waits of the tests use real time.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Shoal.Host.Net;
using Shoal.Engine;

namespace Shoal.Host.Tests.Net;

/// <summary>The session against a bare loopback listener, so the test controls every byte.</summary>
public sealed class NetSessionImplTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ManualClock _clock = new();
    private readonly NetSessionImpl _session = new();
    private readonly List<Socket> _accepted = [];
    private readonly List<string> _errors = [];
    private readonly List<byte[]> _frames = [];
    /// <summary>
    /// Holds one word for each event of either kind, because the two separate lists cannot show how
    /// frames and errors interleave.
    /// </summary>
    private readonly List<string> _order = [];
    private readonly TextWriter _oldLog = Log.Output;

    /// <summary>
    /// The test framework builds a new instance for each test case, so every case has its own
    /// listener and session. The log output and the engine clock are static, however, and Dispose
    /// must put them back.
    /// </summary>
    public NetSessionImplTests()
    {
        Log.Output = TextWriter.Null;
        EngineClock.Use(_clock);
        _listener.Start();
        _session.NetErrorEvent += message =>
        {
            _errors.Add(message);
            _order.Add("error");
        };
        _session.NetRecvDataEvent += (buffer, index, length) =>
        {
            // The handler gets a range inside a buffer, starting after the length field. Copying
            // it keeps the record independent of what happens to that buffer later.
            _frames.Add(buffer.AsSpan(index, length).ToArray());
            _order.Add("frame");
        };
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _session.Disconnect();
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Stop();
        Log.Output = _oldLog;
        EngineClock.Use(new SystemClock());
    }

    /// <summary>
    /// Tests the condition before each Run, so a condition that already holds runs nothing. The
    /// manual clock stands still here, so pumping alone cannot use up a connect time-out.
    /// </summary>
    private bool Pump(Func<bool> condition, int timeoutMilliseconds = 20_000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
            {
                return false;
            }

            _session.Run();
            Thread.Sleep(1);
        }

        return true;
    }

    private Socket Accept()
    {
        // Blocks until a connection is waiting. The receive time-out turns a later read that gets
        // nothing into a TimedOut exception, which PeerSeesEnd counts as "not ended".
        var socket = _listener.AcceptSocket();
        socket.ReceiveTimeout = 20_000;
        _accepted.Add(socket);
        return socket;
    }

    private Socket ConnectEstablished()
    {
        bool? result = null;
        // A time-out of 0 means no limit. The result arrives through Run, hence the pump after the
        // accept.
        _session.Connect("127.0.0.1", Port, 0, r => result = r);
        var peer = Accept();
        Assert.True(Pump(() => result is not null));
        Assert.True(result);
        return peer;
    }

    /// <summary>
    /// Builds a frame whose little-endian length counts its own four bytes: the payload 00 01
    /// becomes 06 00 00 00 00 01.
    /// </summary>
    private static byte[] Frame(params byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>True when the peer sees the connection end (zero bytes or a reset) before the time-out.</summary>
    private static bool PeerSeesEnd(Socket peer)
    {
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                // Data still in transit is read and thrown away; only a read of zero bytes is the
                // orderly end.
                if (peer.Receive(buffer) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }

    [Fact]
    public void An_attempt_that_outlives_its_time_out_fails_even_when_the_connection_came_up()
    {
        // The time-out is armed only when the attempt is still under way as Connect returns. On
        // loopback the handshake can complete on a socket thread before that check, and such an
        // attempt has beaten its time-out: it is promoted. That branch is checked and the attempt
        // repeated, because the armed one is the case under test (it comes up nearly every time).
        for (var attempt = 0; attempt < 20; attempt++)
        {
            bool? result = null;
            _session.Connect("127.0.0.1", Port, 50, r => result = r);
            var peer = Accept();
            // Reaching the limit is enough: 50 ms allowed and 50 ms passed already fail the
            // attempt at the next Run, although the peer has been accepted.
            _clock.AdvanceMilliseconds(50);
            _session.Run();
            if (result == true)
            {
                Assert.Equal(NetConnectState.Established, _session.State);
                _session.Disconnect();
                continue;
            }

            Assert.False(result);

            // The abandoned attempt's socket is closed, not left open to the server.
            Assert.True(PeerSeesEnd(peer));
            Assert.Equal(NetConnectState.None, _session.State);
            return;
        }

        Assert.Fail("The time-out was never armed: every attempt was promoted after it had run out.");
    }

    [Fact]
    public void Without_a_time_out_the_attempt_waits_however_long_it_takes()
    {
        bool? result = null;
        _session.Connect("127.0.0.1", Port, 0, r => result = r);
        // An hour passes on the engine clock before the first Run, which would end an attempt that
        // had any shorter limit.
        _clock.AdvanceSeconds(3600);
        Accept();
        Assert.True(Pump(() => result is not null));
        Assert.True(result);
    }

    [Fact]
    public void A_refused_connection_reports_false_and_no_error()
    {
        // Read before Stop, because a stopped listener no longer tells the port it was given.
        var closedPort = Port;
        _listener.Stop();
        bool? result = null;
        _session.Connect("127.0.0.1", closedPort, 3000, r => result = r);
        Assert.True(Pump(() => result is not null));
        Assert.False(result);
        // A failed attempt is told to the callback alone; the error event is for connections that
        // were established.
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_second_connect_drops_the_first_callback_and_disconnect_reports_nothing()
    {
        var calls = new List<string>();
        _session.Connect("127.0.0.1", Port, 0, r => calls.Add($"first {r}"));
        _session.Connect("127.0.0.1", Port, 0, r => calls.Add($"second {r}"));
        // Both attempts reach the listener, the abandoned one too, so two sockets have to be
        // accepted and later disposed.
        Accept();
        Accept();
        Assert.True(Pump(() => calls.Count > 0));
        Assert.Equal(["second True"], calls);

        _session.Connect("127.0.0.1", Port, 0, r => calls.Add($"third {r}"));
        _session.Disconnect();
        Accept();
        // A stale callback would come from a later Run, so the session gets several chances to
        // make that mistake.
        for (var i = 0; i < 20; i++)
        {
            _session.Run();
            Thread.Sleep(1);
        }

        Assert.Equal(["second True"], calls);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("::1")]
    public void An_address_that_is_not_numeric_ipv4_is_refused_at_once(string ip)
    {
        // "::1" is a valid address but IPv6. The refusal is thrown by Connect itself and does not
        // go through the callback.
        Assert.Throws<FormatException>(() => _session.Connect(ip, Port, 0, null));
    }

    [Fact]
    public void Sending_before_the_connection_is_reported_queues_nothing()
    {
        _session.Connect("127.0.0.1", Port, 0, null);
        // No Run has promoted the attempt yet, so the send is refused. Had the three bytes been
        // kept, the peer's first read below would not be the single byte 9.
        Assert.False(_session.Send([1, 2, 3], 0, 3));
        var peer = Accept();
        Assert.True(Pump(() => _session.State == NetConnectState.Established));
        Assert.True(_session.Send([9], 0, 1));
        var buffer = new byte[8];
        Assert.Equal(1, peer.Receive(buffer));
        Assert.Equal(9, buffer[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_received_before_a_loss_are_delivered_first_and_the_loss_is_reported_once(bool graceful)
    {
        var peer = ConnectEstablished();
        peer.Send([.. Frame(0x00, 1), .. Frame(0x00, 2)]);
        if (graceful)
        {
            peer.Shutdown(SocketShutdown.Both);
        }
        else
        {
            // A zero linger time makes Close reset the connection instead of ending it in order.
            peer.LingerState = new LingerOption(true, 0);
        }

        peer.Close();
        Assert.True(Pump(() => _errors.Count > 0));
        // Further runs after the loss would show a second report.
        for (var i = 0; i < 20; i++)
        {
            _session.Run();
        }

        Assert.Equal(["frame", "frame", "error"], _order);
        // Only the prefix is common to both endings; the fixed text after it is checked for the
        // orderly one.
        Assert.StartsWith("Socket接收数据异常1：", _errors[0]);
        if (graceful)
        {
            Assert.Equal("Socket接收数据异常1：" + NetSessionImpl.ClosedByServerMessage, _errors[0]);
        }

        Assert.Equal(NetConnectState.None, _session.State);
    }

    [Fact]
    public void A_corrupt_length_delivers_what_came_before_then_drops_the_connection()
    {
        var peer = ConnectEstablished();
        // The first frame takes six bytes. The five left over are a zero length, impossible
        // because a length counts itself, and 4A; the error text lists exactly these five in hex.
        peer.Send([.. Frame(0x00, 7), 0x00, 0x00, 0x00, 0x00, 0x4A]);
        Assert.True(Pump(() => _errors.Count > 0));
        Assert.Equal(["frame", "error"], _order);
        Assert.Equal("len==0 ms.Length=5 content=0 0 0 0 4A ", _errors[0]);
        Assert.True(PeerSeesEnd(peer));
        _session.Run();
        Assert.Single(_errors);
    }

    [Fact]
    public async Task Bytes_queued_while_a_send_is_under_way_go_out_complete_and_in_order()
    {
        var peer = ConnectEstablished();
        const int Chunks = 400;
        const int ChunkSize = 16 * 1024;
        var received = new MemoryStream();
        // The peer must read while the test sends: 400 chunks of 16 KB are about 6.5 MB, more than
        // one send can be expected to pass on.
        var reader = Task.Run(() =>
        {
            var buffer = new byte[64 * 1024];
            while (received.Length < Chunks * ChunkSize)
            {
                var n = peer.Receive(buffer);
                if (n == 0)
                {
                    break;
                }

                received.Write(buffer, 0, n);
            }
        });
        var chunk = new byte[ChunkSize];
        for (var i = 0; i < Chunks; i++)
        {
            // The caller's buffer is reused at once: the session must have copied it.
            Array.Fill(chunk, (byte)i);
            // Nothing calls Run in this loop, so queued bytes must go out without the pump.
            Assert.True(_session.Send(chunk, 0, chunk.Length));
        }

        await reader.WaitAsync(TimeSpan.FromSeconds(20));
        var bytes = received.ToArray();
        Assert.Equal(Chunks * ChunkSize, bytes.Length);
        for (var i = 0; i < Chunks; i++)
        {
            // The fill value wraps after 255, so chunk 256 holds zeros again, but neighbouring
            // chunks still differ and a swap of them shows.
            Assert.True(bytes.AsSpan(i * ChunkSize, ChunkSize).IndexOfAnyExcept((byte)i) < 0, $"chunk {i} is out of order");
        }
    }

    [Fact]
    public void A_handler_that_disconnects_stops_the_old_stream_and_its_failure()
    {
        var peer = ConnectEstablished();
        // Added after the recorder of the constructor, so the first frame is recorded before the
        // session is disconnected. The second frame and the peer's close then belong to a stream
        // that must stay silent.
        _session.NetRecvDataEvent += (_, _, _) => _session.Disconnect();
        peer.Send([.. Frame(0x00, 1), .. Frame(0x00, 2)]);
        peer.Close();
        Assert.True(Pump(() => _frames.Count > 0));
        for (var i = 0; i < 20; i++)
        {
            _session.Run();
            Thread.Sleep(1);
        }

        Assert.Single(_frames);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_bare_length_field_arrives_as_an_empty_frame_and_the_connection_stays()
    {
        var peer = ConnectEstablished();
        // An empty payload gives the bytes 04 00 00 00, the smallest valid length.
        peer.Send([.. Frame(), .. Frame(0x00, 1), .. Frame()]);
        Assert.True(Pump(() => _frames.Count == 3));
        _session.Run();
        Assert.Equal([[], [0x00, 1], []], _frames);
        Assert.Empty(_errors);
        Assert.Equal(NetConnectState.Established, _session.State);
    }

    [Fact]
    public void One_run_delivers_a_bounded_number_of_frames_and_a_loss_only_after_the_backlog()
    {
        _session.MaxFramesPerRun = 100;
        var peer = ConnectEstablished();
        var stream = Enumerable.Range(0, 250).SelectMany(i => Frame(0x00, (byte)i)).ToArray();
        peer.Send(stream);
        peer.Shutdown(SocketShutdown.Send);

        // Everything is in before the pump runs: the loss is known, the frames are not delivered yet.
        var watch = Stopwatch.StartNew();
        // The count includes length fields: 250 frames of six bytes make 1,500. It grows without
        // Run, since receiving does not depend on the pump.
        while (_session.PendingBytes < stream.Length && watch.ElapsedMilliseconds < 20_000)
        {
            Thread.Sleep(1);
        }

        Thread.Sleep(50); // time for the end of the stream to be seen too
        var perRun = new List<int>();
        for (var run = 0; run < 4; run++)
        {
            var before = _frames.Count;
            _session.Run();
            perRun.Add(_frames.Count - before);
        }

        // The limit of 100 splits 250 frames into 100, 100 and 50; the fourth run finds none left.
        Assert.Equal([100, 100, 50, 0], perRun);
        Assert.Equal(Enumerable.Range(0, 250).Select(i => (byte)i), _frames.Select(f => f[1]));
        Assert.Equal([.. Enumerable.Repeat("frame", 250), "error"], _order);
    }

    [Fact]
    public void While_the_pump_is_behind_the_session_stops_reading_at_its_bound_and_loses_nothing()
    {
        const int Bound = 64 * 1024;
        const int Frames = 24_000; // about 24 MB: far more than the socket buffers hold
        _session.MaxFrameLength = 4096;
        _session.MaxPendingBytes = Bound;
        _session.MaxFramesPerRun = 200;
        var peer = ConnectEstablished();
        var writer = Task.Run(() =>
        {
            var frame = new byte[1024];
            BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
            for (var i = 0; i < Frames; i++)
            {
                // The number sits at offset 5, after the four length bytes and one zero byte. The
                // handler's index already points past the length, so it reads at index + 1.
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), i);
                peer.Send(frame);
            }
        });

        // No pump for a while: the session reads up to its bound and stops, the server is held back.
        Thread.Sleep(500);
        // The bound is checked before a read, not during it: a read begun just under the bound can
        // still add one full receive buffer.
        Assert.InRange(_session.PendingBytes, Bound, Bound + NetSessionImpl.ReceiveBufferSize);
        Assert.False(writer.IsCompleted, "the peer could write everything without the client reading");

        var most = 0;
        var count = 0;
        var inOrder = true;
        _session.NetRecvDataEvent += (buffer, index, _) =>
        {
            inOrder &= BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(index + 1)) == count;
            count++;
        };
        Assert.True(Pump(() =>
        {
            // Pump evaluates this before each Run, so the count is sampled before frames are taken
            // out.
            most = Math.Max(most, _session.PendingBytes);
            return count == Frames;
        }, 60_000));
        Assert.True(inOrder);
        Assert.True(most <= Bound + NetSessionImpl.ReceiveBufferSize, $"{most} bytes were waiting");
        Assert.Empty(_errors);
    }
}
