using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine;

/// <summary>
/// A component that draws into the game world: cameras whose culling mask contains its layer draw
/// it, all renderers ordered by sorting layer, then <see cref="SortingOrder"/>, then the order in which
/// they were enabled. A renderer draws quads (four vertices each, in the object's local space or in
/// world space) that it writes on request (<see cref="FillVertices"/>); whatever changes them says
/// so through <see cref="Invalidate"/>, and the frame's renderer keeps its own screen copy.
/// </summary>
public abstract class Renderer : ScriptComponent
{
    private int _sortingLayerId;
    private int _sortingOrder;
    private Material? _material;
    private int _changeCount;
    private MaterialPropertyBlock? _properties;

    // The frame renderer's record of this renderer's screen geometry: its slot, none of our state.
    internal RendererRecord? _drawRecord;

    /// <summary>The enabled renderers, in the order they were enabled.</summary>
    internal static List<Renderer> Live => EngineInstance.Current.LiveRenderers;

    /// <summary>The sorting layer's identifier (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set
        {
            _sortingLayerId = value;
            Invalidate(Invalidation.Order);
        }
    }

    /// <summary>The sorting layer's name.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IdToName(_sortingLayerId);
        set => SortingLayerId = SortingLayers.NameToId(value);
    }

    /// <summary>The order inside the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Invalidate(Invalidation.Order);
        }
    }

    /// <summary>The material; null means the renderer's default.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            Invalidate(Invalidation.Material);
        }
    }

    /// <summary>
    /// Gives this renderer its own shader values on top of its material: the renderer keeps a copy
    /// of the block's values (so changing the block afterwards changes nothing until it is set again);
    /// null or an empty block removes them. The shared material is never copied or changed.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            if (_properties is null)
            {
                return;
            }

            _properties = null;
        }
        else
        {
            // A new copy each time: a draw list already handed to a backend keeps the values it was built with.
            var copy = new MaterialPropertyBlock();
            copy.CopyFrom(block);
            _properties = copy;
        }

        Invalidate(Invalidation.Material);
    }

    /// <summary>Fills <paramref name="block"/> with this renderer's own shader values (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_properties is null)
        {
            block.Clear();
        }
        else
        {
            block.CopyFrom(_properties);
        }
    }

    /// <summary>True when the renderer has shader values of its own (<see cref="SetPropertyBlock"/>).</summary>
    public bool HasPropertyBlock => _properties is not null;

    /// <summary>The renderer's own shader values the draw list carries, or null.</summary>
    internal MaterialPropertyBlock? PropertiesForRendering => _properties;

    /// <summary>The materials of the renderer (one here); effects read the first.</summary>
    public Material?[] SharedMaterials => new[] { _material };

    /// <summary>The material the draw list carries.</summary>
    public abstract Material MaterialForRendering { get; }

    /// <summary>Grows with every change of what the renderer draws (its vertices, colour or material).</summary>
    public int ChangeCount => _changeCount;

    /// <summary>
    /// Says what changed about what this renderer draws: the one way to tell the frame's renderer.
    /// Geometry, colour and material count a change (<see cref="ChangeCount"/>: the vertices are
    /// asked for again) and mark the object; order re-sorts the renderers.
    /// </summary>
    public void Invalidate(Invalidation what)
    {
        if ((what & (Invalidation.Geometry | Invalidation.Colour | Invalidation.Material)) != 0)
        {
            _changeCount++;
        }

        RenderChanges.Invalidate(this, what);
    }

    /// <summary>How many vertices the renderer draws now, four to a quad; 0 when it draws nothing.</summary>
    protected internal abstract int VertexCount { get; }

    /// <summary>
    /// How many triangle indices the renderer draws now (three a triangle, see <see cref="FillIndices"/>);
    /// 0, the default, for quads. A renderer with indices draws a triangle mesh over its vertices.
    /// </summary>
    protected internal virtual int IndexCount => 0;

    /// <summary>The texture the quads sample (null: plain colour).</summary>
    protected internal abstract Texture2D? MainTexture { get; }

    /// <summary>
    /// True when <see cref="FillVertices"/> writes positions in world space (a particle system that
    /// leaves its particles where they were emitted); false for the object's local space. Read with
    /// the vertices: a change of it is told as a change of geometry.
    /// </summary>
    protected internal virtual bool VerticesInWorldSpace => false;

    /// <summary>
    /// A number that changes when the vertices would come out differently without a change being
    /// told (a reloaded texture moves a sprite's texture coordinates); 0 when there is none.
    /// </summary>
    protected internal virtual int ContentStamp => 0;

    /// <summary>
    /// Writes the <see cref="VertexCount"/> vertices: positions in world units (local or world
    /// space, see <see cref="VerticesInWorldSpace"/>), texture coordinates and colours. Asked for
    /// after a change was told and before the first frame that draws the renderer.
    /// </summary>
    protected internal abstract void FillVertices(Span<DrawVertex> vertices);

    /// <summary>
    /// Writes the <see cref="VertexCount"/> vertices already taken to the screen by
    /// <paramref name="toScreen"/> (positions as <see cref="FillVertices"/> writes them, times the
    /// matrix, x and y only). The renderer calls it for renderers whose vertices change from frame
    /// to frame, writing straight into the draw list; the default fills and projects in place, a
    /// renderer with many vertices may do both in one go. The result must equal that default's.
    /// </summary>
    protected internal virtual void FillScreenVertices(Span<DrawVertex> vertices, in Matrix4x4 toScreen)
    {
        FillVertices(vertices);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            var p = v.Position;
            v.Position = new Vector2(p.X * toScreen.M11 + p.Y * toScreen.M21 + toScreen.M41, p.X * toScreen.M12 + p.Y * toScreen.M22 + toScreen.M42);
        }
    }

    /// <summary>
    /// Writes the <see cref="IndexCount"/> triangle indices, each one of the
    /// <see cref="VertexCount"/> vertices (counted from the renderer's first). Asked for together
    /// with the vertices.
    /// </summary>
    protected internal virtual void FillIndices(Span<int> indices)
    {
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Live.Add(this);
        Invalidate(Invalidation.Order);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Live.Remove(this);
        Invalidate(Invalidation.Order);
    }
}
