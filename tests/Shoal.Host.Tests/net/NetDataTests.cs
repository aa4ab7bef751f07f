using System.Buffers.Binary;
using Shoal.Host.Net;

namespace Shoal.Host.Tests.Net;

public class NetDataTests
{
    /// <summary>
    /// Builds an unencrypted frame: Frame(0x00, 1, 2, 3) is 8 bytes long, with 8 in the length
    /// field, 0 at index 4 and the payload from index 5.
    /// </summary>
    private static byte[] Frame(byte control, params byte[] payload)
    {
        var frame = new byte[NetFrame.HeaderSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        frame[4] = control;
        payload.CopyTo(frame, 5);
        return frame;
    }

    private static List<byte[]> SplitAndDispatch(NetData data)
    {
        var frames = new List<byte[]>();
        data.SplitNetDataToProtocols();
        data.DispatchProtocols((buffer, index, length) => frames.Add(buffer.AsSpan(index, length).ToArray()));
        return frames;
    }

    [Fact]
    public void A_frame_arriving_one_byte_at_a_time_is_delivered_once_when_complete()
    {
        var first = Frame(0x00, 1, 2, 3);
        var second = Frame(0x40);
        var stream = first.Concat(second).ToArray();
        var data = new NetData();
        var deliveredAt = new List<(int Position, byte[] Frame)>();
        for (var i = 0; i < stream.Length; i++)
        {
            data.AcceptNetData([stream[i]], 1);
            foreach (var frame in SplitAndDispatch(data))
            {
                deliveredAt.Add((i, frame));
            }
        }

        Assert.Equal(2, deliveredAt.Count);
        Assert.Equal([first.Length - 1, stream.Length - 1], deliveredAt.Select(d => d.Position));
        Assert.Equal([first[4..], second[4..]], deliveredAt.Select(d => d.Frame));
        Assert.Equal(0, data.NetDataBufferLength);
    }

    [Fact]
    public void Several_frames_in_one_receive_go_out_in_order_and_a_partial_one_waits()
    {
        var frames = Enumerable.Range(1, 5).Select(i => Frame(0x00, (byte)i)).ToList();
        var partial = Frame(0x00, 9, 9, 9);
        var stream = frames.SelectMany(f => f).Concat(partial[..6]).ToArray();
        var data = new NetData();
        data.AcceptNetData(stream, stream.Length);
        var delivered = SplitAndDispatch(data);
        Assert.Equal(frames.Select(f => f[4..]), delivered);
        Assert.Equal(6, data.NetDataBufferLength);
        data.AcceptNetData(partial[6..], partial.Length - 6);
        Assert.Equal([partial[4..]], SplitAndDispatch(data));
    }

    [Fact]
    public void Frame_buffers_are_reused_and_grow_only_for_a_longer_frame()
    {
        var data = new NetData();
        void Feed(byte[] frame)
        {
            data.AcceptNetData(frame, frame.Length);
            SplitAndDispatch(data);
        }

        Feed(Frame(0x00, new byte[5]));
        var entry = Assert.Single(data.CacheProtocolDataList);
        Assert.Equal(1024, entry.Data!.Length);
        Feed(Frame(0x00, new byte[2995]));
        Assert.Same(entry, Assert.Single(data.CacheProtocolDataList));
        Assert.Equal(3000, entry.Data!.Length);
        Feed(Frame(0x00, 7));
        Assert.Same(entry, Assert.Single(data.CacheProtocolDataList));
        Assert.Equal(3000, entry.Data!.Length);
    }

    [Fact]
    public void The_stream_buffer_doubles_to_hold_a_long_frame()
    {
        var frame = Frame(0x00, new byte[9000]);
        var data = new NetData();
        data.AcceptNetData(frame, 5000);
        Assert.Equal(8192, data.NetDataBuffer.Length);
        data.AcceptNetData(frame[5000..], frame.Length - 5000);
        Assert.Equal(16384, data.NetDataBuffer.Length);
        Assert.Equal([frame[4..]], SplitAndDispatch(data));
    }

    [Fact]
    public void A_zero_length_is_reported_with_the_buffered_bytes()
    {
        var data = new NetData();
        data.AcceptNetData([0x00, 0x00, 0x00, 0x00, 0x01], 5);
        var error = Assert.Throws<InvalidDataException>(data.SplitNetDataToProtocols);
        Assert.Equal("len==0 ms.Length=5 content=0 0 0 0 1 ", error.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public void Lengths_outside_the_header_and_the_maximum_are_refused_without_growing_the_buffer(int length)
    {
        var data = new NetData(maxFrameLength: 1024);
        var good = Frame(0x00, 42);
        var bad = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(bad, length);
        var stream = good.Concat(bad).ToArray();
        data.AcceptNetData(stream, stream.Length);
        var error = Assert.Throws<InvalidDataException>(data.SplitNetDataToProtocols);
        Assert.StartsWith(length == 0 ? "len==0" : $"len={length} ", error.Message);

        // The frame before the bad length still goes out; the bad bytes stay, the buffer never grew.
        var delivered = new List<byte[]>();
        data.DispatchProtocols((buffer, index, count) => delivered.Add(buffer.AsSpan(index, count).ToArray()));
        Assert.Equal([good[4..]], delivered);
        Assert.Equal(bad.Length, data.NetDataBufferLength);
        Assert.Equal(NetData.InitialBufferSize, data.NetDataBuffer.Length);
    }

    [Fact]
    public void The_largest_allowed_frame_is_accepted()
    {
        var data = new NetData(maxFrameLength: 1024);
        var frame = Frame(0x00, new byte[1024 - NetFrame.HeaderSize]);
        data.AcceptNetData(frame, frame.Length);
        Assert.Equal(1020, Assert.Single(SplitAndDispatch(data)).Length);
    }

    [Fact]
    public void Frames_behind_a_failing_handler_go_out_on_the_next_call()
    {
        var data = new NetData();
        var stream = Frame(0x00, 1).Concat(Frame(0x00, 2)).Concat(Frame(0x00, 3)).ToArray();
        data.AcceptNetData(stream, stream.Length);
        data.SplitNetDataToProtocols();
        var seen = new List<byte>();
        Assert.Throws<InvalidOperationException>(() => data.DispatchProtocols((buffer, index, _) =>
        {
            seen.Add(buffer[index + 1]);
            if (buffer[index + 1] == 1)
            {
                throw new InvalidOperationException("handler failed");
            }
        }));
        data.DispatchProtocols((buffer, index, _) => seen.Add(buffer[index + 1]));
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void Reconnect_frames_have_the_documented_layout()
    {
        using var stream = new MemoryStream();
        var (_, length) = NetFrame.WriteReconnectRequest(stream, new string('a', 36), 7, -2);
        // The length adds up as 4 for the length field, 1 for the control byte, 36 for the id and
        // 4 for each of the two numbers.
        Assert.Equal(49, length);
        var bytes = stream.ToArray();
        Assert.Equal(49, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal(0x80, bytes[4]);
        Assert.True(NetFrame.TryReadReconnectRequest(bytes.AsSpan(5), out var id, out var received, out var reconnectId));
        Assert.Equal((new string('a', 36), 7, -2), (id, received, reconnectId));

        // The result is a single signed byte, so -1 is written as FF. The count after it is
        // optional: null leaves it out for a length of 6, while 9 adds four bytes for a length of
        // 10.
        Assert.Equal("0600000080FF", Convert.ToHexString(NetFrame.BuildReconnectAnswer(-1, null)));
        Assert.Equal("0A000000800009000000", Convert.ToHexString(NetFrame.BuildReconnectAnswer(0, 9)));
    }

    [Fact]
    public void A_bare_length_field_is_dispatched_with_length_zero_between_the_others()
    {
        var data = new NetData();
        var keepAlive = new byte[] { 0x04, 0x00, 0x00, 0x00 };
        var stream = Frame(0x00, 1).Concat(keepAlive).Concat(keepAlive).Concat(Frame(0x00, 2)).ToArray();
        data.AcceptNetData(stream, stream.Length);
        var lengths = new List<int>();
        data.SplitNetDataToProtocols();
        data.DispatchProtocols((_, index, length) =>
        {
            Assert.Equal(NetFrame.LengthSize, index);
            lengths.Add(length);
        });
        Assert.Equal([2, 0, 0, 2], lengths);
        Assert.Equal(0, data.NetDataBufferLength);
    }

    [Theory]
    [InlineData(10, int.MaxValue, new[] { 10, 10, 10, 10, 10, 5 })]
    [InlineData(int.MaxValue, 60, new[] { 10, 10, 10, 10, 10, 5 })]
    [InlineData(int.MaxValue, 1, new[] { 1, 1, 1 })]
    [InlineData(3, 1000, new[] { 3, 3, 3 })]
    public void A_budgeted_split_cuts_a_backlog_into_calls_of_bounded_work_in_order(int maxFrames, int maxBytes, int[] perCall)
    {
        var data = new NetData();
        var frames = Enumerable.Range(0, perCall.Sum()).Select(i => Frame(0x00, (byte)i)).ToList();
        var stream = frames.SelectMany(f => f).Concat(Frame(0x00, 7, 7)[..4]).ToArray();
        data.AcceptNetData(stream, stream.Length);
        var delivered = new List<byte[]>();
        var counts = new List<int>();
        for (var call = 0; call < perCall.Length; call++)
        {
            var before = delivered.Count;
            data.SplitNetDataToProtocols(maxFrames, maxBytes);
            data.DispatchProtocols((buffer, index, length) => delivered.Add(buffer.AsSpan(index, length).ToArray()));
            counts.Add(delivered.Count - before);
            Assert.Equal(call < perCall.Length - 1, data.HasMoreToSplit);
        }

        Assert.Equal(perCall, counts);
        Assert.Equal(frames.Select(f => f[4..]), delivered);
        Assert.Equal(4, data.NetDataBufferLength); // the incomplete frame waits
    }

    [Fact]
    public void After_a_burst_the_frame_pool_and_the_stream_buffer_give_their_memory_back()
    {
        var data = new NetData();
        var burst = Enumerable.Range(0, 10_000).SelectMany(i => Frame(0x00, (byte)i)).ToArray();
        data.AcceptNetData(burst, burst.Length);
        var delivered = SplitAndDispatch(data).Count;
        Assert.Equal(10_000, delivered);
        Assert.True(data.CacheProtocolDataList.Count >= 10_000);

        var big = Frame(0x00, new byte[NetData.MaxIdleStreamCapacity + 1]);
        data.AcceptNetData(big, big.Length);
        Assert.Single(SplitAndDispatch(data));

        // While bursts may come again the pool keeps their buffers; once the line has been quiet
        // for a while, an ordinary frame finds a pool of ordinary size and a small stream buffer.
        Assert.True(data.CacheProtocolDataList.Count >= 10_000);
        for (var call = 0; call < 2 * NetData.IdleCallsBeforeRelease; call++)
        {
            Assert.Empty(SplitAndDispatch(data));
        }

        data.AcceptNetData(Frame(0x00, 1), 6);
        Assert.Single(SplitAndDispatch(data));
        Assert.Equal(NetData.MinPooledFrames, data.CacheProtocolDataList.Count);
        Assert.All(data.CacheProtocolDataList, e => Assert.True(e.Data is null || e.Data.Length <= NetData.MaxPooledFrameCapacity));
        Assert.Equal(NetData.InitialBufferSize, data.NetDataBuffer.Length);
    }
}
