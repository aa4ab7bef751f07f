using Shoal.Engine;

namespace Shoal.Desktop.Audio;

/// <summary>Makes the engine's audio clips from sound files, MP3 included.</summary>
public static class SoundFiles
{
    /// <summary>
    /// Decodes a WAV, OGG Vorbis or MP3 file into a clip named <paramref name="name"/>; throws
    /// <see cref="InvalidDataException"/> for anything else or for damaged data.
    /// </summary>
    public static AudioClip ToClip(byte[] data, string name)
    {
        var sound = SoundFileDecoder.Decode(data, name);
        return new AudioClip(name, sound.Samples, sound.Channels, sound.SampleRate);
    }
}
