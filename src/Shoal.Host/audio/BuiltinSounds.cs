using NAudio.Utils;
using NAudio.Wave;

namespace Shoal.Host.Audio;

/// <summary>
/// The framework's own sounds, synthesised: the click, the window open and close sweeps and the
/// two answer chimes of the message box. Their WAV files under BuiltinResources/Audios are made by
/// <see cref="Write"/>; a test checks that the shipped files are what this code makes.
/// </summary>
internal static class BuiltinSounds
{
    /// <summary>Sample rate of the generated files.</summary>
    public const int SampleRate = 22050;

    /// <summary>The sounds, by their resource path under the built-in resources (without extension).</summary>
    public static readonly IReadOnlyList<string> Paths =
    [
        "Audios/Btn_Click",
        "Audios/Wnd_Open",
        "Audios/Wnd_Close",
        "Audios/clickBtn_OK",
        "Audios/clickBtn_cancel",
    ];

    /// <summary>The mono samples (-1..1) of a sound.</summary>
    public static float[] Samples(string path) => path switch
    {
        "Audios/Btn_Click" => Click(),
        "Audios/Wnd_Open" => Sweep(420f, 880f, 0.18f, 0.45f),
        "Audios/Wnd_Close" => Sweep(880f, 420f, 0.16f, 0.4f),
        "Audios/clickBtn_OK" => Chime([(880f, 0.07f), (1320f, 0.16f)], 0.45f),
        "Audios/clickBtn_cancel" => Chime([(660f, 0.07f), (440f, 0.16f)], 0.4f),
        _ => throw new ArgumentException($"\"{path}\" is not one of the built-in sounds.", nameof(path)),
    };

    /// <summary>The WAV file (16-bit PCM, mono) of a sound.</summary>
    public static byte[] Wav(string path)
    {
        var samples = Samples(path);
        using var output = new MemoryStream();
        using (var writer = new WaveFileWriter(new IgnoreDisposeStream(output), new WaveFormat(SampleRate, 16, 1)))
        {
            var pcm = new byte[samples.Length * 2];
            for (var i = 0; i < samples.Length; i++)
            {
                var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
                pcm[2 * i] = (byte)value;
                pcm[(2 * i) + 1] = (byte)(value >> 8);
            }

            writer.Write(pcm, 0, pcm.Length);
        }

        return output.ToArray();
    }

    /// <summary>Writes every sound as "path.wav" below <paramref name="builtinFolder"/>.</summary>
    public static void Write(string builtinFolder)
    {
        foreach (var path in Paths)
        {
            var file = Path.Combine(builtinFolder, path + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Wav(path));
        }
    }

    // A short tick: a high partial that dies away in a few milliseconds over a soft thump.
    private static float[] Click()
    {
        var samples = new float[(int)(SampleRate * 0.06f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var tick = MathF.Sin(2f * MathF.PI * 2400f * t) * MathF.Exp(-t * 260f);
            var thump = MathF.Sin(2f * MathF.PI * 180f * t) * MathF.Exp(-t * 70f);
            samples[i] = 0.5f * ((0.7f * tick) + (0.5f * thump)) * Fade(i, samples.Length);
        }

        return samples;
    }

    // A pitch glide with a rounded envelope; the second harmonic makes it less bare.
    private static float[] Sweep(float fromHz, float toHz, float seconds, float gain)
    {
        var samples = new float[(int)(SampleRate * seconds)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var progress = (float)i / samples.Length;
            var frequency = fromHz + ((toHz - fromHz) * progress * progress * (3f - (2f * progress)));
            phase += 2f * MathF.PI * frequency / SampleRate;
            var envelope = MathF.Sin(MathF.PI * progress);
            samples[i] = gain * envelope * ((0.8f * MathF.Sin(phase)) + (0.2f * MathF.Sin(2f * phase))) * Fade(i, samples.Length);
        }

        return samples;
    }

    // Notes one after the other, each struck and ringing out.
    private static float[] Chime((float Hz, float Seconds)[] notes, float gain)
    {
        var total = notes.Sum(n => (int)(SampleRate * n.Seconds));
        var samples = new float[total];
        var offset = 0;
        foreach (var (hz, seconds) in notes)
        {
            var count = (int)(SampleRate * seconds);
            for (var i = 0; i < count; i++)
            {
                var t = (float)i / SampleRate;
                var attack = MathF.Min(1f, t / 0.004f);
                var decay = MathF.Exp(-t * 18f);
                var tone = (0.75f * MathF.Sin(2f * MathF.PI * hz * t)) + (0.25f * MathF.Sin(2f * MathF.PI * 2f * hz * t));
                samples[offset + i] = gain * attack * decay * tone * Fade(i, count);
            }

            offset += count;
        }

        return samples;
    }

    // A few milliseconds of fade at the very end, so no sound ends in a click of its own.
    private static float Fade(int index, int count)
    {
        const int fadeLength = SampleRate / 250;
        var left = count - index;
        return left >= fadeLength ? 1f : (float)left / fadeLength;
    }
}
