using System.Numerics;

namespace Shoal.Engine.Rendering;

/// <summary>
/// The frame renderer's record of one world renderer: its vertices as the renderer wrote them,
/// asked for again after its <see cref="Renderer.ChangeCount"/> or <see cref="Renderer.ContentStamp"/>
/// moved, and their screen copy for a camera, made again when the transform or the camera moved.
/// </summary>
internal sealed class RendererRecord
{
    private DrawVertex[] _local = Array.Empty<DrawVertex>();
    private DrawVertex[] _screen = Array.Empty<DrawVertex>();
    private int _count = -1;
    private int _builtChanges = -1;
    private int _builtContent;
    private int _transformStamp = -1;
    private int _cameraStamp = -1;
    private bool _screenValid;
    private bool _world;

    /// <summary>Grows whenever what the renderer's command carries changes.</summary>
    public int Version { get; private set; }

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
            if (_local.Length < count)
            {
                _local = new DrawVertex[count];
                _screen = new DrawVertex[count];
            }

            renderer.FillVertices(_local.AsSpan(0, count));
            _world = renderer.VerticesInWorldSpace;
            _count = count;
            _builtChanges = changes;
            _builtContent = content;
            _screenValid = false;
        }

        if (!_screenValid || cameraStamp != _cameraStamp || (!_world && transform._changeStamp != _transformStamp))
        {
            Project(_world ? worldToScreen : transform.LocalToWorldMatrix * worldToScreen);
            _transformStamp = transform._changeStamp;
            _cameraStamp = cameraStamp;
        }

        return Version;
    }

    /// <summary>
    /// Writes the command of the last refreshed geometry at <paramref name="command"/>, its
    /// vertices from <paramref name="firstVertex"/> on (the list's buffers already hold room for them).
    /// </summary>
    public void WriteTo(Renderer renderer, DrawList list, int command, int firstVertex)
    {
        ref var c = ref list.CommandAt(command);
        c.Kind = DrawKind.Quads;
        c.Texture = renderer.MainTexture;
        c.Material = renderer.MaterialForRendering;
        c.Font = null;
        c.ClipRect = default;
        c.HasClip = false;
        c.FirstVertex = firstVertex;
        c.VertexCount = _count;
        c.FirstIndex = 0;
        c.IndexCount = 0;
        c.FirstGlyph = 0;
        c.GlyphCount = 0;
        c.Source = renderer;
        _screen.AsSpan(0, _count).CopyTo(list.VertexSlots(firstVertex, _count));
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
