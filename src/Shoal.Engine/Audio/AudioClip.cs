using NAudio.Wave;
using NVorbis;

namespace Shoal.Engine;

/// <summary>
/// A decoded sound: interleaved float samples (-1..1) with their channel count and sample rate.
/// Made from WAV or OGG Vorbis files by <see cref="Decode"/>; audio sources play it through the
/// audio backend, and its <see cref="Length"/> tells how long one play lasts.
/// </summary>
public sealed class AudioClip : IAsset
{
    private string? _assetName;
    /// <summary>Creates a clip from interleaved samples.</summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        }

        Name = name ?? string.Empty;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The name the asset was loaded under (its resource or bundle path); its name when made in code.</summary>
    public string AssetName
    {
        get => _assetName ?? Name;
        set => _assetName = value;
    }

    /// <summary>The clip's name: the asset's file name without folder and extension.</summary>
    public string Name { get; set; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples.</summary>
    public float[] Data { get; }

    /// <summary>Decodes a WAV or OGG Vorbis file, recognised by its first bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or are damaged.</exception>
    public static AudioClip Decode(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (fileBytes.Length >= 12 && fileBytes[0] == 'R' && fileBytes[1] == 'I' && fileBytes[2] == 'F' && fileBytes[3] == 'F')
        {
            return FromWav(fileBytes, name);
        }

        if (fileBytes.Length >= 4 && fileBytes[0] == 'O' && fileBytes[1] == 'g' && fileBytes[2] == 'g' && fileBytes[3] == 'S')
        {
            return FromOgg(fileBytes, name);
        }

        throw new InvalidDataException($"Sound '{name}' is neither a WAV nor an OGG file.");
    }

    /// <summary>Decodes a WAV file (PCM 8/16/24/32-bit or IEEE float).</summary>
    public static AudioClip FromWav(byte[] fileBytes, string name)
    {
        try
        {
            using var reader = new WaveFileReader(new MemoryStream(fileBytes, writable: false));
            var format = reader.WaveFormat;
            var provider = reader.ToSampleProvider();
            var samples = ReadAll(provider.Read, (int)Math.Min(int.MaxValue, reader.SampleCount * format.Channels));
            return new AudioClip(name, samples, format.Channels, format.SampleRate);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or EndOfStreamException or InvalidOperationException)
        {
            throw new InvalidDataException($"Sound '{name}' is not a readable WAV file: {e.Message}", e);
        }
    }

    /// <summary>Decodes an OGG Vorbis file.</summary>
    public static AudioClip FromOgg(byte[] fileBytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(fileBytes, writable: false), closeOnDispose: true);
            var expected = reader.TotalSamples > 0 ? (int)Math.Min(int.MaxValue / 2, reader.TotalSamples * reader.Channels) : 0;
            var samples = ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), expected);
            return new AudioClip(name, samples, reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Sound '{name}' is not a readable OGG Vorbis file: {e.Message}", e);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip {Name} ({Length:F2} s, {Channels} ch, {Frequency} Hz)";

    private static float[] ReadAll(Func<float[], int, int, int> read, int expected)
    {
        var buffer = new float[Math.Max(expected, 4096)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
            }

            var got = read(buffer, filled, buffer.Length - filled);
            if (got <= 0)
            {
                break;
            }

            filled += got;
        }

        if (filled != buffer.Length)
        {
            Array.Resize(ref buffer, filled);
        }

        return buffer;
    }
}
