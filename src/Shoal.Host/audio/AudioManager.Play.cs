using Shoal.Engine;

namespace Shoal.Host.Audio;

public sealed partial class AudioManager
{
    /// <summary>Plays the built-in music at <paramref name="music"/> (a path such as "Audios/Lobby") unless that music is already playing.</summary>
    public void PlayMusic(string music)
    {
        // Clips are named without their folder: "Audios/Lobby" plays as "Lobby".
        if (IsPlayingMusic(ClipNameOf(music)))
        {
            return;
        }

        PlayMusic(_builtinClips.Load(music), 1f);
    }

    /// <summary>Plays <paramref name="clip"/> as the music from its start, with <paramref name="volum"/> as the (stored) music volume scale.</summary>
    public void PlayMusic(AudioClip? clip, float volum = 1f)
    {
        _musicAudio.Clip = clip;
        SetBGMVolumScale(volum);
        if (clip is null)
        {
            // A source left without a clip is silent: the music that played before stops too.
            _musicAudio.Stop();
            return;
        }

        _musicAudio.Play();
    }

    /// <summary>Plays the music at an asset path in the bundles.</summary>
    public void PlayMusicEx(string asset, float volum = 1f) => PlayMusic(LoadAsset(asset), volum);

    /// <summary>Plays the built-in effect at <paramref name="effectSoundName"/> ("Audios/Btn_Click").</summary>
    public void PlayEffectSound2D(string effectSoundName, bool loop = false) =>
        PlayEffectSound2D(_builtinClips.Load(effectSoundName), loop);

    /// <summary>Plays an effect on the first idle source; when all are busy the first source is cut off and reused. Nothing for no clip.</summary>
    public void PlayEffectSound2D(AudioClip? clip, bool loop = false)
    {
        if (clip is null)
        {
            return;
        }

        var source = audioSourceList.FirstOrDefault(s => !s.IsPlaying);
        if (source is null)
        {
            source = audioSourceList[0];
            source.Stop();
        }

        source.Loop = loop;
        source.Clip = clip;
        source.Volume = _soundOn ? _effectVolumScale : 0f;
        source.Play();
    }

    /// <summary>Plays the effect at an asset path in the bundles, with <paramref name="volume"/> as the (stored) effect volume scale.</summary>
    public void PlayEffectSound2DEx(string asset, float volume = 1f, bool loop = false)
    {
        var clip = LoadAsset(asset);
        SetEffectSoundVolumScale(volume);
        PlayEffectSound2D(clip, loop);
    }

    /// <summary>Stops the music.</summary>
    public void StopMusic() => _musicAudio.Stop();

    /// <summary>Stops every playing effect whose clip is named <paramref name="effectSoundName"/>.</summary>
    public void StopEffectSound(string effectSoundName)
    {
        foreach (var source in audioSourceList)
        {
            if (source.IsPlaying && source.Clip?.Name == effectSoundName)
            {
                source.Stop();
            }
        }
    }

    /// <summary>Stops every playing effect of <paramref name="clip"/>'s name.</summary>
    public void StopEffectSound(AudioClip? clip)
    {
        if (clip is not null)
        {
            StopEffectSound(clip.Name);
        }
    }

    /// <summary>Stops the first playing effect named after the file of an asset path ("Sounds/fx/coin.mp3" → "coin"); only one.</summary>
    public void StopEffectSoundEx(string asset)
    {
        var name = ClipNameOf(asset);
        foreach (var source in audioSourceList)
        {
            if (source.IsPlaying && source.Clip?.Name == name)
            {
                source.Stop();
                return;
            }
        }
    }

    /// <summary>Stops every effect.</summary>
    public void StopAllEffectSound()
    {
        foreach (var source in audioSourceList)
        {
            source.Stop();
        }
    }

    /// <summary>True while the music plays.</summary>
    public bool IsPlayingMusic() => _musicAudio.IsPlaying;

    /// <summary>True while the music plays a clip named <paramref name="music"/>.</summary>
    public bool IsPlayingMusic(string music) => _musicAudio.IsPlaying && _musicAudio.Clip?.Name == music;

    /// <summary>True while some effect source plays a clip named <paramref name="effectSoundName"/>.</summary>
    public bool IsPlayingEffectSound(string effectSoundName) =>
        audioSourceList.Any(s => s.IsPlaying && s.Clip?.Name == effectSoundName);

    // The part between the last "/" and the last "."; a name without a "." is taken whole.
    internal static string ClipNameOf(string asset)
    {
        var slash = asset.LastIndexOf('/');
        var start = slash + 1;
        var dot = asset.LastIndexOf('.');
        return dot > start ? asset[start..dot] : asset[start..];
    }

    private static AudioClip? LoadAsset(string asset)
    {
        var loader = AssetAudio;
        if (loader is null)
        {
            Log.Warning("No asset bundles are set up; the sound " + asset + " cannot be loaded.");
            return null;
        }

        return loader.LoadAudio(asset);
    }
}
