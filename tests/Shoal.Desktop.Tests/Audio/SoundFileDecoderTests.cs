/*
 * Decodes small sound files with SoundFileDecoder and compares the result with what the files are
 * known to hold. Sniff names the format from the bytes, and Decode turns the same bytes into
 * samples, with a name that is used in its error messages. The checks use ranges where a codec may
 * change the signal, and one test measures the pitch, which channel count, rate and length would
 * not reveal.
 */
using Shoal.Desktop.Audio;

namespace Shoal.Desktop.Tests.Audio;

public class SoundFileDecoderTests
{
    /// <summary>
    /// Reads from the test's output folder, so the fixtures must be copied there by the build.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    [Theory]
    [InlineData("tone.wav", "wav", 1, 22050, 0.5)]
    [InlineData("tone.ogg", "ogg", 1, 22050, 0.5)]
    [InlineData("tone.mp3", "mp3", 1, 22050, 0.5)]
    [InlineData("stereo.wav", "wav", 2, 44100, 0.1)]
    public void Sound_files_decode_to_their_channels_rate_and_length(string file, string kind, int channels, int rate, double seconds)
    {
        var data = Fixture(file);

        Assert.Equal(kind, SoundFileDecoder.Sniff(data));
        var sound = SoundFileDecoder.Decode(data, file);

        Assert.Equal(channels, sound.Channels);
        Assert.Equal(rate, sound.SampleRate);
        // MP3 frames pad the start and end a little.
        Assert.InRange(sound.Seconds, seconds - 0.01, seconds + 0.08);

        // A tone at half volume: the peak is near 0.5, never beyond full scale.
        var peak = sound.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 1.0f);
    }

    [Fact]
    public void The_440_Hz_tone_crosses_zero_about_880_times_a_second()
    {
        var sound = SoundFileDecoder.Decode(Fixture("tone.wav"), "tone");
        var crossings = 0;
        for (var i = 1; i < sound.Samples.Length; i++)
        {
            // A crossing counts on the sample after the sign changed, and not on a zero itself. So
            // 0.1, 0, -0.1 counts once, at -0.1, and not twice.
            crossings += Math.Sign(sound.Samples[i]) != Math.Sign(sound.Samples[i - 1]) && sound.Samples[i] != 0 ? 1 : 0;
        }

        // A sine crosses zero twice in each cycle, so 440 Hz gives 880 a second, or about 440
        // crossings in this half-second file.
        Assert.InRange(crossings / sound.Seconds, 860, 900);
    }

    /// <summary>
    /// The first case matches no known format. The other two start like a WAV and an OGG file but
    /// hold no sound, so they pass the format check and must fail in the decoder, with a message
    /// that names the format.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0 }, "is not a WAV, OGG or MP3 file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "could not be decoded as WAV")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 }, "could not be decoded as OGG")]
    public void Bad_sound_data_is_refused_with_the_sound_name(byte[] data, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => SoundFileDecoder.Decode(data, "Audios/bad"));

        Assert.Contains("Audios/bad", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
