using System.Numerics;
using System.Runtime.InteropServices;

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
    private readonly List<Canvas> _walkedRoots = new();
    private readonly List<int> _walkedRootStamps = new();
    private readonly List<(Transform Transform, int Stamp)> _masks = new();
    private readonly List<Matrix4x4> _matrices = new();
    private readonly List<int> _matrixStamps = new();
    private int _groupCount;
    private bool _refresh;
    private bool _reuse;
    private int _markedAfter;

    /// <summary>Where walks that refresh graphics find the renderer's record of each (set by the renderer).</summary>
    public Rendering.DrawRecords? Records { get; set; }

    /// <summary>Number of sorting groups found.</summary>
    public int GroupCount => _groupCount;

    /// <summary>The sorting groups in draw order (lowest sorting order first, equal orders in hierarchy order).</summary>
    public SortGroup GroupInDrawOrder(int index) => _groups[_order[index]];

    /// <summary>The world-to-screen matrix of a root canvas, by the index its elements carry.</summary>
    public ref readonly Matrix4x4 Matrix(int index) => ref CollectionsMarshal.AsSpan(_matrices)[index];

    /// <summary>A number that changes whenever that root canvas's matrix changes.</summary>
    public int MatrixStamp(int index) => _matrixStamps[index];

    /// <summary>The root canvases of the last walk, in hierarchy order.</summary>
    public List<Canvas> WalkedRoots => _walkedRoots;

    /// <summary>
    /// True when the root canvases <see cref="UpdateRootCanvases"/> found are not those of the
    /// last walk (or not in the same order), or one of them is placed differently on the screen.
    /// </summary>
    public bool RootsChangedSinceWalk()
    {
        if (_rootCanvases.Count != _walkedRoots.Count)
        {
            return true;
        }

        for (var i = 0; i < _rootCanvases.Count; i++)
        {
            var canvas = _rootCanvases[i];
            // The stamp moves when another walk (the event system's) saw a new matrix first.
            if (!ReferenceEquals(canvas, _walkedRoots[i]) || canvas._screenMatrixStamp != _walkedRootStamps[i]
                || canvas.WorldToScreenMatrix != canvas._screenMatrix)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when a mask the last walk met has moved or changed size since.</summary>
    public bool MasksChangedSinceWalk()
    {
        var masks = CollectionsMarshal.AsSpan(_masks);
        for (var i = 0; i < masks.Length; i++)
        {
            if (masks[i].Transform._changeStamp != masks[i].Stamp)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Places the root canvases on the screen (before anything reads their layout).</summary>
    public void UpdateRootCanvases()
    {
        FindRootCanvases();
        for (var i = 0; i < _rootCanvases.Count; i++)
        {
            _rootCanvases[i].UpdateRootLayout();
        }
    }

    /// <summary>
    /// Walks the loaded scenes. With <paramref name="refreshGraphics"/> each graphic found brings
    /// its screen geometry up to date on the way (while its objects are at hand) and its entry
    /// says whether it draws anything.
    /// </summary>
    /// <param name="refreshGraphics">Whether graphics bring their screen geometry up to date.</param>
    /// <param name="markedAfter">
    /// The render epoch up to which the last refreshing walk saw every change: an element whose
    /// transform carries no newer mark (nothing about it changed) and whose context is the same
    /// keeps what that walk found without its graphic being looked at.
    /// </param>
    public void Walk(bool refreshGraphics = false, int markedAfter = 0)
    {
        _reuse = refreshGraphics && _refresh;
        _refresh = refreshGraphics;
        if (refreshGraphics && Records is null)
        {
            throw new InvalidOperationException("A walk that refreshes graphics needs the renderer's records.");
        }

        _markedAfter = markedAfter;
        _matrices.Clear();
        _matrixStamps.Clear();
        for (var i = 0; i < _groupCount; i++)
        {
            _groups[i].Clear();
        }

        _groupCount = 0;
        _masks.Clear();
        FindRootCanvases();
        _walkedRoots.Clear();
        _walkedRoots.AddRange(_rootCanvases);
        for (var i = 0; i < _rootCanvases.Count; i++)
        {
            Visit(_rootCanvases[i].SceneObject, default(Context));
        }

        _walkedRootStamps.Clear();
        for (var i = 0; i < _walkedRoots.Count; i++)
        {
            _walkedRootStamps.Add(_walkedRoots[i]._screenMatrixStamp);
        }

        for (var i = 0; i < _groups.Count; i++)
        {
            _groups[i].Trim();
        }

        SortGroups();
    }

    private void Visit(SceneObject obj, in Context parent)
    {
        if (!obj._activeInHierarchy)
        {
            return;
        }

        var components = CollectionsMarshal.AsSpan(obj._components);
        Graphic? graphic = null;
        RectMask? mask = null;
        // Most objects pass their parent's context on as it is; a canvas, a group or a mask gives
        // the object (and what lies below it) one of its own, applied in component order.
        var own = false;
        var ctx = default(Context);
        for (var i = 1; i < components.Length; i++)
        {
            var component = components[i];
            if (component is Graphic g)
            {
                if (graphic is null && g.IsActiveAndEnabled)
                {
                    graphic = g;
                }
            }
            else if (component is Canvas canvas)
            {
                if (canvas.Enabled && !canvas._destroyed)
                {
                    Own(ref ctx, ref own, parent);
                    EnterCanvas(canvas, ref ctx);
                }
            }
            else if (component is CanvasGroup group)
            {
                if (group.Enabled && !group._destroyed)
                {
                    Own(ref ctx, ref own, parent);
                    ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
                    ctx.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : ctx.Blocks && group.BlocksRaycasts;
                }
            }
            else if (component is RectMask m && m.IsActiveAndEnabled)
            {
                mask = m;
            }
        }

        ref readonly var here = ref own ? ref ctx : ref parent;
        if (graphic is not null && here.Group is not null)
        {
            var transform = obj._transform;

            // Entries are overwritten walk after walk, mostly with what they held (the slot still
            // holds the last walk's entry): references are written only when they differ.
            ref var e = ref here.Group.Add();
            if (_reuse && ReferenceEquals(e.Graphic, graphic) && ReferenceEquals(e.Transform, transform)
                && e.MatrixStamp == here.MatrixStamp && e.Alpha == here.Alpha && e.HasClip == here.HasClip && e.Clip == here.Clip
                && !ChangeMarks.MarkedAfter(transform, _markedAfter))
            {
                // Nothing the graphic's geometry depends on changed since it was refreshed: keep Drawn and Version.
            }
            else if (_refresh)
            {
                var drawn = false;
                var record = Records!.Of(graphic);
                if (record.Refresh(graphic, transform, here.Alpha, Matrix(here.Matrix), here.MatrixStamp, here.HasClip))
                {
                    var b = record.Bounds;
                    var c = here.Clip;
                    drawn = !here.HasClip || (b.XMax > c.XMin && b.XMin < c.XMax && b.YMax > c.YMin && b.YMin < c.YMax);
                }

                if (!ReferenceEquals(e.Record, record))
                {
                    e.Record = record;
                }

                e.Drawn = drawn;
                e.Version = record.Version;
            }
            else
            {
                e.Record = null;
                e.Drawn = false;
                e.Version = 0;
            }

            if (!ReferenceEquals(e.Graphic, graphic))
            {
                e.Graphic = graphic;
            }

            if (!ReferenceEquals(e.Transform, transform))
            {
                e.Transform = transform;
            }

            if (!ReferenceEquals(e.Canvas, here.Canvas))
            {
                e.Canvas = here.Canvas!;
            }

            e.Matrix = here.Matrix;
            e.MatrixStamp = here.MatrixStamp;
            e.Clip = here.Clip;
            e.HasClip = here.HasClip;
            e.Alpha = here.Alpha;
            e.BlocksRaycasts = here.Blocks;
        }

        if (mask is not null && here.Group is not null && obj.RectTransform is { } maskRect)
        {
            Own(ref ctx, ref own, parent);
            var screen = ScreenBounds(maskRect, Matrix(ctx.Matrix), mask.Padding);
            ctx.Clip = ctx.HasClip ? Intersect(ctx.Clip, screen) : screen;
            ctx.HasClip = true;
            _masks.Add((maskRect, maskRect._changeStamp));
        }

        ref readonly var below = ref own ? ref ctx : ref parent;
        var children = CollectionsMarshal.AsSpan(obj._transform._children);
        for (var i = 0; i < children.Length; i++)
        {
            if (children[i].Owner is { } child)
            {
                Visit(child, in below);
            }
        }
    }

    private static void Own(ref Context ctx, ref bool own, in Context parent)
    {
        if (!own)
        {
            ctx = parent;
            own = true;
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
                canvas._screenMatrixStamp = ++EngineInstance.Current.CanvasMatrixStamps;
            }

            ctx.Matrix = _matrices.Count;
            ctx.MatrixStamp = canvas._screenMatrixStamp;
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
        public int MatrixStamp;
        public Rect Clip;
        public bool HasClip;
        public float Alpha;
        public bool Blocks;
    }

    /// <summary>The graphics drawn under one sorting canvas, in hierarchy order.</summary>
    internal sealed class SortGroup
    {
        private UIElementEntry[] _elements = new UIElementEntry[16];
        private int _count;
        private int _used;
        public Canvas? Canvas;
        public int SortingOrder;
        public int WalkIndex;

        /// <summary>The entries found.</summary>
        public ReadOnlySpan<UIElementEntry> Elements => _elements.AsSpan(0, _count);

        /// <summary>Number of entries.</summary>
        public int Count => _count;

        /// <summary>A new entry at the end, every field to be written.</summary>
        public ref UIElementEntry Add()
        {
            if (_count == _elements.Length)
            {
                Array.Resize(ref _elements, _elements.Length * 2);
            }

            return ref _elements[_count++];
        }

        /// <summary>Starts the group again; entries are overwritten by the next walk.</summary>
        public void Clear()
        {
            _used = Math.Max(_used, _count);
            _count = 0;
            Canvas = null;
        }

        /// <summary>Drops references held by entries the last walk did not reach.</summary>
        public void Trim()
        {
            if (_used > _count)
            {
                Array.Clear(_elements, _count, _used - _count);
            }

            _used = _count;
        }
    }
}
