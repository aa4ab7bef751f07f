namespace Shoal.Desktop.Audio;

/// <summary>A sound file decoded to interleaved float samples (-1..1).</summary>
public sealed record DecodedSound(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public double Seconds => (double)Frames / SampleRate;
}
