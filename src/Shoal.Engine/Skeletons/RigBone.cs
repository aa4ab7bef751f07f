namespace Shoal.Engine.Skeletons;

/// <summary>A bone of a <see cref="SkeletonRig"/> in its setup pose: placed relative to its parent (its index is always lower).</summary>
/// <param name="Name">The bone's name, unique in the rig.</param>
/// <param name="Parent">The parent bone's index, or -1 for the root.</param>
/// <param name="X">Offset from the parent, in skeleton units (pixels of the atlas).</param>
/// <param name="Y">Offset from the parent, y up.</param>
/// <param name="Rotation">Rotation in degrees, anticlockwise.</param>
/// <param name="ScaleX">Scale along the bone's own x axis.</param>
/// <param name="ScaleY">Scale along the bone's own y axis.</param>
public sealed record RigBone(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);
