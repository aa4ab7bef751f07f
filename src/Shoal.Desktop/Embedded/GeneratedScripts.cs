using Shoal.Engine;
using Shoal.Tools.Content;

namespace Shoal.Desktop.Embedded;

/// <summary>
/// The scripts the content build writes from other sources (the protobuf schema from proto/, the
/// path tables from each module's paths.json), kept for a folder of script sources
/// (<c>--scripts-dir</c>) in the content cache beside the data folder ("scripts" inside
/// <see cref="EmbeddedServersOptions.CacheFolderOf"/>), never in the sources. Written again on
/// every start and every F5, from the same sources the build reads.
/// </summary>
public static class GeneratedScripts
{
    /// <summary>The folder of the generated scripts of a data folder.</summary>
    public static string FolderOf(string dataFolder) => Path.Combine(EmbeddedServersOptions.CacheFolderOf(dataFolder), "scripts");

    /// <summary>
    /// Writes the generated scripts of <paramref name="scriptsFolder"/> into the cache of
    /// <paramref name="dataFolder"/> and points the script loader at them. Fails with
    /// <see cref="ContentBuildException"/> when a source does not compile; the scripts written
    /// before stay in use then.
    /// </summary>
    public static ContentBuildResult Refresh(string scriptsFolder, string dataFolder)
    {
        var folder = FolderOf(dataFolder);
        Shoal.Host.Lua.ScriptSources.GeneratedFolder = folder;
        var result = ContentBuilder.WriteGeneratedScripts(scriptsFolder, folder);
        foreach (var warning in result.Warnings)
        {
            Log.Warning("[Scripts] " + warning);
        }

        return result;
    }
}
