namespace Shoal.Tools.Paths;

/// <summary>One record of the path name table: the path's number (from 1) and its name.</summary>
/// <param name="Id">The path's number, from 1 in hierarchy order.</param>
/// <param name="Name">The name of the object that carries the path.</param>
public sealed record PathNameEntry(int Id, string Name);
