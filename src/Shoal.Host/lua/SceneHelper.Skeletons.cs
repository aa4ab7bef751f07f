using Shoal.Engine;
using Shoal.Engine.Skeletons;

namespace Shoal.Host.Lua;

// Shortcuts for the skeletons on an object.
public static partial class SceneHelper
{
    /// <summary>
    /// When <paramref name="obj"/> has a UI skeleton: its starting animation and loop flag become
    /// <paramref name="anim"/> and <paramref name="loop"/> and it is set up again (the animation starts
    /// over); otherwise nothing.
    /// </summary>
    public static void PlaySkeletonAnim(SceneObject? obj, string anim, bool loop)
    {
        if (!EngineObject.IsNull(obj) && obj!.GetComponent<UISkeleton>() is { } skeleton)
        {
            skeleton.StartingAnimation = anim ?? string.Empty;
            skeleton.StartingLoop = loop;
            skeleton.Initialize();
        }
    }

    /// <summary>The same as <see cref="PlaySkeletonAnim"/>.</summary>
    public static void PlaySkeletonGraphicAnim(SceneObject? obj, string anim, bool loop) => PlaySkeletonAnim(obj, anim, loop);

    /// <summary>
    /// The object's world skeleton, or else its UI skeleton, goes back to its setup pose and plays
    /// <paramref name="aniName"/> on track 0; nothing when it has neither. With
    /// <paramref name="luaFunc"/>, the first completion of an animation afterwards clears every track
    /// (the setup pose shows) and then calls it.
    /// </summary>
    public static void PlaySkeleton(SceneObject? obj, string? aniName = null, bool loop = true, Action? luaFunc = null)
    {
        if (EngineObject.IsNull(obj))
        {
            return;
        }

        SkeletonPlayer? player;
        if (obj!.GetComponent<WorldSkeleton>() is { } world)
        {
            world.SetToSetupPose();
            player = world.Player;
        }
        else if (obj.GetComponent<UISkeleton>() is { } graphic)
        {
            graphic.SetToSetupPose();
            player = graphic.Player;
        }
        else
        {
            return;
        }

        if (player is null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(aniName))
        {
            player.SetAnimation(0, aniName, loop);
        }

        if (luaFunc is not null)
        {
            void Completed(int track, string animation)
            {
                player.Completed -= Completed;
                player.ClearTracks();
                luaFunc();
            }

            player.Completed += Completed;
        }
    }
}
