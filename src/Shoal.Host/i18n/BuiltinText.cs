using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>
/// Text resources shipped in the BuiltinResources folder beside the executable, addressed by
/// path without extension ("Locales/English" is "BuiltinResources/Locales/English.json" or
/// ".txt"). Paths come from the host itself; anything that could leave the folder is refused.
/// </summary>
internal static class BuiltinText
{
    private static readonly IReadOnlyList<string> Extensions = [".json", ".txt"];

    /// <summary>The BuiltinResources folder shipped beside the executable.</summary>
    internal static readonly string ShippedFolder = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    /// <summary>The BuiltinResources folder; tests point it elsewhere.</summary>
    internal static string Folder
    {
        get => S.Folder;
        set => S.Folder = value;
    }

    /// <summary>The text of the resource at <paramref name="path"/>, or null when there is none.</summary>
    public static string? Load(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Any(p => p is "" or "." or ".."))
        {
            return null;
        }

        foreach (var extension in Extensions)
        {
            var file = Path.Combine(Folder, path + extension);
            try
            {
                if (File.Exists(file))
                {
                    return File.ReadAllText(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Shoal.Engine.Log.Warning($"Built-in resource {path} cannot be read: {e.Message}");
                return null;
            }
        }

        return null;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="BuiltinText"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal string Folder = ShippedFolder;
    }
}
