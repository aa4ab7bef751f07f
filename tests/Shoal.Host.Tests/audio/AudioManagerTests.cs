/*
 * Exercises the audio manager's music source, its pool of effect sources, the stored volumes and
 * switches, and the sounds that windows make on opening and closing. Each test runs in its own UI
 * sandbox, since xUnit builds a new instance of the class per test. It takes
 * AudioManager.Instance, plays clips made in memory, by built-in path or through a bundle loader,
 * then reads the sources and StoredSettings back. Settings meant to be read at start have to be
 * stored before the test first takes Instance.
 */
using Shoal.Engine;
using Shoal.Host.Tests.UI;

namespace Shoal.Host.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose()
    {
        // AssetAudio is static and outlives the test. The test that runs without asset bundles
        // needs it to be null, so it is cleared after each test.
        AudioManager.AssetAudio = null;
        _ui.Dispose();
    }

    /// <summary>
    /// The clip is mono at 1000 samples a second, so the default 2 seconds gives 2000 silent
    /// samples. Silence is enough because the tests check state, not sound.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 2f) => new(name, new float[(int)(1000 * seconds)], 1, 1000);

    private sealed class BundleSounds : IAudioAssetLoader
    {
        /// <summary>
        /// Finds a clip for whatever path it is given and names it after the file, so
        /// "Sounds/fx/coin.mp3" gives a clip called "coin", the name the tests later ask for.
        /// </summary>
        public AudioClip? LoadAudio(string asset) => Clip(Path.GetFileNameWithoutExtension(asset));
    }

    /// <summary>
    /// Returns those of the four audio keys that exist, so an empty result means that starting up
    /// wrote no defaults.
    /// </summary>
    private static string[] StoredKeys() => new[] { "bgmVolumScale", "effVolumScale", "bgmVolumOn", "effVolumOn" }.Where(StoredSettings.HasKey).ToArray();

    [Fact]
    public void The_first_start_plays_music_at_full_and_effects_at_half_and_stores_nothing()
    {
        var audio = AudioManager.Instance;

        Assert.True(audio.MusicOn && audio.SoundOn);
        Assert.Equal((1f, 0.5f), (audio.GetBGMVolumScale(), audio.GetEffectSoundVolumScale()));
        Assert.Equal(1f, audio.MusicSource.Volume);
        Assert.True(audio.MusicSource.Loop);
        Assert.Equal(20, audio.audioSourceList.Count);
        Assert.Equal("AudioSource:1", audio.audioSourceList[0].Name);
        Assert.Equal("AudioSource:20", audio.audioSourceList[^1].Name);
        Assert.All(audio.audioSourceList, s => Assert.Equal(0.5f, s.Volume));
        Assert.All(audio.audioSourceList, s => Assert.False(s.IsPlaying || s.Loop));
        Assert.Equal("DDOLGameObject", audio.SceneObject.Name);
        Assert.Empty(StoredKeys());
    }

    [Fact]
    public void Stored_switches_are_read_at_start_and_music_that_is_off_still_plays_silently()
    {
        // The switch is stored inverted: 1 means off, while 0 or a missing key means on.
        StoredSettings.SetInt("bgmVolumOn", 1);
        StoredSettings.SetFloat("effVolumScale", 0.8f);
        var audio = AudioManager.Instance;

        Assert.False(audio.MusicOn);
        Assert.Equal(0f, audio.MusicSource.Volume);
        Assert.All(audio.audioSourceList, s => Assert.Equal(0.8f, s.Volume));
        audio.PlayMusic(Clip("lobby"), 0.6f);
        Assert.True(audio.IsPlayingMusic("lobby"));
        // Playing with the music switched off leaves the source at 0, yet the requested 0.6 is
        // still stored as the scale.
        Assert.Equal(0f, audio.MusicSource.Volume);
        Assert.Equal(0.6f, StoredSettings.GetFloat("bgmVolumScale"));
    }

    [Fact]
    public void Music_by_name_is_not_restarted_while_it_plays_and_sets_the_scale_to_one()
    {
        var audio = AudioManager.Instance;
        audio.PlayMusic(Clip("other"), 0.3f);
        Assert.Equal(0.3f, StoredSettings.GetFloat("bgmVolumScale"));

        // No volume is passed, so the scale goes from the 0.3 just stored back to 1.
        audio.PlayMusic("Audios/Wnd_Open");
        Assert.True(audio.IsPlayingMusic("Wnd_Open"));
        Assert.Equal(1f, StoredSettings.GetFloat("bgmVolumScale"));
        _ui.Frame(0.05);
        var position = audio.MusicSource.Time;
        Assert.True(position > 0f);
        audio.PlayMusic("Audios/Wnd_Open");
        // No frame runs between the two readings, so an equal position proves the second call left
        // the playing clip alone. A restart would have put it back to 0.
        Assert.Equal(position, audio.MusicSource.Time);

        // A name that cannot be found still ends the music that was playing, and is logged as
        // information.
        audio.PlayMusic("Audios/NoSuchMusic");
        Assert.False(audio.IsPlayingMusic());
        Assert.Contains("资源不存在path:Audios/NoSuchMusic", _ui.Logged.Infos);
    }

    [Fact]
    public void The_21st_effect_cuts_off_the_first_source_and_plays_on_it()
    {
        var audio = AudioManager.Instance;
        for (var i = 1; i <= 20; i++)
        {
            // The clips loop so that all twenty sources stay busy and the next effect finds none
            // free.
            audio.PlayEffectSound2D(Clip("fx" + i), loop: true);
        }

        audio.PlayEffectSound2D(Clip("fx21"));
        Assert.Equal("fx21", audio.audioSourceList[0].Clip!.Name);
        // The source had been looping fx1, so this checks that the loop flag is set anew for each
        // effect and not carried over.
        Assert.False(audio.audioSourceList[0].Loop);
        Assert.True(audio.audioSourceList[0].IsPlaying);
        Assert.False(audio.IsPlayingEffectSound("fx1"));
        Assert.True(audio.IsPlayingEffectSound("fx2") && audio.IsPlayingEffectSound("fx20"));

        // Frees the fifth source while the others stay busy. The next effect has to take index 4
        // and cut nothing off.
        audio.audioSourceList[4].Stop();
        audio.PlayEffectSound2D(Clip("fx22"));
        Assert.Equal("fx22", audio.audioSourceList[4].Clip!.Name);
        // A null clip is ignored and does not take a source or stop one.
        audio.PlayEffectSound2D((AudioClip?)null);
        Assert.True(audio.IsPlayingEffectSound("fx22"));
    }

    [Fact]
    public void Turning_sound_off_silences_playing_effects_while_a_new_scale_waits_for_the_next_effect()
    {
        var audio = AudioManager.Instance;
        audio.PlayEffectSound2D(Clip("coin"), loop: true);
        audio.SetEffectSoundVolumScale(0.9f);
        // The effect already playing keeps the volume it started with. Only the next one, on
        // source 1, starts at 0.9.
        Assert.Equal(0.5f, audio.audioSourceList[0].Volume);
        audio.PlayEffectSound2D(Clip("gem"));
        Assert.Equal(0.9f, audio.audioSourceList[1].Volume);

        audio.SoundOn = false;
        Assert.All(audio.audioSourceList, s => Assert.Equal(0f, s.Volume));
        Assert.Equal(1, StoredSettings.GetInt("effVolumOn"));
        audio.SoundOn = true;
        // Switching sound back on applies the current scale to the whole pool, so source 0 also
        // moves from its old 0.5 to 0.9.
        Assert.All(audio.audioSourceList, s => Assert.Equal(0.9f, s.Volume));
        Assert.Equal(0, StoredSettings.GetInt("effVolumOn"));

        audio.MusicOn = false;
        Assert.Equal((0f, 1), (audio.MusicSource.Volume, StoredSettings.GetInt("bgmVolumOn")));
        audio.SetBGMVolumScale(0.4f);
        // A scale set while music is off is kept but not heard. Switching music on then brings the
        // source to 0.4.
        Assert.Equal(0f, audio.MusicSource.Volume);
        audio.MusicOn = true;
        Assert.Equal(0.4f, audio.MusicSource.Volume);
    }

    [Fact]
    public void Every_change_is_saved_to_disk_at_once()
    {
        AudioManager.Instance.SetEffectSoundVolumScale(0.25f);
        var file = Path.Combine(_ui.DataPath, StoredSettings.FileName);
        Assert.True(File.Exists(file));
        // Reloading makes the next read come from the file, so the value cannot pass merely
        // because it was still in memory.
        StoredSettings.Reload();
        Assert.Equal(0.25f, StoredSettings.GetFloat("effVolumScale"));
    }

    [Fact]
    public void Bundle_effects_store_their_volume_and_StopEffectSoundEx_stops_only_the_first_of_that_name()
    {
        AudioManager.AssetAudio = new BundleSounds();
        var audio = AudioManager.Instance;
        audio.PlayEffectSound2DEx("Sounds/fx/coin.mp3");
        audio.PlayEffectSound2DEx("Sounds/fx/coin.mp3");
        // No volume was given, so the default of 1 is stored in place of the 0.5 that effects
        // start with.
        Assert.Equal(1f, StoredSettings.GetFloat("effVolumScale"));

        audio.StopEffectSoundEx("Sounds/fx/coin.mp3");
        Assert.Equal(new[] { false, true }, audio.audioSourceList.Take(2).Select(s => s.IsPlaying));
        // Source 0 is free again, so two coins now play. StopEffectSound must stop both for the
        // last check to hold, unlike the Ex variant, which left the second one running.
        audio.PlayEffectSound2D(Clip("coin"));
        audio.StopEffectSound("coin");
        Assert.False(audio.IsPlayingEffectSound("coin"));
    }

    [Fact]
    public void Without_asset_bundles_a_bundle_sound_plays_nothing()
    {
        var audio = AudioManager.Instance;
        // No loader is set here, so both calls must return quietly without starting a source.
        audio.PlayEffectSound2DEx("Sounds/fx/coin.mp3", 0.7f);
        audio.PlayMusicEx("Sounds/bgm.ogg");
        Assert.False(audio.IsPlayingEffectSound("coin"));
        Assert.False(audio.IsPlayingMusic());
    }

    [Fact]
    public void Stop_pause_and_mute_reach_the_music_and_every_effect()
    {
        var audio = AudioManager.Instance;
        audio.PlayMusic(Clip("bgm"));
        audio.PlayEffectSound2D(Clip("fx"));
        audio.Pause();
        // A paused source reports that it is not playing, the same as a stopped one. UnPause is
        // what tells them apart, by bringing both back.
        Assert.False(audio.IsPlayingMusic() || audio.IsPlayingEffectSound("fx"));
        audio.UnPause();
        Assert.True(audio.IsPlayingMusic() && audio.IsPlayingEffectSound("fx"));
        audio.SetMute(true);
        Assert.True(audio.MusicSource.Mute && audio.audioSourceList.All(s => s.Mute));
        audio.Stop();
        Assert.False(audio.IsPlayingMusic() || audio.IsPlayingEffectSound("fx"));
    }

    [Fact]
    public void The_built_in_effects_play_by_path_and_windows_with_sounds_play_them_on_opening_and_closing()
    {
        var audio = AudioManager.Instance;
        audio.PlayEffectSound2D("Audios/Btn_Click");
        Assert.True(audio.IsPlayingEffectSound("Btn_Click"));

        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        // Set before the frame runs, because the opening sound is checked after that frame. The
        // closing sound is checked straight after Close, with no frame between.
        wnd.Audio = true;
        _ui.Frame();
        Assert.True(audio.IsPlayingEffectSound("Wnd_Open"));
        wnd.Close();
        Assert.True(audio.IsPlayingEffectSound("Wnd_Close"));

        var quiet = _ui.OpenWindow<ProbeWnd>("quiet");
        // Silences what the first window left playing, so any source still running at the end
        // would come from the quiet window, whose Audio is never set.
        audio.StopAllEffectSound();
        _ui.Frame();
        EngineObject.Destroy(quiet.SceneObject);
        _ui.Frame();
        Assert.DoesNotContain(audio.audioSourceList, s => s.IsPlaying);
    }

    /// <summary>
    /// Only the last path segment counts, and only its extension is dropped. In "a.b/c" the dot
    /// belongs to the folder, so the name is "c".
    /// </summary>
    [Theory]
    [InlineData("Sounds/fx/coin.mp3", "coin")]
    [InlineData("coin.wav", "coin")]
    [InlineData("Sounds/fx/coin", "coin")]
    [InlineData("a.b/c", "c")]
    public void A_running_sound_is_named_by_the_file_of_its_asset_path(string asset, string name) =>
        Assert.Equal(name, AudioManager.ClipNameOf(asset));
}
