namespace Shoal.Tools.Paths;

/// <summary>One point of an exported path: world coordinates truncated toward zero.</summary>
/// <param name="X">The x coordinate.</param>
/// <param name="Y">The y coordinate.</param>
/// <param name="Z">The z coordinate.</param>
public readonly record struct PathPoint(int X, int Y, int Z);
