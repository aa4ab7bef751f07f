using Shoal.Engine;

namespace Shoal.Host.Audio;

/// <summary>
/// Background music and sound effects, with the player's two switches (music, sound) and two
/// volume scales kept in the stored settings. One looping music source and a fixed pool of
/// <see cref="EffectSourceCount"/> effect sources: an effect takes the first idle source, and when
/// all are busy the first source of the pool is cut off and reused. A persistent manager
/// (<see cref="DDOLSingleton{T}"/>), so it survives scene loads and the game's restart.
/// Sounds are named by built-in resource paths ("Audios/Btn_Click") or, in the operations ending
/// in Ex, by asset paths in the bundles; running sounds are identified by their clip's name.
/// </summary>
public sealed partial class AudioManager : DDOLSingleton<AudioManager>
{
    /// <summary>How many effects can sound at once.</summary>
    public const int EffectSourceCount = 20;

    /// <summary>Stored setting of the music volume scale (float).</summary>
    public const string BgmVolumeScaleKey = "bgmVolumScale";

    /// <summary>Stored setting of the effect volume scale (float).</summary>
    public const string EffectVolumeScaleKey = "effVolumScale";

    /// <summary>Stored setting of the music switch (int: 0 on, 1 off).</summary>
    public const string BgmOnKey = "bgmVolumOn";

    /// <summary>Stored setting of the sound switch (int: 0 on, 1 off).</summary>
    public const string EffectOnKey = "effVolumOn";

    private float _bgmVolumScale = 1f;
    private float _effectVolumScale = 0.5f;
    private bool _musicOn = true;
    private bool _soundOn = true;
    private AudioSource _musicAudio = null!;

    // The built-in sounds played so far; the manager's own, so it loads them without the window manager's resources.
    private readonly BuiltinClips _builtinClips = new();

    /// <summary>Where the Ex operations load sounds from; null until the asset bundles are set up.</summary>
    public static IAudioAssetLoader? AssetAudio
    {
        get => S.AssetAudio;
        set => S.AssetAudio = value;
    }

    // Name kept as the scripts know it (script surface).
#pragma warning disable IDE1006
    /// <summary>The effect sources, in creation order ("AudioSource:1" first).</summary>
    public List<AudioSource> audioSourceList { get; } = new();
#pragma warning restore IDE1006

    /// <summary>The music source.</summary>
    public AudioSource MusicSource => _musicAudio;

    /// <summary>The music switch; the change is stored at once and the music's volume follows.</summary>
    public bool MusicOn
    {
        get => _musicOn;
        set
        {
            Store(BgmOnKey, value ? 0 : 1);
            _musicAudio.Volume = value ? _bgmVolumScale : 0f;
            _musicOn = value;
        }
    }

    /// <summary>The sound switch; the change is stored at once and every effect source's volume follows, playing ones included.</summary>
    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            Store(EffectOnKey, value ? 0 : 1);
            foreach (var source in audioSourceList)
            {
                source.Volume = value ? _effectVolumScale : 0f;
            }

            _soundOn = value;
        }
    }

    /// <summary>The music volume scale.</summary>
    public float GetBGMVolumScale() => _bgmVolumScale;

    /// <summary>The effect volume scale.</summary>
    public float GetEffectSoundVolumScale() => _effectVolumScale;

    /// <summary>Sets and stores the music volume scale; the music's volume follows (0 while music is off).</summary>
    public void SetBGMVolumScale(float scale)
    {
        _bgmVolumScale = scale;
        _musicAudio.Volume = _musicOn ? scale : 0f;
        Store(BgmVolumeScaleKey, scale);
    }

    /// <summary>Sets and stores the effect volume scale; it applies to effects started from now on.</summary>
    public void SetEffectSoundVolumScale(float scale)
    {
        _effectVolumScale = scale;
        Store(EffectVolumeScaleKey, scale);
    }

    /// <summary>Stops the music and every effect.</summary>
    public void Stop()
    {
        StopMusic();
        StopAllEffectSound();
    }

    /// <summary>Pauses the music and every effect.</summary>
    public void Pause()
    {
        _musicAudio.Pause();
        foreach (var source in audioSourceList)
        {
            source.Pause();
        }
    }

    /// <summary>Resumes the music and every effect.</summary>
    public void UnPause()
    {
        _musicAudio.UnPause();
        foreach (var source in audioSourceList)
        {
            source.UnPause();
        }
    }

    /// <summary>Mutes (or unmutes) the music and every effect; time goes on while muted.</summary>
    public void SetMute(bool isMute)
    {
        _musicAudio.Mute = isMute;
        foreach (var source in audioSourceList)
        {
            source.Mute = isMute;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (StoredSettings.HasKey(BgmVolumeScaleKey))
        {
            _bgmVolumScale = StoredSettings.GetFloat(BgmVolumeScaleKey, _bgmVolumScale);
        }

        if (StoredSettings.HasKey(EffectVolumeScaleKey))
        {
            _effectVolumScale = StoredSettings.GetFloat(EffectVolumeScaleKey, _effectVolumScale);
        }

        _musicOn = StoredSettings.GetInt(BgmOnKey, 0) == 0;
        _soundOn = StoredSettings.GetInt(EffectOnKey, 0) == 0;

        _musicAudio = SceneObject.AddComponent<AudioSource>();
        _musicAudio.PlayOnAwake = false;
        _musicAudio.Loop = true;
        _musicAudio.Volume = _musicOn ? _bgmVolumScale : 0f;

        for (var i = 1; i <= EffectSourceCount; i++)
        {
            var holder = new SceneObject("AudioSource:" + i, Transform);
            var source = holder.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Loop = false;
            source.Volume = _soundOn ? _effectVolumScale : 0f;
            audioSourceList.Add(source);
        }
    }

    // Every change is saved at once, so that it survives a crash right after.
    private static void Store(string key, int value)
    {
        StoredSettings.SetInt(key, value);
        StoredSettings.Save();
    }

    private static void Store(string key, float value)
    {
        StoredSettings.SetFloat(key, value);
        StoredSettings.Save();
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="AudioManager"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal IAudioAssetLoader? AssetAudio;
    }
}
