using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shoal.Desktop.Audio;
using Shoal.Desktop.Tests.Support;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Audio;

public unsafe class RaylibAudioBackendTests
{
    private static int _peakMilli;

    private static AudioClip Tone() => SoundFiles.ToClip(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.wav")), "tone");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMixed(void* buffer, uint frames)
    {
        // The device mixes stereo floats.
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var milli = (int)(peak * 1000);
        int seen;
        do
        {
            seen = Volatile.Read(ref _peakMilli);
        }
        while (milli > seen && Interlocked.CompareExchange(ref _peakMilli, milli, seen) != seen);
    }

    /// <summary>Feeds the backend in small frame steps until <paramref name="condition"/> holds or a bounded wait runs out.</summary>
    private static bool FeedUntil(RaylibAudioBackend backend, Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 5000;
        while (Environment.TickCount64 < deadline)
        {
            backend.Update(0f);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }

    private static int TakePeak() => Interlocked.Exchange(ref _peakMilli, 0);

    [Fact]
    public void Without_a_device_the_silent_backend_is_used_after_one_warning()
    {
        AlsaConfig.UseMissingDevice();
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        }

        Log.OnLogMessage += OnLog;
        try
        {
            var backend = RaylibAudioBackend.Create();

            Assert.IsType<SilentAudioBackend>(backend);
            Assert.Equal([AudioDeviceProbe.NoDeviceWarning], warnings);
        }
        finally
        {
            Log.OnLogMessage -= OnLog;
        }
    }

    [Fact]
    public void A_voice_plays_its_clip_to_the_device_keeps_time_and_ends()
    {
        AlsaConfig.UseNullDevice();
        using var backend = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Create());
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        try
        {
            var clip = Tone();
            var voice = backend.CreateVoice();
            TakePeak();
            voice.Play(clip, 0f);

            // The tone is at half volume: the mix shows it.
            Assert.True(FeedUntil(backend, () => Volatile.Read(ref _peakMilli) > 300), $"peak {_peakMilli / 1000f}");

            // Time follows the frame time; past the end the voice stops.
            backend.Update(0.2f);
            Assert.True(voice.IsPlaying);
            Assert.InRange(voice.Time, 0.19f, 0.21f);
            backend.Update(0.4f);
            Assert.False(voice.IsPlaying);
            Assert.Equal(0f, voice.Time);

            // What was queued plays out, then the device hears nothing more of it.
            Assert.True(FeedUntil(backend, () =>
            {
                TakePeak();
                Thread.Sleep(20);
                return Volatile.Read(ref _peakMilli) == 0;
            }));
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&OnMixed);
        }
    }

    [Fact]
    public void Looping_pausing_muting_and_stopping_do_what_they_say()
    {
        AlsaConfig.UseNullDevice();
        using var backend = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Create());
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        try
        {
            var voice = backend.CreateVoice();
            voice.Loop = true;
            voice.Play(Tone(), 0.4f);
            backend.Update(0.3f);
            Assert.True(voice.IsPlaying);
            Assert.InRange(voice.Time, 0.19f, 0.21f);

            voice.Pause();
            backend.Update(1f);
            Assert.True(voice.IsPaused);
            Assert.InRange(voice.Time, 0.19f, 0.21f);
            voice.Resume();

            voice.Mute = true;
            backend.Update(0.1f);
            Assert.InRange(voice.Time, 0.29f, 0.31f);
            Assert.True(FeedUntil(backend, () =>
            {
                TakePeak();
                Thread.Sleep(20);
                return Volatile.Read(ref _peakMilli) == 0;
            }), "a muted voice is still heard");

            voice.Mute = false;
            Assert.True(FeedUntil(backend, () => Volatile.Read(ref _peakMilli) > 300), "an unmuted voice is not heard");

            voice.Stop();
            Assert.False(voice.IsPlaying);
            Assert.True(FeedUntil(backend, () =>
            {
                TakePeak();
                Thread.Sleep(20);
                return Volatile.Read(ref _peakMilli) == 0;
            }), "a stopped voice is still heard");

            voice.Dispose();
            Assert.Equal(0, backend.VoiceCount);
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&OnMixed);
        }
    }
}
