using Raylib_cs;
using Shoal.Engine;

namespace Shoal.Desktop.Audio;

/// <summary>
/// The engine's audio backend on the audio device: each voice streams its clip's samples to the
/// device from the main thread, a block at a time, so that it can start anywhere in the clip,
/// loop, pause and report its position. <see cref="Create"/> opens the device or, when there is
/// none, warns once and hands out the silent backend instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Sample frames per streamed block (about 46 ms at 44.1 kHz; each voice keeps two queued).</summary>
    public const int BlockFrames = 2048;

    private readonly List<RaylibVoice> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
    }

    /// <summary>Voices alive (created and not disposed).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>
    /// Opens the audio device and returns the backend on it; without a device, logs
    /// <see cref="AudioDeviceProbe.NoDeviceWarning"/> once and returns a <see cref="SilentAudioBackend"/>.
    /// </summary>
    public static IAudioBackend Create(Func<bool>? openDevice = null)
    {
        if ((openDevice ?? AudioDeviceProbe.TryOpen)())
        {
            return new RaylibAudioBackend();
        }

        Log.Warning(AudioDeviceProbe.NoDeviceWarning);
        return new SilentAudioBackend();
    }

    /// <inheritdoc />
    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new RaylibVoice(this);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Advance(unscaledDeltaTime);
        }
    }

    /// <summary>Releases every voice's stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _voices.ToList())
        {
            voice.Dispose();
        }

        Raylib.CloseAudioDevice();
    }

    internal void Forget(RaylibVoice voice) => _voices.Remove(voice);
}
