using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// A pointer button going down or up, with where the pointer was at that moment (screen pixels
/// from the bottom-left corner, y up). A device that reads its buttons as events reports every
/// one, even a press and release that both fall between two frames.
/// </summary>
/// <param name="Button">The button.</param>
/// <param name="Down">True for a press, false for a release.</param>
/// <param name="Position">The pointer's position when it happened.</param>
public readonly record struct PointerButtonEvent(PointerButton Button, bool Down, Vector2 Position);
