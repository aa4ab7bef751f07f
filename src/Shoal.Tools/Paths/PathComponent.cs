using System.Numerics;

namespace Shoal.Tools.Paths;

/// <summary>
/// A swim path on an object of the path source: the object's own position is its start, then the
/// waypoints (world coordinates) in order; a closed path returns to its start.
/// </summary>
/// <param name="Waypoints">The waypoints in world coordinates; at least one.</param>
/// <param name="Closed">Whether the path ends where it started.</param>
public sealed record PathComponent(IReadOnlyList<Vector3> Waypoints, bool Closed);
