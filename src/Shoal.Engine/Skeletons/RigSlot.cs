namespace Shoal.Engine.Skeletons;

/// <summary>A slot of a <see cref="SkeletonRig"/>: what a bone shows, in draw order (the rig's slot order).</summary>
/// <param name="Name">The slot's name, unique in the rig.</param>
/// <param name="Bone">The index of the bone it follows.</param>
/// <param name="Attachment">The attachment shown in the setup pose, or null for none.</param>
/// <param name="Color">The tint in the setup pose.</param>
public sealed record RigSlot(string Name, int Bone, string? Attachment, Color Color);
