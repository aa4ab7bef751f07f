namespace Shoal.Tools.Paths;

/// <summary>One record of the path point table.</summary>
/// <param name="Id">The path's number, from 1 in hierarchy order.</param>
/// <param name="Key">The path's key: the name of the object that carries it.</param>
/// <param name="Length">The length of the smooth curve through the points.</param>
/// <param name="Points">The points as compact JSON text: [[x,y,z],...].</param>
public sealed record PathWayPointsEntry(int Id, string Key, float Length, string Points);
