namespace Shoal.Engine.Skeletons;

/// <summary>
/// One key of a timeline: at <see cref="Time"/> the animated property has the values
/// (<see cref="A"/>, <see cref="B"/>, <see cref="C"/>, <see cref="D"/>) — one for a rotation, two for a
/// translation or scale, four for a colour — and <see cref="Curve"/> says how it goes on to the next key.
/// An attachment key names its attachment in <see cref="Name"/> (null: none).
/// </summary>
public readonly record struct RigKey(float Time, float A, float B, float C, float D, RigCurve Curve, string? Name = null);
