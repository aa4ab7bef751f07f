namespace Shoal.Host.UI.Touch;

/// <summary>How click handlers name their sounds: a bare name is a built-in effect under "Audios/", a name with a file extension an asset in the bundles.</summary>
internal static class ClickSounds
{
    private const string Folder = "Audios/";

    /// <summary>Plays the click sound <paramref name="audioName"/> once.</summary>
    public static void Play(string audioName)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            return;
        }

        if (Path.HasExtension(audioName))
        {
            AudioManager.Instance.PlayEffectSound2DEx(audioName, 1f, false);
            return;
        }

        // The framework's own windows name their sounds with the folder already ("Audios/clickBtn_OK");
        // prefixing those again would name a sound that does not exist.
        AudioManager.Instance.PlayEffectSound2D(audioName.StartsWith(Folder, StringComparison.Ordinal) ? audioName : Folder + audioName, false);
    }
}
