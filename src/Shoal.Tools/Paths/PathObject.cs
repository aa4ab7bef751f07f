using System.Numerics;

namespace Shoal.Tools.Paths;

/// <summary>
/// An object of the path source's hierarchy: its name, its position relative to its parent, whether
/// it is active (an inactive object hides its whole subtree from the export), the path it carries,
/// if any, and its children in order.
/// </summary>
/// <param name="Name">The object's name; a path's name and key.</param>
/// <param name="LocalPosition">The position relative to the parent object (the root's is its world position).</param>
/// <param name="Active">False: neither this object's path nor any below it is exported.</param>
/// <param name="Path">The path on this object, or null.</param>
/// <param name="Children">The child objects in hierarchy order.</param>
public sealed record PathObject(string Name, Vector3 LocalPosition, bool Active, PathComponent? Path, IReadOnlyList<PathObject> Children);
