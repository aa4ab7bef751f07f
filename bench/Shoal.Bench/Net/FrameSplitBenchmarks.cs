/*
 * Replays one prebuilt stream of length-prefixed frames in pieces of at most 4096 bytes and times
 * how each splitter cuts it. Naive keeps the unfinished tail in a local list, while Pooled reuses
 * one NetData across invocations and calls accept, split and dispatch in that order for each
 * piece. Both feed the same handler, and its running sum is returned so that the work has a
 * result.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Shoal.Host.Net;

namespace Shoal.Bench.Net;

/// <summary>
/// The receive path on its own: 100 frames of 90 bytes arriving in 4096-byte receives, cut and
/// handed to a handler. The pooled splitter against a naive one that allocates an array per frame;
/// steady traffic through the pooled one must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameSplitBenchmarks
{
    private const int Frames = 100;
    private readonly NetData _data = new();
    private readonly Action<byte[], int, int> _handler;
    private byte[] _stream = [];
    private long _sum;

    public FrameSplitBenchmarks()
    {
        _handler = (buffer, index, length) => _sum += buffer[index] + length;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The 9000 bytes arrive as 4096, 4096 and 808, which complete 45, 46 and 9 frames with
        // tails of 46, 2 and 0 bytes. The stream ends on a frame boundary, so the next invocation
        // starts on one too.
        _stream = new byte[Frames * 90];
        for (var i = 0; i < Frames; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_stream.AsSpan(i * 90), 90);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "array per frame")]
    public long Naive()
    {
        var pending = new List<byte>();
        for (var offset = 0; offset < _stream.Length; offset += 4096)
        {
            pending.AddRange(_stream.AsSpan(offset, Math.Min(4096, _stream.Length - offset)));
            while (pending.Count >= 4)
            {
                // The little-endian length counts its own four bytes, so 90 means 86 bytes of
                // body, starting at index 4.
                var length = pending[0] | pending[1] << 8 | pending[2] << 16 | pending[3] << 24;
                if (length > pending.Count)
                {
                    break;
                }

                var frame = pending.GetRange(0, length).ToArray();
                pending.RemoveRange(0, length);
                _handler(frame, 4, length - 4);
            }
        }

        return _sum;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "NetData (pooled)")]
    public long Pooled()
    {
        for (var offset = 0; offset < _stream.Length; offset += 4096)
        {
            var count = Math.Min(4096, _stream.Length - offset);
            _data.AcceptNetData(Chunk(offset, count), count);
            _data.SplitNetDataToProtocols();
            _data.DispatchProtocols(_handler);
        }

        return _sum;
    }

    private readonly byte[] _receive = new byte[4096];

    private byte[] Chunk(int offset, int count)
    {
        Buffer.BlockCopy(_stream, offset, _receive, 0, count);
        return _receive;
    }
}
