namespace Shoal.Engine.Skeletons;

/// <summary>
/// A picture a slot can show: a rectangle of the rig's atlas, placed on the slot's bone by its own
/// offset, rotation and scale, with <see cref="Pivot"/> (fractions of its size) at that point.
/// </summary>
/// <param name="Name">The attachment's name, unique in the rig.</param>
/// <param name="Region">The rectangle in atlas pixels: x from the left, y from the top of the picture, width, height.</param>
/// <param name="Pivot">The point of the picture placed at the offset, in fractions of its size.</param>
/// <param name="X">Offset on the bone, in skeleton units.</param>
/// <param name="Y">Offset on the bone.</param>
/// <param name="Rotation">Rotation on the bone in degrees.</param>
/// <param name="ScaleX">Horizontal scale.</param>
/// <param name="ScaleY">Vertical scale.</param>
public sealed record RigAttachment(string Name, Rect Region, System.Numerics.Vector2 Pivot, float X, float Y, float Rotation, float ScaleX, float ScaleY);
