namespace Shoal.Engine;

/// <summary>The audio backend audio sources play through: silent until the host installs a real one.</summary>
[ProcessLifetime("the audio backend the platform installed")]
public static class AudioOutput
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>The backend in use. Sources made before a change keep their old voices.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }
}
