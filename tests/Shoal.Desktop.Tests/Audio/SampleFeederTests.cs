/*
 * Checks how SampleFeeder copies an interleaved clip into the caller's blocks: the frame count it
 * returns, the silence it writes past the end, looping and seeking. The tests share one stereo
 * clip whose values name their own frame and channel, so an expected block shows which frames were
 * read. Each test makes its own feeder, because filling and seeking move its position.
 */
using Shoal.Desktop.Audio;

namespace Shoal.Desktop.Tests.Audio;

public class SampleFeederTests
{
    // A stereo clip of five frames whose samples say where they came from: frame f, channel c = f + c / 10.
    private static float[] Clip() => Enumerable.Range(0, 10).Select(i => i / 2 + (i % 2) / 10f).ToArray();

    [Fact]
    public void A_clip_is_read_in_blocks_then_silence_after_its_end()
    {
        var feeder = new SampleFeeder(Clip(), 2);
        var block = new float[6];

        Assert.Equal(3, feeder.Fill(block));
        Assert.Equal([0f, 0.1f, 1f, 1.1f, 2f, 2.1f], block);
        Assert.False(feeder.Ended);

        // The block asks for three frames but only frames 3 and 4 are left, so the count is 2 and
        // the last two samples are zeros.
        Assert.Equal(2, feeder.Fill(block));
        Assert.Equal([3f, 3.1f, 4f, 4.1f, 0f, 0f], block);
        Assert.True(feeder.Ended);

        // Stale nines make sure the zeros come from this call and not from the one before.
        block.AsSpan().Fill(9);
        Assert.Equal(0, feeder.Fill(block));
        Assert.All(block, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_looping_clip_wraps_inside_a_block_and_never_ends()
    {
        var feeder = new SampleFeeder(Clip(), 2) { Loop = true };
        feeder.Seek(3);
        var block = new float[8];

        // Starting at frame 3, the four frames are 3, 4, 0 and 1, which leaves the position at 2.
        Assert.Equal(4, feeder.Fill(block));
        Assert.Equal([3f, 3.1f, 4f, 4.1f, 0f, 0.1f, 1f, 1.1f], block);
        Assert.Equal(2, feeder.Position);
        Assert.False(feeder.Ended);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(2, 2)]
    [InlineData(99, 5)]
    public void Seeking_is_clamped_to_the_clip(long frame, long expected)
    {
        var feeder = new SampleFeeder(Clip(), 2);

        feeder.Seek(frame);

        Assert.Equal(expected, feeder.Position);
    }

    [Fact]
    public void An_empty_looping_clip_gives_silence_instead_of_spinning()
    {
        var feeder = new SampleFeeder([], 1) { Loop = true };
        var block = new float[4] { 1, 1, 1, 1 };

        Assert.Equal(0, feeder.Fill(block));
        Assert.All(block, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_block_must_hold_whole_frames()
    {
        var feeder = new SampleFeeder(Clip(), 2);

        // Three samples are one and a half stereo frames.
        Assert.Throws<ArgumentException>(() => feeder.Fill(new float[3]));
    }
}
