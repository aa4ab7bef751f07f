using System.Numerics;
using System.Runtime.InteropServices;
using Shoal.Engine.UI;

namespace Shoal.Engine.Rendering;

public sealed partial class FrameRenderer
{
    private UIPiece[] _elements = Array.Empty<UIPiece>();
    private int _elementCount;
    private int _walkedLayoutVersion = -1;

    // Keep: nothing below a root canvas changed. Patch: only elements' own geometry may have
    // changed. Walk: what is drawn, in which order or how, may have changed.
    private CanvasUpdate DecideCanvases(int since)
    {
        if (RenderChanges.LayoutVersion != _walkedLayoutVersion || _walk.RootsChangedSinceWalk())
        {
            return CanvasUpdate.Walk;
        }

        var roots = _walk.WalkedRoots;
        var marked = false;
        for (var i = 0; i < roots.Count && !marked; i++)
        {
            marked = RenderChanges.MarkedAfter(roots[i].Transform, since);
        }

        if (!marked)
        {
            return CanvasUpdate.Keep;
        }

        // A moved mask changes the clip of everything below it.
        return _walk.MasksChangedSinceWalk() ? CanvasUpdate.Walk : CanvasUpdate.Patch;
    }

    // Walks the canvases and writes their whole part of the list after the world part.
    private void WalkCanvases(DrawList list)
    {
        _walkedLayoutVersion = RenderChanges.LayoutVersion;
        _walk.Walk();
        var count = 0;
        for (var g = 0; g < _walk.GroupCount; g++)
        {
            count += _walk.GroupInDrawOrder(g).Elements.Count;
        }

        if (_elements.Length < count)
        {
            Array.Resize(ref _elements, Math.Max(count, _elements.Length * 2));
        }

        var n = 0;
        for (var g = 0; g < _walk.GroupCount; g++)
        {
            var group = CollectionsMarshal.AsSpan(_walk.GroupInDrawOrder(g).Elements);
            for (var i = 0; i < group.Length; i++)
            {
                ref readonly var e = ref group[i];
                _elements[n++] = new UIPiece
                {
                    Graphic = e.Graphic,
                    Transform = e.Graphic.Transform,
                    Matrix = e.Matrix,
                    Clip = e.Clip,
                    HasClip = e.HasClip,
                    Alpha = e.Alpha,
                };
            }
        }

        // Drop references to graphics no longer drawn.
        Array.Clear(_elements, n, _elementCount > n ? _elementCount - n : 0);
        _elementCount = n;
        list.TruncateAt(_worldCommands);
        EmitCanvasesFrom(list, 0);
    }

    // Rewrites in place the commands of elements marked since the last build; from the first one
    // whose command changed size (or that starts or stops drawing) on, the rest is written again.
    private void PatchCanvases(DrawList list, int since)
    {
        var start = _worldCommands;
        var elements = _elements.AsSpan(0, _elementCount);
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            if (RenderChanges.MarkedAfter(e.Transform, since) && !Rewrite(list, ref e, start))
            {
                list.TruncateAt(start + e.CommandStart);
                EmitCanvasesFrom(list, i);
                return;
            }
        }
    }

    private void EmitCanvasesFrom(DrawList list, int first)
    {
        var start = _worldCommands;
        var elements = _elements.AsSpan(0, _elementCount);
        for (var i = first; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            e.CommandStart = list.Count - start;
            e.Drawn = Emit(list, ref e);
        }
    }

    // Appends the element's command; false when it draws nothing (invisible, empty, or outside its clip).
    private bool Emit(DrawList list, ref UIPiece e)
    {
        if (!Refresh(ref e))
        {
            return false;
        }

        var graphic = e.Graphic;
        var count = graphic._screenVertexCount;
        var kind = graphic._screenKind;
        list.BeginCommand(kind, graphic.MainTexture, graphic.MaterialForRendering, FontOf(graphic, kind), e.Clip, e.HasClip, graphic);
        graphic._screenVertices.AsSpan(0, count).CopyTo(list.AddVertices(count));
        if (kind == DrawKind.Mesh)
        {
            var indices = graphic.CachedMesh.Indices;
            for (var i = 0; i < indices.Length; i++)
            {
                list.AddIndex(indices[i]);
            }
        }
        else if (kind == DrawKind.GlyphRun)
        {
            for (var i = 0; i < graphic._screenGlyphCount; i++)
            {
                list.AddGlyph(graphic._screenGlyphs[i]);
            }
        }

        list.EndCommand();
        return true;
    }

    // Overwrites the element's command in place; false when its new command does not fit the old one's place.
    private bool Rewrite(DrawList list, ref UIPiece e, int start)
    {
        var drawn = Refresh(ref e);
        if (drawn != e.Drawn)
        {
            return false;
        }

        if (!drawn)
        {
            return true;
        }

        var graphic = e.Graphic;
        var kind = graphic._screenKind;
        var count = graphic._screenVertexCount;
        var indices = kind == DrawKind.Mesh ? graphic.CachedMesh.Indices : default;
        var glyphs = kind == DrawKind.GlyphRun ? graphic._screenGlyphCount : 0;
        ref var c = ref list.CommandAt(start + e.CommandStart);
        if (c.Kind != kind || c.VertexCount != count || c.IndexCount != indices.Length || c.GlyphCount != glyphs)
        {
            return false;
        }

        c.Texture = graphic.MainTexture;
        c.Material = graphic.MaterialForRendering;
        c.Font = FontOf(graphic, kind);
        graphic._screenVertices.AsSpan(0, count).CopyTo(list.VertexSlots(c.FirstVertex, count));
        indices.CopyTo(list.IndexSlots(c.FirstIndex, indices.Length));
        graphic._screenGlyphs.AsSpan(0, glyphs).CopyTo(list.GlyphSlots(c.FirstGlyph, glyphs));
        return true;
    }

    // Brings the graphic's screen geometry up to date; false when the element draws nothing.
    private bool Refresh(ref UIPiece e)
    {
        var graphic = e.Graphic;
        var tint = graphic.TintColor;
        var alpha = tint.A * e.Alpha;
        if (alpha <= 0f)
        {
            return false;
        }

        tint = new Color(tint.R, tint.G, tint.B, alpha);
        var t = e.Transform;
        var matrixStamp = _walk.MatrixStamp(e.Matrix);
        if (t._changeStamp != graphic._screenTransformStamp || matrixStamp != graphic._screenMatrixStamp
            || !graphic.MeshUpToDate || graphic._screenTint != tint)
        {
            var mesh = graphic.GetMesh();
            var m = t.LocalToWorldMatrix * _walk.Matrix(e.Matrix);
            BuildScreenMesh(graphic, mesh, m, tint);
            graphic._screenKind = mesh.HasGlyphs ? DrawKind.GlyphRun : mesh.IsQuadList ? DrawKind.Quads : DrawKind.Mesh;
            graphic._screenTransformStamp = t._changeStamp;
            graphic._screenMatrixStamp = matrixStamp;
        }

        return graphic._screenVertexCount > 0 && (!e.HasClip || e.Clip.Overlaps(graphic._screenBounds));
    }

    private static Font? FontOf(Graphic graphic, DrawKind kind) =>
        kind == DrawKind.GlyphRun && graphic is Text text ? text.Font ?? Text.DefaultFont : null;

    private static void BuildScreenMesh(Graphic graphic, VertexHelper mesh, in Matrix4x4 m, Color tint)
    {
        var count = mesh.VertexCount;
        if (graphic._screenVertices.Length < count)
        {
            graphic._screenVertices = new DrawVertex[Math.Max(count, 4)];
        }

        var plainTint = tint == Color.White;
        var vertices = mesh.Vertices;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            var p = SceneWalk.Project(v.Position, m);
            var c = v.Color;
            if (!plainTint)
            {
                c = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));
            }

            graphic._screenVertices[i] = new DrawVertex(p, v.Uv, c);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        var glyphs = mesh.Glyphs;
        if (glyphs.Length > 0)
        {
            if (graphic._screenGlyphs.Length < glyphs.Length)
            {
                graphic._screenGlyphs = new DrawGlyph[glyphs.Length];
            }

            // Glyph sizes follow the vertical scale from the canvas to the screen.
            var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            for (var i = 0; i < glyphs.Length; i++)
            {
                var g = glyphs[i];
                g.Size *= scale;
                graphic._screenGlyphs[i] = g;
            }
        }

        graphic._screenGlyphCount = glyphs.Length;
        graphic._screenVertexCount = count;
        graphic._screenBounds = count > 0 ? Rect.MinMax(minX, minY, maxX, maxY) : default;
        graphic._screenMatrix = m;
        graphic._screenMeshVersion = graphic._buildStamp;
        graphic._screenTint = tint;
    }

    /// <summary>A graphic as the walk found it (with what it inherits), and where its command sits in the list.</summary>
    private struct UIPiece
    {
        public Graphic Graphic;
        public Transform Transform;
        public int Matrix;
        public Rect Clip;
        public bool HasClip;
        public float Alpha;
        public int CommandStart; // commands of the canvases' part before this element's
        public bool Drawn;
    }
}
