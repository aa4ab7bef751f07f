using System.Numerics;
using System.Runtime.InteropServices;

namespace Shoal.Engine.Rendering;

public sealed partial class FrameRenderer
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Matrix4x4> _cameraMatrices = new();
    private readonly List<int> _cameraStamps = new();
    private readonly List<Camera> _gatheredCameras = new();
    private readonly List<int> _gatheredCameraStamps = new();
    private Renderer[] _sorted = Array.Empty<Renderer>();
    private long[] _keys = Array.Empty<long>();
    private int _sortedVersion = -1;
    private int _sortedCount = -1;
    private LiveRenderer[] _live = Array.Empty<LiveRenderer>();
    private int _liveCount;
    private WorldPiece[] _pieces = Array.Empty<WorldPiece>();
    private int _pieceCount;
    private int _worldCommands;
    private int _worldVertices;
    private int _worldIndices;
    private int _gatheredOrderVersion = -1;
    private int _gatheredWorldVersion = -1;

    // The cameras in drawing order with their world-to-screen matrices; a camera's stamp changes
    // whenever its matrix does, so renderers can keep their screen geometry.
    private void UpdateCameras()
    {
        Camera.GetEnabledCameras(_cameras);
        _cameraMatrices.Clear();
        _cameraStamps.Clear();
        for (var c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            var worldToScreen = camera.WorldToScreenMatrix;
            if (!camera._hasScreenMatrix || camera._screenMatrix != worldToScreen)
            {
                camera._screenMatrix = worldToScreen;
                camera._hasScreenMatrix = true;
                camera._screenMatrixStamp = ++EngineInstance.Current.CameraMatrixStamps;
            }

            _cameraMatrices.Add(worldToScreen);
            _cameraStamps.Add(camera._screenMatrixStamp);
        }
    }

    // Rewrites in place the world commands of renderers marked since the last build. False when
    // the world part must be gathered again: cameras, sorting or the set of renderers changed, or
    // a renderer started or stopped drawing.
    private bool PatchWorld(DrawList list, int since)
    {
        if (RenderChanges.OrderVersion != _gatheredOrderVersion || WorldVersion() != _gatheredWorldVersion || !SameCameras())
        {
            return false;
        }

        // In enabling order, which is close to memory order (see RefreshLive); each renderer's
        // pieces (one per camera that draws it) are linked from its record.
        var matrices = CollectionsMarshal.AsSpan(_cameraMatrices);
        var pieces = _pieces.AsSpan(0, _pieceCount);
        var live = _live.AsSpan(0, _liveCount);
        for (var i = 0; i < live.Length; i++)
        {
            ref var info = ref live[i];
            if (info.Piece < 0 || !ChangeMarks.MarkedAfter(info.Transform!, since))
            {
                continue;
            }

            for (var k = info.Piece; k >= 0; k = pieces[k].Next)
            {
                ref var p = ref pieces[k];
                var count = p.Renderer.VertexCount;
                if (count != p.Vertices)
                {
                    return false;
                }

                if (count > 0)
                {
                    var version = p.Record.Refresh(p.Renderer, count, p.Transform, matrices[p.Camera], _cameraStamps[p.Camera]);
                    if (p.Record.IndexCount != p.Indices)
                    {
                        return false;
                    }

                    if (version != p.Version)
                    {
                        p.Record.WriteTo(p.Renderer, list, p.Command, p.FirstVertex, p.FirstIndex);
                        p.Version = version;
                    }
                }
            }
        }

        return true;
    }

    // Gathers the drawn renderers of every camera and writes the world part, skipping commands
    // already in place from the last frame. Commands that would reach past the old world part are
    // written after the canvases' part has been moved (as a block) to follow the new one.
    private void GatherWorld(DrawList list)
    {
        _gatheredOrderVersion = RenderChanges.OrderVersion;
        _gatheredWorldVersion = WorldVersion();
        _gatheredCameras.Clear();
        _gatheredCameras.AddRange(_cameras);
        _gatheredCameraStamps.Clear();
        _gatheredCameraStamps.AddRange(_cameraStamps);

        var oldCount = _pieceCount;
        var oldCommands = _worldCommands;
        var oldVertices = _worldVertices;
        var oldIndices = _worldIndices;
        var matrices = CollectionsMarshal.AsSpan(_cameraMatrices);
        var count = 0;
        var commands = 0;
        var vertices = 0;
        var indices = 0;
        var deferred = -1;
        if (_cameras.Count == 0)
        {
            Array.Clear(_live, 0, _liveCount);
            _liveCount = 0;
        }
        else
        {
            var n = SortRenderers();
            RefreshLive(matrices);
            for (var c = 0; c < _cameras.Count; c++)
            {
                var mask = _cameras[c].CullingMask;
                for (var i = 0; i < n; i++)
                {
                    // What the renderer is now, from the pass in memory order; the sort key ends in its enabling position.
                    ref var now = ref _live[(int)(_keys[i] & 0xFFFFFF)];
                    if (now.LayerBit == 0 || (mask & now.LayerBit) == 0)
                    {
                        continue;
                    }

                    var r = _sorted[i];
                    if (count == _pieces.Length)
                    {
                        Array.Resize(ref _pieces, Math.Max(256, _pieces.Length * 2));
                    }

                    // Written field by field, and only what differs: most frames gather what the last one did.
                    ref var p = ref _pieces[count];
                    var known = count < oldCount && ReferenceEquals(p.Renderer, r) && p.Camera == c;
                    if (!known)
                    {
                        p.Renderer = r;
                        p.Record = now.Record!;
                        p.Camera = c;
                    }

                    p.Next = -1;
                    if (now.Piece < 0)
                    {
                        now.Piece = count;
                    }
                    else
                    {
                        _pieces[now.LastPiece].Next = count;
                    }

                    now.LastPiece = count;
                    var transform = now.Transform!;
                    if (!ReferenceEquals(p.Transform, transform))
                    {
                        p.Transform = transform;
                        known = false;
                    }

                    var drawn = now.Vertices;
                    var command = drawn > 0 ? commands : -1;
                    // The record was refreshed in RefreshLive for the first camera that draws it.
                    var drawnIndices = drawn > 0 ? p.Record.IndexCount : 0;
                    known = known && p.Vertices == drawn && p.Command == command && p.FirstVertex == vertices
                            && p.Indices == drawnIndices && p.FirstIndex == indices;
                    p.Vertices = drawn;
                    p.Command = command;
                    p.FirstVertex = vertices;
                    p.Indices = drawnIndices;
                    p.FirstIndex = indices;
                    count++;
                    if (drawn <= 0)
                    {
                        continue;
                    }

                    if (commands < oldCommands && vertices + drawn <= oldVertices && indices + drawnIndices <= oldIndices)
                    {
                        // Refreshed for the first camera that draws it; another camera's view is made now.
                        var version = now.Camera == c ? now.Version : p.Record.Refresh(r, drawn, transform, matrices[c], _cameraStamps[c]);
                        if (!known || version != p.Version)
                        {
                            p.Record.WriteTo(r, list, command, vertices, indices);
                        }

                        p.Version = version;
                    }
                    else if (deferred < 0)
                    {
                        deferred = count - 1;
                    }

                    commands++;
                    vertices += drawn;
                    indices += drawnIndices;
                }
            }
        }

        if (commands != oldCommands || vertices != oldVertices || indices != oldIndices)
        {
            list.MoveTail(oldCommands, commands, vertices, indices, 0);
        }

        _worldCommands = commands;
        _worldVertices = vertices;
        _worldIndices = indices;
        if (deferred >= 0)
        {
            var rest = _pieces.AsSpan(deferred, count - deferred);
            for (var i = 0; i < rest.Length; i++)
            {
                ref var p = ref rest[i];
                if (p.Command >= 0)
                {
                    p.Version = p.Record.Refresh(p.Renderer, p.Vertices, p.Transform, matrices[p.Camera], _cameraStamps[p.Camera]);
                    p.Record.WriteTo(p.Renderer, list, p.Command, p.FirstVertex, p.FirstIndex);
                }
            }
        }

        if (oldCount > count)
        {
            // Drop references to renderers no longer drawn.
            Array.Clear(_pieces, count, oldCount - count);
        }

        _pieceCount = count;
    }

    // Brings every drawn renderer's geometry up to date for the first camera that draws it and
    // notes what the gathering needs to know of it, in enabling order: renderers were mostly made
    // in that order, so their objects lie close together in memory, while the sorted order jumps
    // between them.
    private void RefreshLive(ReadOnlySpan<Matrix4x4> matrices)
    {
        var live = CollectionsMarshal.AsSpan(Renderer.Live);
        if (_live.Length < live.Length)
        {
            Array.Resize(ref _live, Math.Max(live.Length, _live.Length * 2));
        }

        var cameras = CollectionsMarshal.AsSpan(_cameras);
        for (var i = 0; i < live.Length; i++)
        {
            var r = live[i];
            ref var info = ref _live[i];
            info.LayerBit = 0;
            info.Piece = -1;
            if (!r.IsActiveAndEnabled || r.Owner is not { } obj)
            {
                continue;
            }

            var transform = obj._transform;
            if (!ReferenceEquals(info.Transform, transform))
            {
                info.Transform = transform;
            }

            info.LayerBit = 1 << obj.Layer;
            var record = _records.Of(r);
            if (!ReferenceEquals(info.Record, record))
            {
                info.Record = record;
            }

            info.Vertices = r.VertexCount;
            info.Camera = -1;
            if (info.Vertices <= 0)
            {
                continue;
            }

            for (var c = 0; c < cameras.Length; c++)
            {
                if ((cameras[c].CullingMask & info.LayerBit) != 0)
                {
                    info.Version = record.Refresh(r, info.Vertices, transform, matrices[c], _cameraStamps[c]);
                    info.Camera = c;
                    break;
                }
            }
        }

        if (_liveCount > live.Length)
        {
            Array.Clear(_live, live.Length, _liveCount - live.Length);
        }

        _liveCount = live.Length;
    }

    // The world part is gathered again when the cameras, what they draw or the objects' layers changed.
    private static int WorldVersion() => RenderChanges.WorldVersion + ChangeMarks.LayerVersion;

    private bool SameCameras()
    {
        if (_cameras.Count != _gatheredCameras.Count)
        {
            return false;
        }

        for (var c = 0; c < _cameras.Count; c++)
        {
            if (!ReferenceEquals(_cameras[c], _gatheredCameras[c]) || _cameraStamps[c] != _gatheredCameraStamps[c])
            {
                return false;
            }
        }

        return true;
    }

    // Sorts the live renderers by layer rank, order in layer, then enabling order; the sort is
    // kept while no renderer is enabled, disabled or re-sorted.
    private int SortRenderers()
    {
        if (RenderChanges.OrderVersion == _sortedVersion && _sortedCount >= 0)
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

        _sortedVersion = RenderChanges.OrderVersion;
        _sortedCount = n;
        return n;
    }

    /// <summary>A renderer as one camera draws it, and where its command sits in the list.</summary>
    private struct WorldPiece
    {
        public Renderer Renderer;
        public RendererRecord Record;
        public Transform Transform;
        public int Camera;
        public int Vertices;    // 0: the renderer draws nothing now
        public int Command;
        public int FirstVertex;
        public int Indices;     // triangle indices (0: quads)
        public int FirstIndex;
        public int Version;     // the renderer's screen version when its command was written
        public int Next;        // the same renderer's piece for a later camera, -1: none
    }

    /// <summary>A live renderer as the gathering sees it this frame, by enabling position.</summary>
    private struct LiveRenderer
    {
        public Transform? Transform;
        public RendererRecord? Record;
        public int LayerBit;  // 0: not active
        public int Vertices;  // 0: draws nothing
        public int Camera;    // the camera its geometry was refreshed for
        public int Version;
        public int Piece;     // its first piece (for the first camera that draws it), -1: none
        public int LastPiece;
    }
}
