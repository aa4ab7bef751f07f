using System.Numerics;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The frame renderer's record of one world renderer. A renderer whose vertices stay the same is
/// kept as it wrote them (asked for again after its <see cref="Renderer.ChangeCount"/> or
/// <see cref="Renderer.ContentStamp"/> moved) with their screen copy for a camera, made again when
/// the transform or the camera moved, and copied into the list. A renderer whose vertices changed
/// on several refreshes in a row (a particle system) keeps no copy: its vertices are written
/// straight into the list, taken to the screen on the way (<see cref="Renderer.FillScreenVertices"/>).
/// </summary>
internal sealed class RendererRecord
{
    // Refreshes in a row that found the vertices changed before a record writes straight into the list.
    private const int DirectAfter = 2;

    private DrawVertex[] _local = Array.Empty<DrawVertex>();
    private DrawVertex[] _screen = Array.Empty<DrawVertex>();
    private int[] _indices = Array.Empty<int>();
    private int _indexCount;
    private int _count = -1;
    private int _builtChanges = -1;
    private int _builtContent;
    private int _transformStamp = -1;
    private int _cameraStamp = -1;
    private bool _screenValid;
    private bool _world;
    private int _changedInARow;
    private bool _direct;
    private Matrix4x4 _worldToScreen;
    private Transform? _transform;

    /// <summary>Grows whenever what the renderer's command carries changes.</summary>
    public int Version { get; private set; }

    /// <summary>The triangle indices of the last refreshed geometry (0: quads).</summary>
    public int IndexCount => _indexCount;

    /// <summary>
    /// Brings the screen geometry up to date for a camera (only while the renderer's vertex count,
    /// <paramref name="count"/>, is above 0) and returns <see cref="Version"/>.
    /// </summary>
    /// <remarks><paramref name="cameraStamp"/> changes whenever the camera's matrix changes.</remarks>
    public int Refresh(Renderer renderer, int count, Transform transform, in Matrix4x4 worldToScreen, int cameraStamp)
    {
        var changes = renderer.ChangeCount;
        var content = renderer.ContentStamp;
        if (count != _count || changes != _builtChanges || content != _builtContent)
        {
            _changedInARow++;
            if (!_direct && _changedInARow >= DirectAfter)
            {
                _direct = true;
                _local = Array.Empty<DrawVertex>();
                _screen = Array.Empty<DrawVertex>();
            }
            if (!_direct && _local.Length < count)
            {
                _local = new DrawVertex[count];
                _screen = new DrawVertex[count];
            }

            if (!_direct)
            {
                renderer.FillVertices(_local.AsSpan(0, count));
            }

            RefreshIndices(renderer, count);
            _world = renderer.VerticesInWorldSpace;
            _count = count;
            _builtChanges = changes;
            _builtContent = content;
            _screenValid = false;
        }
        else
        {
            _changedInARow = 0;
        }

        _transform = transform;
        if (!_screenValid || cameraStamp != _cameraStamp || (!_world && transform._changeStamp != _transformStamp))
        {
            _transformStamp = transform._changeStamp;
            _cameraStamp = cameraStamp;
            if (_direct)
            {
                // Written (and taken to the screen) when the command is.
                _worldToScreen = worldToScreen;
                _screenValid = true;
                Version++;
            }
            else
            {
                Project(_world ? worldToScreen : transform.LocalToWorldMatrix * worldToScreen);
            }
        }

        return Version;
    }

    /// <summary>
    /// Writes the command of the last refreshed geometry at <paramref name="command"/>, its
    /// vertices from <paramref name="firstVertex"/> on and its indices from <paramref name="firstIndex"/>
    /// on (the list's buffers already hold room for them).
    /// </summary>
    public void WriteTo(Renderer renderer, DrawList list, int command, int firstVertex, int firstIndex)
    {
        ref var c = ref list.CommandAt(command);
        c.Kind = _indexCount > 0 ? DrawKind.Mesh : DrawKind.Quads;
        c.Texture = renderer.MainTexture;
        c.Material = renderer.MaterialForRendering;
        c.Font = null;
        c.ClipRect = default;
        c.HasClip = false;
        c.FirstVertex = firstVertex;
        c.VertexCount = _count;
        c.FirstIndex = _indexCount > 0 ? firstIndex : 0;
        c.IndexCount = _indexCount;
        c.FirstGlyph = 0;
        c.GlyphCount = 0;
        c.Source = renderer;
        c.Properties = renderer.PropertiesForRendering;
        var slots = list.VertexSlots(firstVertex, _count);
        if (_direct)
        {
            // Nothing changed since the refresh (it runs in the same build), so the renderer writes
            // what the refresh saw; a command moved without a change is written again the same way.
            renderer.FillScreenVertices(slots, _world ? _worldToScreen : _transform!.LocalToWorldMatrix * _worldToScreen);
        }
        else
        {
            _screen.AsSpan(0, _count).CopyTo(slots);
        }

        _indices.AsSpan(0, _indexCount).CopyTo(list.IndexSlots(firstIndex, _indexCount));
    }

    private void RefreshIndices(Renderer renderer, int count)
    {
        var indices = Math.Max(0, renderer.IndexCount);
        if (_indices.Length < indices)
        {
            _indices = new int[indices];
        }

        var written = _indices.AsSpan(0, indices);
        written.Clear();
        renderer.FillIndices(written);
        for (var i = 0; i < written.Length; i++)
        {
            // An index outside the renderer's own vertices would reach another command's.
            if ((uint)written[i] >= (uint)count)
            {
                written[i] = 0;
            }
        }

        _indexCount = indices;
    }

    private void Project(in Matrix4x4 m)
    {
        var local = _local.AsSpan(0, _count);
        var screen = _screen.AsSpan(0, _count);
        for (var i = 0; i < local.Length; i++)
        {
            ref readonly var v = ref local[i];
            var p = v.Position;
            screen[i] = new DrawVertex(new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42), v.Uv, v.Color);
        }

        _screenValid = true;
        Version++;
    }
}
