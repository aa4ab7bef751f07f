namespace Shoal.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the audio backend (<see cref="AudioOutput"/>): play,
/// stop, pause and resume, looping, volume and mute. <see cref="IsPlaying"/> turns false when a
/// clip that does not loop reaches its end, with or without a sound card. A disabled or destroyed
/// source stops.
/// </summary>
public sealed class AudioSource : ScriptComponent
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;

    /// <summary>The clip played.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    /// <summary>When true nothing is heard (time still goes on).</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice is not null) _voice.Mute = value;
        }
    }

    /// <summary>Whether the clip plays when the source wakes.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip plays (false while paused, and after it ended).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true, IsPaused: false };

    /// <summary>True while paused.</summary>
    public bool IsPaused => _voice is { IsPlaying: true, IsPaused: true };

    /// <summary>The position in the clip, in seconds.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        set => Voice().Time = value;
    }

    /// <summary>Plays the clip from its start (nothing without a clip).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        var voice = Voice();
        voice.Loop = _loop;
        voice.Volume = _volume;
        voice.Mute = _mute;
        voice.Play(Clip, 0f);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop() => _voice?.Stop();

    /// <summary>Holds the position.</summary>
    public void Pause() => _voice?.Pause();

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() => _voice?.Resume();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice Voice() => _voice ??= AudioOutput.Backend.CreateVoice();
}
