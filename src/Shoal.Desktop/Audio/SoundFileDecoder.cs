using Raylib_cs;

namespace Shoal.Desktop.Audio;

/// <summary>
/// Decodes WAV, OGG Vorbis and MP3 files with the window library's decoders. CPU only: works
/// without an audio device, so sounds load the same on a machine that cannot play them.
/// </summary>
public static class SoundFileDecoder
{
    /// <summary>The file kind of <paramref name="data"/> judged by its first bytes ("wav", "ogg", "mp3"), or null.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
        {
            return "wav";
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return "ogg";
        }

        // An ID3 tag, or an MPEG audio frame header (eleven set sync bits, layer III).
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return "mp3";
        }

        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) == 0x02)
        {
            return "mp3";
        }

        return null;
    }

    /// <summary>
    /// Decodes a WAV, OGG or MP3 file recognised by its first bytes. Throws
    /// <see cref="InvalidDataException"/> naming <paramref name="name"/> when the bytes are none of
    /// these or cannot be decoded.
    /// </summary>
    public static unsafe DecodedSound Decode(byte[] data, string name)
    {
        var kind = Sniff(data) ?? throw new InvalidDataException($"Sound '{name}' is not a WAV, OGG or MP3 file.");
        Wave wave;
        fixed (byte* bytes = data)
        {
            using var type = ("." + kind).ToUtf8Buffer();
            wave = Raylib.LoadWaveFromMemory(type.AsPointer(), bytes, data.Length);
        }

        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
            {
                throw new InvalidDataException($"Sound '{name}' could not be decoded as {kind.ToUpperInvariant()}.");
            }

            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                return new DecodedSound(new ReadOnlySpan<float>(samples, count).ToArray(), (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
