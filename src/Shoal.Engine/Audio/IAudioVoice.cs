namespace Shoal.Engine;

/// <summary>
/// One playing channel of the audio backend, owned by one audio source. A voice that reaches the
/// end of a clip that does not loop stops by itself (<see cref="IsPlaying"/> turns false).
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>True from <see cref="Play"/> until the clip ends or it is stopped; stays true while paused.</summary>
    bool IsPlaying { get; }

    /// <summary>True while paused.</summary>
    bool IsPaused { get; }

    /// <summary>The position in the clip, in seconds.</summary>
    float Time { get; set; }

    /// <summary>Volume 0..1.</summary>
    float Volume { get; set; }

    /// <summary>When true nothing is heard, but time goes on.</summary>
    bool Mute { get; set; }

    /// <summary>When true the clip starts again at its end.</summary>
    bool Loop { get; set; }

    /// <summary>Starts a clip from a position.</summary>
    void Play(AudioClip clip, float startTime);

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    /// <summary>Holds the position.</summary>
    void Pause();

    /// <summary>Continues from the held position.</summary>
    void Resume();
}
