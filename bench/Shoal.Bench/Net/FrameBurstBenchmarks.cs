using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Shoal.Host.Net;

namespace Shoal.Bench.Net;

/// <summary>
/// Bursts through the receive path of one connection: one burst of 80,000 small frames against
/// eight bursts of 10,000 (the baseline), each arriving in 4096-byte receives and then pumped until
/// every frame has been handed over. With work linear in the frames, the one big burst costs what the eight
/// small ones do. Budgeted: the pump's per-run limits of the session (the default); unbudgeted:
/// everything split and dispatched in one call.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class FrameBurstBenchmarks
{
    private const int FrameLength = 32;
    private readonly Action<byte[], int, int> _handler;
    private readonly byte[] _receive = new byte[NetSessionImpl.ReceiveBufferSize];
    private byte[] _big = [];
    private byte[] _small = [];
    private long _sum;

    // One connection that the bursts keep coming to, as they would in a game.
    private readonly NetData _data = new();

    public FrameBurstBenchmarks()
    {
        _handler = (buffer, index, length) => _sum += buffer[index + 1] + length;
    }

    [Params(true, false)]
    public bool Budgeted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _big = Burst(80_000);
        _small = Burst(10_000);
    }

    [Benchmark(Baseline = true, Description = "8 x 10k frames")]
    public long EightSmallBursts()
    {
        var data = _data;
        for (var i = 0; i < 8; i++)
        {
            Feed(data, _small);
        }

        return _sum;
    }

    [Benchmark(Description = "1 x 80k frames")]
    public long OneBigBurst()
    {
        var data = _data;
        Feed(data, _big);
        return _sum;
    }

    private void Feed(NetData data, byte[] burst)
    {
        for (var offset = 0; offset < burst.Length; offset += _receive.Length)
        {
            var count = Math.Min(_receive.Length, burst.Length - offset);
            Buffer.BlockCopy(burst, offset, _receive, 0, count);
            data.AcceptNetData(_receive, count);
        }

        do
        {
            if (Budgeted)
            {
                data.SplitNetDataToProtocols(NetSessionImpl.DefaultMaxFramesPerRun, NetSessionImpl.DefaultMaxBytesPerRun);
            }
            else
            {
                data.SplitNetDataToProtocols();
            }

            data.DispatchProtocols(_handler);
        }
        while (data.HasMoreToSplit);
    }

    private static byte[] Burst(int frames)
    {
        var bytes = new byte[frames * FrameLength];
        for (var i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * FrameLength), FrameLength);
            bytes[i * FrameLength + 5] = (byte)i;
        }

        return bytes;
    }
}
