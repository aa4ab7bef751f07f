/*
 * Finds where two draw lists part ways and puts it into words, for a check that a kept list equals
 * a freshly built one. FirstDifference goes from coarse to fine and stops at the first mismatch:
 * screen size, command count, commands, then vertices, indices and glyphs. The order matters,
 * since each buffer check relies on the commands, and so their buffer ranges, having already
 * matched. Where then traces a differing element back to its command, and NameOf names the
 * component behind it. Neither list is changed.
 */
using System.Runtime.InteropServices;

namespace Shoal.Engine.Rendering;

/// <summary>Compares two draw lists exactly: commands field by field, then every buffer byte by byte.</summary>
internal static class DrawListComparison
{
    /// <summary>The first difference of <paramref name="actual"/> from <paramref name="expected"/> in words, or null when they are the same.</summary>
    public static string? FirstDifference(DrawList expected, DrawList actual)
    {
        if (expected.ScreenSize != actual.ScreenSize)
        {
            return $"built for a {actual.ScreenSize} screen, expected {expected.ScreenSize}";
        }

        if (expected.Count != actual.Count)
        {
            return $"{actual.Count} commands, expected {expected.Count}";
        }

        // The counts are equal here, so one index is valid in both spans.
        var e = expected.Commands;
        var a = actual.Commands;
        for (var i = 0; i < e.Length; i++)
        {
            if (!Same(e[i], a[i]))
            {
                return $"command {i} ({NameOf(a[i].Source)}) differs from {NameOf(e[i].Source)}'s";
            }
        }

        // Comparing bytes is stricter than comparing floats: 0 and -0 differ, while NaNs with the
        // same bits match.
        if (!MemoryMarshal.AsBytes(expected.Vertices).SequenceEqual(MemoryMarshal.AsBytes(actual.Vertices)))
        {
            return "vertices differ" + Where(expected, actual, expected.Vertices.Length, actual.Vertices.Length, static (l, c) => (c.FirstVertex, c.VertexCount),
                static (x, y, i) => MemoryMarshal.AsBytes(x.Vertices.Slice(i, 1)).SequenceEqual(MemoryMarshal.AsBytes(y.Vertices.Slice(i, 1))));
        }

        if (!expected.Indices.SequenceEqual(actual.Indices))
        {
            return "indices differ" + Where(expected, actual, expected.Indices.Length, actual.Indices.Length, static (l, c) => (c.FirstIndex, c.IndexCount),
                static (x, y, i) => x.Indices[i] == y.Indices[i]);
        }

        if (!MemoryMarshal.AsBytes(expected.Glyphs).SequenceEqual(MemoryMarshal.AsBytes(actual.Glyphs)))
        {
            return "glyphs differ" + Where(expected, actual, expected.Glyphs.Length, actual.Glyphs.Length, static (l, c) => (c.FirstGlyph, c.GlyphCount),
                static (x, y, i) => MemoryMarshal.AsBytes(x.Glyphs.Slice(i, 1)).SequenceEqual(MemoryMarshal.AsBytes(y.Glyphs.Slice(i, 1))));
        }

        return null;
    }

    /// <summary>
    /// Objects are matched by identity, so two separate materials with equal values still count as
    /// a difference. Offsets are compared too, so the same geometry placed elsewhere in the buffers
    /// fails here.
    /// </summary>
    private static bool Same(in DrawCommand e, in DrawCommand a) =>
        e.Kind == a.Kind && ReferenceEquals(e.Texture, a.Texture) && ReferenceEquals(e.Material, a.Material)
        && ReferenceEquals(e.Properties, a.Properties) && ReferenceEquals(e.Font, a.Font) && e.ClipRect == a.ClipRect && e.HasClip == a.HasClip
        && e.FirstVertex == a.FirstVertex && e.VertexCount == a.VertexCount && e.FirstIndex == a.FirstIndex
        && e.IndexCount == a.IndexCount && e.FirstGlyph == a.FirstGlyph && e.GlyphCount == a.GlyphCount
        && ReferenceEquals(e.Source, a.Source);

    // Names the command whose part of a buffer holds the first differing element.
    private static string Where(
        DrawList expected,
        DrawList actual,
        int expectedLength,
        int actualLength,
        Func<DrawList, DrawCommand, (int First, int Count)> range,
        Func<DrawList, DrawList, int, bool> same)
    {
        // Unequal lengths end the search here, so the loop below cannot index past the shorter
        // buffer.
        if (expectedLength != actualLength)
        {
            return $" ({actualLength}, expected {expectedLength})";
        }

        for (var i = 0; i < expectedLength; i++)
        {
            if (same(expected, actual, i))
            {
                continue;
            }

            foreach (var c in actual.Commands)
            {
                var (first, count) = range(actual, c);
                // The range is half-open: first 8 and count 4 cover elements 8 to 11, and a
                // command with count 0 matches nothing.
                if (i >= first && i < first + count)
                {
                    return $" at {i}, in the command of {NameOf(c.Source)}";
                }
            }

            // Reached when the element lies in no command's range, so only its position can be
            // given.
            return $" at {i}";
        }

        return string.Empty;
    }

    private static string NameOf(object? source) => source switch
    {
        Component c => $"{c.GetType().Name} on \"{c.Name}\"",
        null => "nothing",
        _ => source.GetType().Name,
    };
}
