using Shoal.Engine;
using Shoal.Engine.Rendering;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// The draw state of a command as the backend sets it: commands with equal keys can share a draw
/// call. <see cref="Invisible"/> marks a command that draws nothing (its tint has no opacity).
/// </summary>
internal readonly record struct BatchKey(DrawKind Kind, uint Texture, string? Program, bool HasClip, Rect Clip, bool Invisible = false)
{
    /// <summary>A key that no other matches (a command that must stay a batch of its own).</summary>
    public static BatchKey Unmatched => new(DrawKind.GlyphRun, 0, null, false, default) { IsUnmatched = true };

    private bool IsUnmatched { get; init; }

    /// <summary>True when a command of <paramref name="other"/>'s state can be drawn in the same call as this one.</summary>
    public bool Matches(in BatchKey other) =>
        !IsUnmatched && !other.IsUnmatched && Kind == other.Kind && Texture == other.Texture
        && string.Equals(Program, other.Program, StringComparison.Ordinal) && HasClip == other.HasClip && (!HasClip || Clip == other.Clip);
}
