/*
 * Checks the raylib audio backend by stepping it with chosen frame times and measuring the mix
 * that reaches the output. A test picks the ALSA device before it creates the backend, since
 * creation opens the device or falls back to silence. MixedOutput is attached once the backend
 * exists and detached in a finally block, before the using statement disposes the backend. Voice
 * time moves by the seconds passed to Update, so waiting for sound polls with Update(0f), which
 * leaves that time where it was.
 */
using Shoal.Desktop.Audio;
using Shoal.Desktop.Tests.Support;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Audio;

public class RaylibAudioBackendTests
{
    /// <summary>
    /// Reads the fixture from the test's output folder and makes a new clip on each call. The time
    /// checks below rely on its length of about half a second.
    /// </summary>
    private static AudioClip Tone() => SoundFiles.ToClip(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.wav")), "tone");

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
            // Comparing the whole list makes a repeated warning, or any other warning, fail the
            // test as well.
            Assert.Equal([AudioDeviceProbe.NoDeviceWarning], warnings);
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting warnings from
            // later tests.
            Log.OnLogMessage -= OnLog;
        }
    }

    [Fact]
    public void A_voice_plays_its_clip_to_the_device_keeps_time_and_ends()
    {
        AlsaConfig.UseNullDevice();
        using var backend = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Create());
        MixedOutput.Attach();
        try
        {
            var voice = backend.CreateVoice();
            MixedOutput.TakePeak();
            voice.Play(Tone(), 0f);

            // The tone is at half volume: the mix shows it.
            Assert.True(MixedOutput.Until(() => backend.Update(0f), () => MixedOutput.PeakMilli > 300), $"peak {MixedOutput.PeakMilli / 1000f}");

            // Time follows the frame time; past the end the voice stops.
            backend.Update(0.2f);
            Assert.True(voice.IsPlaying);
            Assert.InRange(voice.Time, 0.19f, 0.21f);
            // 0.2 + 0.4 = 0.6 seconds lies past the end of the tone, so the voice stops and its
            // time returns to 0.
            backend.Update(0.4f);
            Assert.False(voice.IsPlaying);
            Assert.Equal(0f, voice.Time);

            // What was queued plays out, then the device hears nothing more of it.
            Assert.True(MixedOutput.Until(() => backend.Update(0f), MixedOutput.Silent));
        }
        finally
        {
            MixedOutput.Detach();
        }
    }

    [Fact]
    public void Looping_pausing_muting_and_stopping_do_what_they_say()
    {
        AlsaConfig.UseNullDevice();
        using var backend = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Create());
        MixedOutput.Attach();
        try
        {
            var voice = backend.CreateVoice();
            voice.Loop = true;
            voice.Play(Tone(), 0.4f);
            // Starting at 0.4 and moving 0.3 gives 0.7, which wraps round the half-second tone to
            // about 0.2.
            backend.Update(0.3f);
            Assert.True(voice.IsPlaying);
            Assert.InRange(voice.Time, 0.19f, 0.21f);

            voice.Pause();
            backend.Update(1f);
            Assert.True(voice.IsPaused);
            Assert.InRange(voice.Time, 0.19f, 0.21f);
            voice.Resume();

            voice.Mute = true;
            // Muting silences the voice but does not hold its clock: 0.2 + 0.1 gives 0.3.
            backend.Update(0.1f);
            Assert.InRange(voice.Time, 0.29f, 0.31f);
            Assert.True(MixedOutput.Until(() => backend.Update(0f), MixedOutput.Silent), "a muted voice is still heard");

            voice.Mute = false;
            Assert.True(MixedOutput.Until(() => backend.Update(0f), () => MixedOutput.PeakMilli > 300), "an unmuted voice is not heard");

            voice.Stop();
            Assert.False(voice.IsPlaying);
            Assert.True(MixedOutput.Until(() => backend.Update(0f), MixedOutput.Silent), "a stopped voice is still heard");

            voice.Dispose();
            Assert.Equal(0, backend.VoiceCount);
        }
        finally
        {
            MixedOutput.Detach();
        }
    }

    [Fact]
    public void An_audio_source_in_the_frame_loop_plays_an_MP3_through_the_device()
    {
        AlsaConfig.UseNullDevice();
        EngineRuntime.BeginTest();
        var clock = new ManualClock();
        EngineClock.Use(clock);
        try
        {
            // The loop and the backend are disposed at the end of this inner block, before EndTest
            // runs in the outer finally.
            using var loop = new FrameLoop();
            using var backend = Assert.IsType<RaylibAudioBackend>(RaylibAudioBackend.Create());
            EngineSystems.Install(loop, audio: backend);
            MixedOutput.Attach();
            try
            {
                var clip = SoundFiles.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.mp3")), "Audios/tone.mp3");
                Assert.Equal("tone", clip.Name);
                Assert.Equal("Audios/tone.mp3", clip.AssetName);
                var speaker = new SceneObject("Speaker");
                var source = speaker.AddComponent<AudioSource>();
                source.Clip = clip;
                source.Play();

                // Frames of one millisecond let the mix catch up while using up little of the
                // clip.
                Assert.True(MixedOutput.Until(() => loop.RunFrames(1, 0.001), () => MixedOutput.PeakMilli > 300), "the source is not heard");
                Assert.True(source.IsPlaying);

                // 40 frames of 0.02 seconds make 0.8 seconds, enough to run the clip out, as the
                // source does not loop.
                loop.RunFrames(40, 0.02);
                Assert.False(source.IsPlaying);
            }
            finally
            {
                MixedOutput.Detach();
            }
        }
        finally
        {
            EngineRuntime.EndTest();
            Shoal.Testing.TestThread.Leave();
        }
    }
}
