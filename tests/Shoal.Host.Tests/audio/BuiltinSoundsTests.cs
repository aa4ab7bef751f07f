using Shoal.Engine;

namespace Shoal.Host.Tests.Audio;

/// <summary>
/// The shipped framework sounds are the synthesiser's output. To make them again after changing
/// the synthesiser, run this class with SHOAL_WRITE_BUILTIN_SOUNDS=1 set: it writes the files into
/// the source tree first.
/// </summary>
public sealed class BuiltinSoundsTests
{
    private static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shoal.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Shoal.Host", "BuiltinResources");
            }
        }

        throw new DirectoryNotFoundException("The repository root (Shoal.slnx) is not above the test output.");
    }

    public static TheoryData<string> Paths => new(BuiltinSounds.Paths);

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_shipped_sound_is_the_synthesisers_and_reaches_the_output(string path)
    {
        var source = SourceFolder();
        if (Environment.GetEnvironmentVariable("SHOAL_WRITE_BUILTIN_SOUNDS") == "1")
        {
            BuiltinSounds.Write(source);
        }

        var expected = BuiltinSounds.Samples(path);
        foreach (var file in new[] { Path.Combine(source, path + ".wav"), Path.Combine(AppContext.BaseDirectory, "BuiltinResources", path + ".wav") })
        {
            Assert.True(File.Exists(file), file + " is missing");
            var clip = AudioClip.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            Assert.Equal((1, BuiltinSounds.SampleRate, expected.Length), (clip.Channels, clip.Frequency, clip.Samples));

            // 16-bit quantisation, and sine routines that may differ in their last bit between machines.
            var worst = expected.Zip(clip.Data, (a, b) => MathF.Abs(Math.Clamp(a, -1f, 1f) - b)).Max();
            Assert.True(worst <= 3f / short.MaxValue, $"{path}: samples differ by up to {worst}");
        }

        var peak = expected.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 1f);
        Assert.InRange(expected.Length / (float)BuiltinSounds.SampleRate, 0.03f, 0.5f);
        Assert.True(MathF.Abs(expected[^1]) < 0.01f, "a sound ends silent");
    }
}
