namespace Shoal.Engine;

/// <summary>The audio backend audio sources play through: silent until the host installs a real one.</summary>
public static class AudioOutput
{
    /// <summary>The backend in use. Sources made before a change keep their old voices.</summary>
    public static IAudioBackend Backend
    {
        get => EngineInstance.Current.AudioBackend;
        set => EngineInstance.Current.AudioBackend = value ?? throw new ArgumentNullException(nameof(value));
    }
}
