/*
 * Checks how NetMessageCache numbers sent frames, keeps the unacknowledged ones, and picks those
 * to resend once the server tells the last number it received.
 */
using Shoal.Host.Net;

namespace Shoal.Host.Tests.Net;

public class NetMessageCacheTests
{
    /// <summary>12 messages sent, the last 5 unacknowledged (frames numbered 8..12).</summary>
    private static NetMessageCache TwelveSentFiveQueued()
    {
        var cache = new NetMessageCache();
        for (var i = 1; i <= 12; i++)
        {
            cache.AddMessageToQueue([(byte)i]);
        }

        for (var i = 0; i < 7; i++)
        {
            // Each pop drops the oldest frame as acknowledged; the send number stays at 12.
            Assert.True(cache.PopMessageQueue());
        }

        return cache;
    }

    [Theory]
    [InlineData(9, true, new byte[] { 10, 11, 12 })]
    [InlineData(12, true, new byte[0])]
    [InlineData(7, true, new byte[] { 8, 9, 10, 11, 12 })]
    [InlineData(6, false, null)]
    [InlineData(13, false, null)]
    public void Adapting_to_the_server_keeps_exactly_what_it_is_missing(int remoteRecvId, bool ok, byte[]? resent)
    {
        var cache = TwelveSentFiveQueued();
        var list = new List<byte[]>();
        // The accepted range is 7 to 12. For 9, frames 8 and 9 leave the queue and 10 to 12 are
        // listed; 6 would need frame 7, already popped, and 13 was never sent. A refusal must
        // leave the queue as it was.
        Assert.Equal(ok, cache.AdaptRemote(remoteRecvId, list));
        if (ok)
        {
            Assert.Equal(resent!, list.Select(m => m[0]).ToArray());
            Assert.Equal(resent!.Length, cache.MessageQueueCount);
            Assert.Equal(12, cache.SendId);
        }
        else
        {
            Assert.Empty(list);
            Assert.Equal(5, cache.MessageQueueCount);
        }
    }

    [Fact]
    public void Popping_an_empty_queue_and_clearing()
    {
        var cache = new NetMessageCache();
        Assert.False(cache.PopMessageQueue());
        cache.AddMessageToQueue([1]);
        cache.AddReceiveCount();
        cache.Clear();
        Assert.Equal((0, 0, 0), (cache.SendId, cache.GetReceiveId(), cache.MessageQueueCount));
    }
}
