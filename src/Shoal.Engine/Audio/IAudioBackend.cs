namespace Shoal.Engine;

/// <summary>
/// Where sound goes. The desktop supplies a real one; <see cref="SilentAudioBackend"/> plays
/// nothing but keeps time, so audio code behaves the same without a sound card. Each audio
/// source gets its own voice.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A new, stopped voice.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame with the unscaled frame time: the backend advances and tidies its voices.</summary>
    void Update(float unscaledDeltaTime);
}
