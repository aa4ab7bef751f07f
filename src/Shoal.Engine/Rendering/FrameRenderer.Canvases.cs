using Shoal.Engine.UI;

namespace Shoal.Engine.Rendering;

public sealed partial class FrameRenderer
{
    // The canvases' part of the list, one piece per graphic found, in draw order.
    private UIPiece[] _elements = Array.Empty<UIPiece>();
    private int _elementCount;
    private int _walkedLayoutVersion = -1;
    private int _walkedEpoch;
    private Font? _walkedDefaultFont;

    // Keep: nothing below a root canvas changed. Patch: only elements' own geometry may have
    // changed. Walk: what is drawn, in which order or how, may have changed.
    private CanvasUpdate DecideCanvases(int since)
    {
        if (LayoutVersion() != _walkedLayoutVersion || _walk.RootsChangedSinceWalk())
        {
            return CanvasUpdate.Walk;
        }

        var roots = _walk.WalkedRoots;
        var marked = false;
        for (var i = 0; i < roots.Count && !marked; i++)
        {
            marked = ChangeMarks.MarkedAfter(roots[i].Transform, since);
        }

        if (!marked)
        {
            return CanvasUpdate.Keep;
        }

        // A moved mask changes the clip of everything below it.
        return _walk.MasksChangedSinceWalk() ? CanvasUpdate.Walk : CanvasUpdate.Patch;
    }

    // Walks the canvases (each graphic refreshing its screen geometry on the way), then writes
    // again only the run of pieces between the unchanged ones at the start and at the end; the
    // unchanged end is moved as a block.
    private void WalkCanvases(DrawList list)
    {
        _walkedLayoutVersion = LayoutVersion();
        _walk.Walk(refreshGraphics: true, _walkedEpoch);
        _walkedEpoch = _closedEpoch;
        var groups = _walk.GroupCount;
        var n = 0;
        for (var g = 0; g < groups; g++)
        {
            n += _walk.GroupInDrawOrder(g).Count;
        }

        var oldCount = _elementCount;
        var prefix = 0;
        var suffix = 0;
        // Pieces that drew a glyph run with the default font are stale when it was replaced.
        var font = Text.DefaultFont;
        if (ReferenceEquals(font, _walkedDefaultFont))
        {
            var old = _elements.AsSpan(0, oldCount);
            var limit = Math.Min(oldCount, n);
            for (var g = 0; g < groups && prefix < limit; g++)
            {
                var entries = _walk.GroupInDrawOrder(g).Elements;
                var i = 0;
                while (i < entries.Length && prefix < limit && SamePiece(old[prefix], entries[i]))
                {
                    i++;
                    prefix++;
                }

                if (i < entries.Length)
                {
                    break;
                }
            }

            for (var g = groups - 1; g >= 0 && suffix < limit - prefix; g--)
            {
                var entries = _walk.GroupInDrawOrder(g).Elements;
                var i = entries.Length - 1;
                while (i >= 0 && suffix < limit - prefix && SamePiece(old[^(suffix + 1)], entries[i]))
                {
                    i--;
                    suffix++;
                }

                if (i >= 0)
                {
                    break;
                }
            }
        }

        _walkedDefaultFont = font;
        if (prefix == n && n == oldCount)
        {
            return;
        }

        var canvasCommands = list.Count - _worldCommands;
        var middleStart = prefix < oldCount ? _elements[prefix].CommandStart : canvasCommands;
        var suffixStart = suffix > 0 ? _elements[oldCount - suffix].CommandStart : canvasCommands;
        if (_elements.Length < n)
        {
            Array.Resize(ref _elements, Math.Max(n, _elements.Length * 2));
        }

        if (n != oldCount && suffix > 0)
        {
            Array.Copy(_elements, oldCount - suffix, _elements, n - suffix, suffix);
        }

        if (n < oldCount)
        {
            // Drop references to graphics no longer found.
            Array.Clear(_elements, n, oldCount - n);
        }

        // The new pieces between the unchanged ends.
        var k = 0;
        var middleEnd = n - suffix;
        for (var g = 0; g < groups && k < middleEnd; g++)
        {
            var entries = _walk.GroupInDrawOrder(g).Elements;
            if (k + entries.Length <= prefix)
            {
                k += entries.Length;
                continue;
            }

            for (var i = 0; i < entries.Length && k < middleEnd; i++, k++)
            {
                if (k < prefix)
                {
                    continue;
                }

                ref readonly var e = ref entries[i];
                ref var p = ref _elements[k];
                p.Graphic = e.Graphic;
                p.Record = e.Record!;
                p.Transform = e.Transform;
                p.Matrix = e.Matrix;
                p.Clip = e.Clip;
                p.HasClip = e.HasClip;
                p.Alpha = e.Alpha;
                p.Drawn = e.Drawn;
                p.Version = e.Version;
            }
        }

        _elementCount = n;
        Replace(list, _elements.AsSpan(0, n), prefix, middleEnd, middleStart, suffixStart);
    }

    // Brings marked elements up to date: a command that keeps its size is overwritten in place;
    // the run from the first to the last element whose command changed size (or that started or
    // stopped drawing) is written again, and what follows it is moved as a block.
    private void PatchCanvases(DrawList list, int since)
    {
        var start = _worldCommands;
        var elements = _elements.AsSpan(0, _elementCount);
        var first = -1;
        var last = -1;
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            if (!ChangeMarks.MarkedAfter(e.Transform, since))
            {
                continue;
            }

            var record = e.Record;
            var drawn = record.Refresh(e.Graphic, e.Transform, e.Alpha, _walk.Matrix(e.Matrix), _walk.MatrixStamp(e.Matrix), e.HasClip)
                        && (!e.HasClip || e.Clip.Overlaps(record.Bounds));
            if (drawn == e.Drawn && (!drawn || e.Version == record.Version))
            {
                e.Version = record.Version;
                continue;
            }

            if (drawn && e.Drawn && Fits(list.CommandAt(start + e.CommandStart), e))
            {
                ref var c = ref list.CommandAt(start + e.CommandStart);
                Write(list, start + e.CommandStart, c.FirstVertex, c.FirstIndex, c.FirstGlyph, ref e);
                continue;
            }

            e.Drawn = drawn;
            e.Version = record.Version;
            first = first < 0 ? i : first;
            last = i;
        }

        if (first >= 0)
        {
            var canvasCommands = list.Count - start;
            var suffixStart = last + 1 < elements.Length ? elements[last + 1].CommandStart : canvasCommands;
            Replace(list, elements, first, last + 1, elements[first].CommandStart, suffixStart);
        }
    }

    /// <summary>
    /// Writes pieces [<paramref name="from"/>, <paramref name="to"/>) at canvas command
    /// <paramref name="middleStart"/>, after moving the commands from <paramref name="suffixStart"/>
    /// on (those of the pieces after <paramref name="to"/>, whose command starts still give the old
    /// places) to follow them.
    /// </summary>
    private void Replace(DrawList list, Span<UIPiece> pieces, int from, int to, int middleStart, int suffixStart)
    {
        var start = _worldCommands;
        int commands = 0, vertices = 0, indices = 0, glyphs = 0;
        for (var i = from; i < to; i++)
        {
            ref readonly var p = ref pieces[i];
            if (p.Drawn)
            {
                commands++;
                vertices += p.Record.VertexCount;
                indices += p.Record.Indices.Length;
                glyphs += p.Record.Glyphs.Length;
            }
        }

        var (v, ix, gl) = list.StartOf(start + middleStart);
        var end = middleStart + commands;
        if (end != suffixStart || list.StartOf(start + suffixStart) != (v + vertices, ix + indices, gl + glyphs))
        {
            list.MoveTail(start + suffixStart, start + end, v + vertices, ix + indices, gl + glyphs);
        }

        var command = middleStart;
        for (var i = from; i < to; i++)
        {
            ref var e = ref pieces[i];
            e.CommandStart = command;
            if (e.Drawn)
            {
                var r = e.Record;
                Write(list, start + command, v, ix, gl, ref e);
                command++;
                v += r.VertexCount;
                ix += r.Indices.Length;
                gl += r.Glyphs.Length;
            }
        }

        var shift = end - suffixStart;
        if (shift != 0)
        {
            for (var i = to; i < pieces.Length; i++)
            {
                pieces[i].CommandStart += shift;
            }
        }
    }

    // Writes the element's command at a place in the list whose buffers already have room for it.
    private static void Write(DrawList list, int index, int firstVertex, int firstIndex, int firstGlyph, ref UIPiece e)
    {
        var g = e.Graphic;
        var r = e.Record;
        var count = r.VertexCount;
        var indices = r.Indices;
        var glyphs = r.Glyphs;
        ref var c = ref list.CommandAt(index);
        c.Kind = r.Kind;
        c.Texture = g.MainTexture;
        c.Material = g.MaterialForRendering;
        c.Font = r.FontOf(g);
        c.Properties = null;
        c.ClipRect = e.Clip;
        c.HasClip = e.HasClip;
        c.FirstVertex = firstVertex;
        c.VertexCount = count;
        c.FirstIndex = firstIndex;
        c.IndexCount = indices.Length;
        c.FirstGlyph = firstGlyph;
        c.GlyphCount = glyphs.Length;
        c.Source = g;
        r.WriteVertices(g, list.VertexSlots(firstVertex, count));
        indices.CopyTo(list.IndexSlots(firstIndex, indices.Length));
        glyphs.CopyTo(list.GlyphSlots(firstGlyph, glyphs.Length));
        e.Version = r.Version;
    }

    private static bool Fits(in DrawCommand c, in UIPiece e) =>
        c.Kind == e.Record.Kind && c.VertexCount == e.Record.VertexCount && c.IndexCount == e.Record.Indices.Length
        && c.GlyphCount == e.Record.Glyphs.Length;

    // The canvases are walked again when what they draw or how changed, or the tree's shape did.
    private static int LayoutVersion() => RenderChanges.LayoutVersion + ChangeMarks.HierarchyVersion;

    // The piece already in the list is what the walk's new entry would write, with the same context.
    private static bool SamePiece(in UIPiece old, in UIElementEntry now) =>
        ReferenceEquals(old.Graphic, now.Graphic) && ReferenceEquals(old.Transform, now.Transform)
        && old.Drawn == now.Drawn && old.Version == now.Version && old.Matrix == now.Matrix
        && old.HasClip == now.HasClip && old.Clip == now.Clip && old.Alpha == now.Alpha;

    /// <summary>A graphic as the walk found it (with what it inherits), and where its command sits in the list.</summary>
    private struct UIPiece
    {
        public Graphic Graphic;
        public GraphicRecord Record;
        public Transform Transform;
        public int Matrix;
        public Rect Clip;
        public bool HasClip;
        public float Alpha;
        public bool Drawn;
        public int Version;      // the graphic's screen version when its command was written
        public int CommandStart; // commands of the canvases' part before this element's
    }
}
