using Shoal.Engine;

namespace Shoal.Tools.Content;

// Animator controller files are read the way the engine reads them before they are packed.
public sealed partial class ContentBuilder
{
    /// <summary>
    /// Checks every ".controller.json" asset: the format (Animation/ControllerFormat.md in the
    /// engine), and that a bundle holds every picture its sprite keys name.
    /// </summary>
    private static void CheckControllers(List<ModuleSource> modules)
    {
        var assets = modules.SelectMany(m => m.Bundles).SelectMany(b => b.Assets).ToDictionary(a => a.Name, StringComparer.Ordinal);
        foreach (var asset in assets.Values.Where(a => a.File is not null && a.Name.EndsWith(AnimatorControllerReader.Extension, StringComparison.Ordinal)))
        {
            AnimatorController controller;
            try
            {
                controller = AnimatorControllerReader.Read(SourceFiles.ReadBytes(asset.File!, asset.ShownAs), asset.Name);
            }
            catch (AnimatorControllerFormatException e)
            {
                throw new ContentBuildException($"{asset.ShownAs}: {e.Message}", e);
            }

            foreach (var sprite in controller.SpritePaths(asset.Name))
            {
                if (!assets.ContainsKey(sprite))
                {
                    throw new ContentBuildException($"{asset.ShownAs}: sprite \"{sprite}\" (no bundle holds it)");
                }

                if (!EngineAssetLoaders.ImageExtensions.Contains(Path.GetExtension(sprite).ToLowerInvariant(), StringComparer.Ordinal))
                {
                    throw new ContentBuildException($"{asset.ShownAs}: sprite \"{sprite}\" is not a picture");
                }
            }
        }
    }
}
