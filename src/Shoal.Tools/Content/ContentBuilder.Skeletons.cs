/*
 * Stops the build when a skeleton would not load or its attachments do not fit their picture.
 * CheckSkeletons indexes the assets of the bundles by name, reads each source skeleton with the
 * engine's own reader, looks up its atlas in that index and decodes the picture. CheckRegion then
 * compares the attachments that slots and animation keys refer to with the picture's size. Nothing
 * is altered or returned; a failed check ends as a ContentBuildException.
 */
using Shoal.Engine;
using Shoal.Engine.Skeletons;

namespace Shoal.Tools.Content;

// Skeleton files are read the way the engine reads them before they are packed, with their atlas.
public sealed partial class ContentBuilder
{
    private const string SkeletonExtension = ".skel.json";

    /// <summary>
    /// Checks every ".skel.json" asset: the format (Skeletons/SkeletonFormat.md), that a bundle holds
    /// its atlas picture, and that every attachment's rectangle lies inside that picture.
    /// </summary>
    private static void CheckSkeletons(List<ModuleSource> modules)
    {
        // One index over the bundles of all modules, so a skeleton may find its atlas in a
        // different bundle. ToDictionary throws on a repeated key, so asset names must already be
        // unique here.
        var assets = modules.SelectMany(m => m.Bundles).SelectMany(b => b.Assets).ToDictionary(a => a.Name, StringComparer.Ordinal);
        foreach (var asset in assets.Values.Where(a => a.File is not null && a.Name.EndsWith(SkeletonExtension, StringComparison.Ordinal)))
        {
            SkeletonRig rig;
            try
            {
                rig = SkeletonRigReader.Read(SourceFiles.ReadBytes(asset.File!, asset.ShownAs), asset.Name);
            }
            catch (SkeletonFormatException e)
            {
                throw new ContentBuildException($"{asset.ShownAs}: {e.Message}", e);
            }

            var atlasName = rig.AtlasBeside(asset.Name);
            if (!assets.TryGetValue(atlasName, out var atlas))
            {
                throw new ContentBuildException($"{asset.ShownAs}: atlas \"{atlasName}\" (no bundle holds it)");
            }

            // An atlas the build generates has no source file to decode, so only its presence is
            // checked.
            if (atlas.File is null)
            {
                continue;
            }

            var picture = Texture2D.Decode(SourceFiles.ReadBytes(atlas.File, atlas.ShownAs), atlasName);
            foreach (var slot in rig.Slots)
            {
                CheckRegion(asset, rig.FindAttachment(slot.Attachment), picture);
            }

            foreach (var name in rig.AnimationNames)
            {
                // An animation can switch a slot to an attachment that the slot does not start
                // with, so the keys of attachment timelines are followed too.
                foreach (var key in rig.FindAnimation(name)!.Timelines.Where(t => t.Property == RigProperty.Attachment).SelectMany(t => t.Keys))
                {
                    CheckRegion(asset, rig.FindAttachment(key.Name), picture);
                }
            }
        }
    }

    private static void CheckRegion(AssetSource asset, RigAttachment? attachment, Texture2D picture)
    {
        if (attachment is null)
        {
            return;
        }

        var r = attachment.Region;
        // An edge on the border still fits: in a picture 64 wide, XMax 64 passes and 65 fails.
        if (r.XMax > picture.Width || r.YMax > picture.Height)
        {
            throw new ContentBuildException(
                $"{asset.ShownAs}: attachment \"{attachment.Name}\" reaches outside its {picture.Width} × {picture.Height} atlas ({r.X}, {r.Y}, {r.Width}, {r.Height})");
        }
    }
}
