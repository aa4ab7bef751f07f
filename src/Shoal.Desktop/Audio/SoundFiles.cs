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

    /// <summary>
    /// The asset loader of sounds: WAV and OGG through the engine's own decoding, MP3 through
    /// <see cref="SoundFileDecoder"/>; the clip is named and remembers its asset name as the engine's are.
    /// </summary>
    public static AudioClip Load(byte[] data, string assetName)
    {
        if (SoundFileDecoder.Sniff(data) != "mp3")
        {
            return EngineAssetLoaders.LoadAudioClip(data, assetName);
        }

        var clip = ToClip(data, Path.GetFileNameWithoutExtension(assetName));
        clip.AssetName = assetName;
        return clip;
    }
}
