/*
 * Tests AudioSource playback without sound hardware: a silent backend is installed and time moves
 * only when a test steps frames. Each test builds a clip of known length, plays it, steps the
 * fixture and compares the playback time. The constructor needs the fixture's loop, which the
 * field initializer has already made, to install the engine systems on it.
 */
namespace Shoal.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public AudioSourceTests()
    {
        AudioOutput.Backend = new SilentAudioBackend();
        EngineSystems.Install(_engine.Loop);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// At 1000 mono samples per second the array size sets the length: 0.5 s becomes 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 1000)], 1, 1000);

    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Without_a_sound_card_a_clip_still_plays_for_its_length()
    {
        var source = Source(Clip(0.5f));
        source.Play();
        _engine.Frames(4, 0.1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 2);
        // The total is now 0.6 s, past the clip's 0.5 s, so playback ends by itself.
        _engine.Frames(2, 0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_plays_until_stopped()
    {
        var source = Source(Clip(0.3f), loop: true);
        source.Play();
        _engine.Frames(4, 0.1);
        Assert.True(source.IsPlaying);
        // 0.4 s played of a 0.3 s clip wraps to about 0.1 s.
        Assert.InRange(source.Time, 0.05f, 0.15f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Pause_holds_time_and_resume_goes_on_mute_keeps_time_running()
    {
        var source = Source(Clip(1f));
        source.Play();
        _engine.Frames(2, 0.1);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // These 0.5 s must not count: time stays at 0.2 s, and the three muted frames after
        // UnPause bring it to 0.5 s.
        _engine.Frames(5, 0.1);
        Assert.Equal(0.2f, source.Time, 2);
        source.UnPause();
        source.Mute = true;
        _engine.Frames(3, 0.1);
        Assert.Equal(0.5f, source.Time, 2);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_does_nothing_and_disabling_stops()
    {
        var silent = new SceneObject("x").AddComponent<AudioSource>();
        silent.Play();
        Assert.False(silent.IsPlaying);

        var source = Source(Clip(1f));
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }
}
