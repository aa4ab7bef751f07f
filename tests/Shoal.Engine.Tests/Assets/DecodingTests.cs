/*
 * Checks that pictures, sounds and fonts are decoded from raw bytes into the engine's asset types,
 * and that unusable bytes end in an InvalidDataException. SkiaSharp encodes a tiny PNG and MakeWav
 * writes wave files in memory, so their expected pixels and samples are known exactly. The Ogg and
 * font tests read real files instead and compare rounded values or ranges. The class keeps no
 * mutable state, so no test depends on another.
 */
using SkiaSharp;

namespace Shoal.Engine.Tests.Assets;

public sealed class DecodingTests
{
    /// <summary>
    /// Ttf_metrics_come_from_the_font_file reads this path directly, so that test fails on a
    /// machine without the font there.
    /// </summary>
    private const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Png_decodes_bottom_row_first_without_premultiplied_alpha()
    {
        // 2 x 2: top row red and half-transparent green, bottom row blue and white.
        using var bitmap = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0, 255));
        bitmap.SetPixel(1, 0, new SKColor(0, 255, 0, 128));
        bitmap.SetPixel(0, 1, new SKColor(0, 0, 255, 255));
        bitmap.SetPixel(1, 1, new SKColor(255, 255, 255, 255));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);

        var texture = Texture2D.Decode(png.ToArray(), "tiny");

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Texture row 0 is the bottom one, so the picture's row 1 is read at y = 0 and its row 0
        // at y = 1.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));
        // Premultiplying by alpha 128 would have cut green from 255 to about 128; the full 255
        // shows the colour is stored straight.
        Assert.Equal(new Color32(0, 255, 0, 128), texture.GetPixel(1, 1));
    }

    [Fact]
    public void Damaged_picture_is_refused_and_load_image_keeps_the_texture()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }));
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(Array.Empty<byte>()));
        var texture = new Texture2D(3, 1);
        texture.SetPixel(1, 0, Color.Red);
        texture.Apply();
        // Taken after Apply, so that a later difference could only come from LoadImage, which
        // reports bad bytes by returning false where Decode throws.
        var version = texture.Version;
        Assert.False(texture.LoadImage("not a picture"u8));
        Assert.Equal((3, 1, version), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(1, 0));
    }

    [Fact]
    public void Set_pixels_wait_for_apply_before_the_version_moves()
    {
        var texture = new Texture2D(4, 4);
        var version = texture.Version;
        // The block fills row by row upwards from (1, 1): red (1, 1), green (2, 1), blue (1, 2),
        // white (2, 2).
        texture.SetPixels(1, 1, 2, 2, new[] { Color.Red, Color.Green, Color.Blue, Color.White });
        Assert.True(texture.HasPendingChanges);
        Assert.Equal(version, texture.Version);
        texture.Apply();
        Assert.False(texture.HasPendingChanges);
        Assert.Equal(version + 1, texture.Version);
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(1, 2));
        // The block would reach column and row 3 + 2 = 5 in a texture of 4, and it is rejected,
        // not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(3, 3, 2, 2, new Color[4]));
    }

    [Theory]
    [InlineData(1, 8000, 16)]
    [InlineData(2, 44100, 16)]
    [InlineData(1, 22050, 8)]
    public void Wav_decodes_its_length_channels_and_samples(int channels, int rate, int bits)
    {
        var frames = rate / 4; // a quarter of a second
        var wav = MakeWav(channels, rate, bits, frames, (frame, ch) => frame == 0 ? 0.5 : 0.0);

        var clip = AudioClip.Decode(wav, "beep");

        Assert.Equal("beep", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        // Rounding is needed because frames is cut to a whole number: 22050 / 4 gives 5512, which
        // lasts 0.24998 s.
        Assert.Equal(0.25f, clip.Length, 3);
        // One decimal leaves room for 8-bit steps: 0.5 is stored as 191, which reads back as
        // roughly 0.49.
        Assert.Equal(0.5f, clip.Data[0], 1);
        // Samples are interleaved, so index channels is the first sample of the second frame,
        // where the generator returns silence.
        Assert.Equal(0f, clip.Data[channels], 1);
    }

    [Fact]
    public void Ogg_vorbis_decodes_its_length_and_format()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));

        var clip = AudioClip.Decode(bytes, "tone");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.True(clip.Data.Max() > 0.5f, "a full-scale sine wave is in there");
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', 9, 9 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 })]
    public void Damaged_sound_is_refused_with_a_clear_error(byte[] bytes)
    {
        // The three inputs are too short for a header, a RIFF/WAVE header followed by stray bytes,
        // and an Ogg page cut off early. Each error must carry the clip name given to Decode.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "bad"));
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void Ttf_metrics_come_from_the_font_file()
    {
        var font = Font.FromFile(File.ReadAllBytes(SystemFont), "DejaVuSans");

        // Both metrics are positive fractions near or below one, not raw font units, and descent
        // is a distance rather than a negative coordinate.
        Assert.InRange(font.Metrics.Ascent, 0.7f, 1.1f);
        Assert.InRange(font.Metrics.Descent, 0.1f, 0.4f);
        Assert.True(font.Metrics.GetAdvance('W') > font.Metrics.GetAdvance('i') * 2);
        Assert.True(font.Metrics.HasGlyph('A'));
        Assert.False(font.Metrics.HasGlyph(0x4E2D)); // no Chinese in this font
        Assert.Equal(font.Metrics.GetAdvance(0x4E2D), font.Metrics.GetAdvance(0x4E2E)); // both the missing-glyph box
        Assert.NotNull(font.FileData);
    }

    [Fact]
    public void Damaged_font_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => Font.FromFile(new byte[] { 0, 1, 0, 0, 5, 5, 5 }, "bad"));
        Assert.Throws<InvalidDataException>(() => Font.FromFile(Array.Empty<byte>(), "empty"));
    }

    /// <summary>
    /// Builds a PCM wave file with the common 44-byte header, asking sample for a value from -1 to
    /// 1 per frame and channel. BinaryWriter writes integers little-endian, as RIFF requires, and
    /// the u8 literals as bare bytes without the length prefix a string would get.
    /// </summary>
    private static byte[] MakeWav(int channels, int rate, int bits, int frames, Func<int, int, double> sample)
    {
        var bytesPerSample = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataLength = frames * channels * bytesPerSample;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 header bytes plus the
        // samples.
        w.Write(36 + dataLength);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second; 44100 Hz with 2 channels of 2 bytes gives 176400.
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataLength);
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var v = sample(f, c);
                // 16-bit wave samples are signed around 0, but 8-bit ones are unsigned around 128,
                // so silence is written as 0 or 128.
                if (bits == 16) w.Write((short)(v * 32767));
                else w.Write((byte)(128 + v * 127));
            }
        }

        w.Flush();
        return ms.ToArray();
    }
}
