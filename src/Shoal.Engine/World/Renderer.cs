namespace Shoal.Engine;

/// <summary>
/// A component that draws into the game world: cameras whose culling mask contains its layer draw
/// it, all renderers ordered by sorting layer, then <see cref="SortingOrder"/>, then the order in which
/// they were enabled.
/// </summary>
public abstract class Renderer : ScriptComponent
{
    private int _sortingLayerId;
    private int _sortingOrder;
    private Material? _material;

    /// <summary>The enabled renderers, in the order they were enabled.</summary>
    [ProcessLifetime("live components register themselves and leave when destroyed")]
    internal static readonly List<Renderer> Live = new();

    /// <summary>Changes whenever a renderer is enabled or disabled or its sorting changes.</summary>
    [ProcessLifetime("a counter that only grows: its values are compared, never reset")]
    internal static int OrderVersion { get; private set; }

    /// <summary>The sorting layer's identifier (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set
        {
            _sortingLayerId = value;
            OrderVersion++;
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
            OrderVersion++;
        }
    }

    /// <summary>The material; null means the renderer's default.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            ScreenChanged();
            Rendering.RenderChanges.Changed(this);
        }
    }

    /// <summary>The materials of the renderer (one here); effects read the first.</summary>
    public Material?[] SharedMaterials => new[] { _material };

    /// <summary>The material the draw list carries.</summary>
    public abstract Material MaterialForRendering { get; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Live.Add(this);
        OrderVersion++;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Live.Remove(this);
        OrderVersion++;
    }

    /// <summary>Called when something the renderer's command carries changed outside its geometry (the material).</summary>
    private protected abstract void ScreenChanged();

    /// <summary>How many vertices this renderer draws now (one quad command, no indices or glyphs); 0 when it draws nothing.</summary>
    internal abstract int DrawnVertexCount { get; }

    /// <summary>
    /// Brings the renderer's screen geometry up to date for a camera (only called while
    /// <see cref="DrawnVertexCount"/> is above 0) and returns its version, which changes whenever
    /// what <see cref="WriteTo"/> writes changes.
    /// </summary>
    /// <remarks><paramref name="cameraStamp"/> changes whenever the camera's matrix changes, so a renderer may keep its screen geometry.</remarks>
    internal abstract int RefreshScreen(Transform transform, in System.Numerics.Matrix4x4 worldToScreen, int cameraStamp);

    /// <summary>
    /// Writes the command of the last refreshed geometry at <paramref name="command"/>, its
    /// vertices from <paramref name="firstVertex"/> on (the list's buffers already hold room for them).
    /// </summary>
    internal abstract void WriteTo(Rendering.DrawList list, int command, int firstVertex);
}
