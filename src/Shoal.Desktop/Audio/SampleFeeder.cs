namespace Shoal.Desktop.Audio;

/// <summary>
/// Reads a clip's interleaved samples out in blocks for an audio stream, from a read position that
/// can be moved, wrapping at the end when looping and giving silence once a clip that does not loop
/// has been read to its end.
/// </summary>
public sealed class SampleFeeder
{
    private readonly float[] _samples;
    private readonly int _channels;
    private long _frame;

    /// <summary>Creates a feeder over <paramref name="samples"/> (interleaved, <paramref name="channels"/> a frame).</summary>
    public SampleFeeder(float[] samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        _samples = samples;
        _channels = channels;
    }

    /// <summary>Sample frames in the clip.</summary>
    public long Frames => _samples.Length / _channels;

    /// <summary>The next frame to be read.</summary>
    public long Position => _frame;

    /// <summary>When true reading wraps to the start at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>True once a clip that does not loop has been read to its end.</summary>
    public bool Ended => !Loop && _frame >= Frames;

    /// <summary>Moves the read position to <paramref name="frame"/>, clamped to the clip.</summary>
    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, Frames);

    /// <summary>
    /// Fills <paramref name="block"/> (a whole number of frames) with the next frames: clip samples,
    /// then silence after the end of a clip that does not loop. Returns the frames of clip audio written.
    /// </summary>
    public int Fill(Span<float> block)
    {
        if (block.Length % _channels != 0)
        {
            throw new ArgumentException($"A block holds whole frames of {_channels} samples; got {block.Length} samples.", nameof(block));
        }

        var written = 0;
        var wantedFrames = block.Length / _channels;
        var frames = Frames;
        while (written < wantedFrames)
        {
            if (_frame >= frames)
            {
                if (!Loop || frames == 0)
                {
                    block[(written * _channels)..].Clear();
                    break;
                }

                _frame = 0;
            }

            var run = (int)Math.Min(wantedFrames - written, frames - _frame);
            _samples.AsSpan((int)(_frame * _channels), run * _channels).CopyTo(block[(written * _channels)..]);
            _frame += run;
            written += run;
        }

        return written;
    }
}
