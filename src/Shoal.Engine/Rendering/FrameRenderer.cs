using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The frame loop's renderer: every frame it brings the <see cref="DrawList"/> up to date — first
/// the world renderers for each camera (cameras by depth; renderers by sorting layer, sorting
/// order, then the order they were enabled), then the canvases (by sorting order, then hierarchy
/// order), each graphic with its clip rectangle — and hands it to the <see cref="Backend"/>.
/// </summary>
/// <remarks>
/// The list is kept from frame to frame and only what changed is written again. Whatever draws
/// says what changed through its <c>Invalidate</c>; the renderer keeps a record of each graphic's
/// and world renderer's screen geometry until its own or an ancestor's transform or its change
/// count moves, remembers where each one's command sits in the list and
/// overwrites it in place when its size stayed the same. The world part and the canvases' part
/// are brought up to date on their own: moving sprites leave the canvases' part where it is (moved
/// as a block when the world part changes size), a still UI is not looked at. The scene is walked
/// again only when what the canvases draw, or in which order or under which clip, may have
/// changed; the renderers are sorted again only when a sort key changed. A steady frame allocates
/// nothing.
/// </remarks>
public sealed partial class FrameRenderer : IRenderer
{
    private readonly SceneWalk _walk = new();
    private readonly DrawRecords _records;
    private readonly bool _fromNothing;
    private (int, int, int, int, int, int, int) _lastKey;
    private (int, int, int, int) _leftCounts;
    private bool _hasBuilt;
    private int _closedEpoch;

    /// <summary>A renderer that keeps its list and its records of what is drawn from frame to frame.</summary>
    public FrameRenderer()
        : this(fromNothing: false)
    {
    }

    private FrameRenderer(bool fromNothing)
    {
        _fromNothing = fromNothing;
        _records = fromNothing ? DrawRecords.Own() : DrawRecords.Kept();
        _walk.Records = _records;
    }

    /// <summary>The frame's picture, brought up to date by each <see cref="Render"/>.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Where the picture goes; null draws nothing (headless).</summary>
    public IDrawListBackend? Backend { get; set; }

    /// <summary>
    /// The first <see cref="DrawListMismatchException"/> a frame's <see cref="Render"/> threw in
    /// <see cref="Verify"/> mode, or null. The frame loop logs a renderer's failure and goes on, so a
    /// test that drives frames reads this to fail where the check found a difference.
    /// </summary>
    public DrawListMismatchException? FirstFrameMismatch { get; private set; }

    /// <summary>
    /// Hands over <see cref="FirstFrameMismatch"/> and forgets it, so a mismatch is reported once:
    /// the renderer can outlive the test whose frame found it.
    /// </summary>
    public DrawListMismatchException? TakeFrameMismatch()
    {
        var mismatch = FirstFrameMismatch;
        FirstFrameMismatch = null;
        return mismatch;
    }

    /// <inheritdoc />
    public void Render()
    {
        try
        {
            Build();
        }
        catch (DrawListMismatchException e)
        {
            FirstFrameMismatch ??= e;
            throw;
        }

        Backend?.Draw(DrawList);
    }

    /// <summary>
    /// When true every frame walks the canvases and gathers the world renderers again, as after a
    /// change of what is drawn, comparing what it finds with the commands already in the list (for
    /// measuring and checking; off by default).
    /// </summary>
    public bool AlwaysRebuild { get; set; }

    /// <summary>
    /// When true every <see cref="Build"/> ends by building the picture again from nothing (a
    /// renderer with no list and no records of its own, every geometry made anew) and throws
    /// <see cref="DrawListMismatchException"/> when the kept list differs from it: for tests and
    /// for hunting a change that was not told. Off by default; it costs a full build a frame.
    /// </summary>
    public bool Verify { get; set; }

    /// <summary>True when the last <see cref="Build"/> kept the previous list because nothing had changed.</summary>
    public bool LastBuildWasKept { get; private set; }

    /// <summary>
    /// Brings the draw list up to date with the loaded scenes. When no transform, graphic,
    /// renderer, canvas or camera changed since the last build, the list is kept as it is.
    /// </summary>
    public void Build()
    {
        BuildKept();
        if (Verify)
        {
            CheckAgainstFresh();
        }
    }

    /// <summary>A list built from nothing for what is loaded now, sharing nothing with any kept list.</summary>
    internal static DrawList BuildFromNothing()
    {
        var fresh = new FrameRenderer(fromNothing: true);
        fresh.Build();
        return fresh.DrawList;
    }

    private void CheckAgainstFresh()
    {
        var fresh = BuildFromNothing();
        if (DrawListComparison.FirstDifference(fresh, DrawList) is { } difference)
        {
            throw new DrawListMismatchException("The kept draw list differs from one built from nothing: " + difference + ".");
        }
    }

    private void BuildKept()
    {
        var list = DrawList;
        _walk.UpdateRootCanvases();
        if (_hasBuilt && list.Counts != _leftCounts)
        {
            // Someone else wrote into the list: nothing in it can be trusted.
            Forget(list);
        }

        if (!AlwaysRebuild && _hasBuilt && Key() == _lastKey)
        {
            LastBuildWasKept = true;
            return;
        }

        LastBuildWasKept = false;
        // Marks made from here on belong to the next build. One built from nothing reads no marks.
        var since = _closedEpoch;
        if (!_fromNothing)
        {
            _closedEpoch = ChangeMarks.Close();
        }

        var screen = new Vector2(Screen.Width, Screen.Height);
        var everything = AlwaysRebuild || _fromNothing || !_hasBuilt || list.ScreenSize != screen;
        list.ScreenSize = screen;

        var canvases = everything ? CanvasUpdate.Walk : DecideCanvases(since);
        UpdateCameras();
        if (everything || !PatchWorld(list, since))
        {
            GatherWorld(list);
        }

        switch (canvases)
        {
            case CanvasUpdate.Walk:
                WalkCanvases(list);
                break;
            case CanvasUpdate.Patch:
                PatchCanvases(list, since);
                break;
        }

        list.Trim();
        // Building may itself have moved things (root canvases following the screen): read the key after it.
        _lastKey = Key();
        _leftCounts = list.Counts;
        _hasBuilt = true;
    }

    private void Forget(DrawList list)
    {
        Array.Clear(_pieces);
        Array.Clear(_elements);
        _pieceCount = 0;
        _elementCount = 0;
        _worldCommands = 0;
        _worldVertices = 0;
        _worldIndices = 0;
        list.SetCounts(0, 0, 0, 0);
        _hasBuilt = false;
    }

    private static (int, int, int, int, int, int, int) Key() =>
        (Transform.ChangeCounter, RenderChanges.Version, RenderChanges.OrderVersion, ChangeMarks.HierarchyVersion, ChangeMarks.LayerVersion,
         Screen.Width, Screen.Height);

    private enum CanvasUpdate
    {
        Keep,
        Patch,
        Walk,
    }
}
