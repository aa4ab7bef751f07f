using Shoal.Engine;

namespace Shoal.Host.Audio;

/// <summary>
/// The built-in sounds (the folder shipped beside the executable: "Audios/Btn_Click") the audio
/// manager plays, loaded once each and kept for the manager's life: the shipped folder does not
/// change while the host runs. A path that names nothing, leaves the folder or cannot be read is
/// logged and gives null, as for the framework's other built-in resources. Main thread only.
/// </summary>
internal sealed class BuiltinClips
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The clip at <paramref name="path"/> (no extension), or null, logged.</summary>
    public AudioClip? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("资源不存在path:" + path);
            return null;
        }

        if (_clips.TryGetValue(path, out var cached))
        {
            return cached;
        }

        AudioClip? clip;
        try
        {
            clip = BuiltinResources.Load<AudioClip>(path);
        }
        catch (ArgumentException e)
        {
            // A path that would leave the resource folder names nothing we ship.
            Log.Warning($"Built-in resource path \"{path}\" refused: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException or IOException or FormatException)
        {
            Log.Error($"Built-in resource \"{path}\" ({nameof(AudioClip)}) cannot be read: {e.Message}");
            return null;
        }

        if (clip is null)
        {
            Log.Info("资源不存在path:" + path);
            return null;
        }

        _clips[path] = clip;
        return clip;
    }
}
