using System.Numerics;
using System.Runtime.InteropServices;
using Shoal.Engine.UI;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The frame loop's renderer: every frame it builds the <see cref="DrawList"/> — first the world
/// renderers for each camera (cameras by depth; renderers by sorting layer, sorting order, then
/// the order they were enabled), then the canvases (by sorting order, then hierarchy order), each graphic
/// with its clip rectangle — and hands it to the <see cref="Backend"/>. Meshes and their screen
/// positions are kept per graphic and rebuilt only when the graphic, its transform or its
/// canvas's placement changed, so a steady frame allocates nothing and mostly copies.
/// </summary>
public sealed class FrameRenderer : IRenderer
{
    private static int _cameraStampCounter;
    private readonly SceneWalk _walk = new();
    private readonly List<Camera> _cameras = new();
    private Renderer[] _sorted = Array.Empty<Renderer>();
    private long[] _keys = Array.Empty<long>();
    private int _sortedVersion = -1;
    private int _sortedCount = -1;

    /// <summary>The frame's picture, rebuilt by each <see cref="Render"/>.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Where the picture goes; null draws nothing (headless).</summary>
    public IDrawListBackend? Backend { get; set; }

    /// <inheritdoc />
    public void Render()
    {
        Build();
        Backend?.Draw(DrawList);
    }

    /// <summary>When true every frame builds the list from scratch (for measuring; off by default).</summary>
    public bool AlwaysRebuild { get; set; }

    /// <summary>True when the last <see cref="Build"/> kept the previous list because nothing had changed.</summary>
    public bool LastBuildWasKept { get; private set; }

    /// <summary>
    /// Builds the draw list from the loaded scenes. When no transform, graphic, renderer, canvas or
    /// camera changed since the last build, the list is kept as it is.
    /// </summary>
    public void Build()
    {
        var list = DrawList;
        _walk.UpdateRootCanvases();
        var key = (Transform.ChangeCounter, RenderChanges.Version, Renderer.OrderVersion, Screen.Width, Screen.Height);
        if (!AlwaysRebuild && _hasBuilt && key == _lastKey)
        {
            LastBuildWasKept = true;
            return;
        }

        LastBuildWasKept = false;
        list.Clear();
        list.ScreenSize = new Vector2(Screen.Width, Screen.Height);
        _walk.Walk();
        EmitWorld(list);
        EmitCanvases(list);
        list.Trim();
        // Building may itself have moved things (root canvases following the screen): read the key after it.
        _lastKey = (Transform.ChangeCounter, RenderChanges.Version, Renderer.OrderVersion, Screen.Width, Screen.Height);
        _hasBuilt = true;
    }

    private (int, int, int, int, int) _lastKey;
    private bool _hasBuilt;

    private void EmitWorld(DrawList list)
    {
        Camera.GetEnabledCameras(_cameras);
        if (_cameras.Count == 0)
        {
            return;
        }

        var n = SortRenderers();
        for (var c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            var mask = camera.CullingMask;
            var worldToScreen = camera.WorldToScreenMatrix;
            if (!camera._hasScreenMatrix || camera._screenMatrix != worldToScreen)
            {
                camera._screenMatrix = worldToScreen;
                camera._hasScreenMatrix = true;
                camera._screenMatrixStamp = ++_cameraStampCounter;
            }

            var stamp = camera._screenMatrixStamp;
            for (var i = 0; i < n; i++)
            {
                var r = _sorted[i];
                if (r.IsActiveAndEnabled && (mask & (1 << r.SceneObject.Layer)) != 0)
                {
                    r.Emit(list, worldToScreen, stamp);
                }
            }
        }
    }

    // Sorts the live renderers by layer rank, order in layer, then enabling order; the sort is
    // kept while no renderer is enabled, disabled or re-sorted.
    private int SortRenderers()
    {
        if (Renderer.OrderVersion == _sortedVersion && _sortedCount >= 0)
        {
            return _sortedCount;
        }

        var live = Renderer.Live;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].IsDestroyed)
            {
                live.RemoveAt(i);
            }
        }

        if (_sorted.Length < live.Count)
        {
            var size = Math.Max(live.Count, _sorted.Length * 2);
            _sorted = new Renderer[size];
            _keys = new long[size];
        }

        var n = 0;
        var ordered = true;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!r.IsLiveInLoadedScene())
            {
                continue;
            }

            // Unique keys (the enabling position is in them), so the sort is stable.
            var key = ((long)SortingLayers.IndexOf(r.SortingLayerId) << 56)
                      | ((long)((uint)r.SortingOrder ^ 0x80000000u) << 24)
                      | (uint)i;
            _keys[n] = key;
            _sorted[n] = r;
            if (n > 0 && key < _keys[n - 1])
            {
                ordered = false;
            }

            n++;
        }

        Array.Clear(_sorted, n, _sorted.Length - n);
        if (!ordered)
        {
            Array.Sort(_keys, _sorted, 0, n);
        }

        _sortedVersion = Renderer.OrderVersion;
        _sortedCount = n;
        return n;
    }

    private void EmitCanvases(DrawList list)
    {
        for (var g = 0; g < _walk.GroupCount; g++)
        {
            var elements = CollectionsMarshal.AsSpan(_walk.GroupInDrawOrder(g).Elements);
            for (var i = 0; i < elements.Length; i++)
            {
                Emit(list, ref elements[i]);
            }
        }
    }

    private void Emit(DrawList list, ref UIElementEntry e)
    {
        var graphic = e.Graphic;
        var tint = graphic.TintColor;
        var alpha = tint.A * e.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        tint = new Color(tint.R, tint.G, tint.B, alpha);
        var t = graphic.Transform;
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

        var count = graphic._screenVertexCount;
        if (count == 0 || (e.HasClip && !e.Clip.Overlaps(graphic._screenBounds)))
        {
            return;
        }

        var kind = graphic._screenKind;
        var font = kind == DrawKind.GlyphRun && graphic is Text text ? text.Font ?? Text.DefaultFont : null;
        list.BeginCommand(kind, graphic.MainTexture, graphic.MaterialForRendering, font, e.Clip, e.HasClip, graphic);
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
    }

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
}
