namespace Shoal.Engine.Skeletons;

/// <summary>A named animation of a <see cref="SkeletonRig"/>: timelines and a length (the last key's time).</summary>
/// <param name="Name">The animation's name, unique in the rig.</param>
/// <param name="Duration">Its length in seconds.</param>
/// <param name="Timelines">What it animates.</param>
public sealed record RigAnimation(string Name, float Duration, RigTimeline[] Timelines);
