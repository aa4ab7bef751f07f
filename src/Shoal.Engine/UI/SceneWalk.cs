using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// One depth-first walk over the loaded scenes that finds what the frame draws and what the
/// pointer can hit: the world renderers in hierarchy order, and the graphics of every canvas
/// with what they inherit (owning canvas, clip rectangle, group alpha and raycast blocking),
/// grouped by sorting canvas and put in final draw order. Buffers are kept between walks.
/// </summary>
internal sealed class SceneWalk
{
    private readonly List<SortGroup> _groups = new();
    private readonly List<int> _order = new();
    private readonly List<Canvas> _rootCanvases = new();
    private readonly List<Matrix4x4> _matrices = new();
    private readonly List<int> _matrixStamps = new();
    private static int _matrixStampCounter;
    private int _groupCount;

    /// <summary>Number of sorting groups found.</summary>
    public int GroupCount => _groupCount;

    /// <summary>The sorting groups in draw order (lowest sorting order first, equal orders in hierarchy order).</summary>
    public SortGroup GroupInDrawOrder(int index) => _groups[_order[index]];

    /// <summary>The world-to-screen matrix of a root canvas, by the index its elements carry.</summary>
    public ref readonly Matrix4x4 Matrix(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_matrices)[index];

    /// <summary>A number that changes whenever that root canvas's matrix changes.</summary>
    public int MatrixStamp(int index) => _matrixStamps[index];

    /// <summary>Places the root canvases on the screen (before anything reads their layout).</summary>
    public void UpdateRootCanvases()
    {
        FindRootCanvases();
        for (var i = 0; i < _rootCanvases.Count; i++)
        {
            _rootCanvases[i].UpdateRootLayout();
        }
    }

    /// <summary>Walks the loaded scenes.</summary>
    public void Walk()
    {
        _matrices.Clear();
        _matrixStamps.Clear();
        for (var i = 0; i < _groupCount; i++)
        {
            _groups[i].Clear();
        }

        _groupCount = 0;
        FindRootCanvases();
        for (var i = 0; i < _rootCanvases.Count; i++)
        {
            Visit(_rootCanvases[i].SceneObject, default);
        }

        SortGroups();
    }

    private void Visit(SceneObject obj, Context ctx)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj._components;
        Graphic? graphic = null;
        RectMask? mask = null;
        for (var i = 1; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas when canvas.Enabled && !canvas._destroyed:
                    EnterCanvas(canvas, ref ctx);
                    break;
                case CanvasGroup group when group.Enabled && !group._destroyed:
                    ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
                    ctx.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : ctx.Blocks && group.BlocksRaycasts;
                    break;
                case Graphic g when g.IsActiveAndEnabled:
                    graphic ??= g;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }

        if (graphic is not null && ctx.Group is not null)
        {
            ctx.Group.Elements.Add(new UIElementEntry
            {
                Graphic = graphic,
                Canvas = ctx.Canvas!,
                Matrix = ctx.Matrix,
                Clip = ctx.Clip,
                HasClip = ctx.HasClip,
                Alpha = ctx.Alpha,
                BlocksRaycasts = ctx.Blocks,
            });
        }

        if (mask is not null && ctx.Group is not null && obj.RectTransform is { } maskRect)
        {
            var screen = ScreenBounds(maskRect, Matrix(ctx.Matrix), mask.Padding);
            ctx.Clip = ctx.HasClip ? Intersect(ctx.Clip, screen) : screen;
            ctx.HasClip = true;
        }

        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, ctx);
        }
    }

    // The enabled root canvases of the loaded scenes, in hierarchy order.
    private void FindRootCanvases()
    {
        _rootCanvases.Clear();
        var live = Canvas.Live;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].IsDestroyed)
            {
                live.RemoveAt(i);
            }
        }

        for (var i = 0; i < live.Count; i++)
        {
            var canvas = live[i];
            if (canvas.IsLiveInLoadedScene() && canvas.IsRootCanvas)
            {
                _rootCanvases.Add(canvas);
            }
        }

        for (var i = 1; i < _rootCanvases.Count; i++)
        {
            var c = _rootCanvases[i];
            var j = i - 1;
            while (j >= 0 && HierarchyOrder.Compare(_rootCanvases[j].Transform, c.Transform) > 0)
            {
                _rootCanvases[j + 1] = _rootCanvases[j];
                j--;
            }

            _rootCanvases[j + 1] = c;
        }
    }

    private void EnterCanvas(Canvas canvas, ref Context ctx)
    {
        if (ctx.Canvas is null)
        {
            canvas.UpdateRootLayout();
            var matrix = canvas.WorldToScreenMatrix;
            if (!canvas._hasScreenMatrix || canvas._screenMatrix != matrix)
            {
                canvas._screenMatrix = matrix;
                canvas._hasScreenMatrix = true;
                canvas._screenMatrixStamp = ++_matrixStampCounter;
            }

            ctx.Matrix = _matrices.Count;
            _matrices.Add(matrix);
            _matrixStamps.Add(canvas._screenMatrixStamp);
            ctx.Alpha = 1f;
            ctx.Blocks = true;
            ctx.HasClip = false;
            ctx.Group = NewGroup(canvas, canvas.SortingOrder);
        }
        else if (canvas.OverrideSorting)
        {
            ctx.Group = NewGroup(canvas, canvas.SortingOrder);
        }

        ctx.Canvas = canvas;
    }

    private SortGroup NewGroup(Canvas canvas, int order)
    {
        if (_groupCount == _groups.Count)
        {
            _groups.Add(new SortGroup());
        }

        var group = _groups[_groupCount];
        group.Canvas = canvas;
        group.SortingOrder = order;
        group.WalkIndex = _groupCount;
        _groupCount++;
        return group;
    }

    private void SortGroups()
    {
        _order.Clear();
        for (var i = 0; i < _groupCount; i++)
        {
            _order.Add(i);
        }

        // Stable insertion sort: there are few canvases, and equal orders keep hierarchy order.
        for (var i = 1; i < _order.Count; i++)
        {
            var g = _order[i];
            var key = _groups[g].SortingOrder;
            var j = i - 1;
            while (j >= 0 && _groups[_order[j]].SortingOrder > key)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = g;
        }
    }

    /// <summary>The screen-space box around a rect transform's rectangle (grown by a padding in canvas units).</summary>
    internal static Rect ScreenBounds(RectTransform rect, in Matrix4x4 worldToScreen, Vector4 padding = default)
    {
        var r = rect.Rect;
        r = Rect.MinMax(r.XMin - padding.X, r.YMin - padding.Y, r.XMax + padding.Z, r.YMax + padding.W);
        var m = rect.LocalToWorldMatrix * worldToScreen;
        var a = Project(new Vector2(r.XMin, r.YMin), m);
        var b = Project(new Vector2(r.XMin, r.YMax), m);
        var c = Project(new Vector2(r.XMax, r.YMax), m);
        var d = Project(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMax(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    internal static Vector2 Project(Vector2 p, in Matrix4x4 m) => new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    internal static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return xMax <= xMin || yMax <= yMin ? new Rect(xMin, yMin, 0f, 0f) : Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private struct Context
    {
        public SortGroup? Group;
        public Canvas? Canvas;
        public int Matrix;
        public Rect Clip;
        public bool HasClip;
        public float Alpha;
        public bool Blocks;
    }

    /// <summary>The graphics drawn under one sorting canvas, in hierarchy order.</summary>
    internal sealed class SortGroup
    {
        public readonly List<UIElementEntry> Elements = new();
        public Canvas? Canvas;
        public int SortingOrder;
        public int WalkIndex;

        public void Clear()
        {
            Elements.Clear();
            Canvas = null;
        }
    }
}
