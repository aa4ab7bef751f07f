namespace Shoal.Engine;

/// <summary>
/// A component that draws into the game world: cameras whose culling mask contains its layer draw
/// it, all renderers ordered by sorting layer, then <see cref="SortingOrder"/>, then hierarchy order.
/// </summary>
public abstract class Renderer : ScriptComponent
{
    private int _sortingLayerId;
    private Material? _material;

    /// <summary>The sorting layer's identifier (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    /// <summary>The sorting layer's name.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IdToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayers.NameToId(value);
    }

    /// <summary>The order inside the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material; null means the renderer's default.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The materials of the renderer (one here); effects read the first.</summary>
    public Material?[] SharedMaterials => new[] { _material };

    /// <summary>The material the draw list carries.</summary>
    public abstract Material MaterialForRendering { get; }

    /// <summary>Adds this renderer's geometry for a camera to the draw list.</summary>
    /// <remarks><paramref name="cameraStamp"/> changes whenever the camera's matrix changes, so a renderer may keep its screen geometry.</remarks>
    internal abstract void Emit(Rendering.DrawList list, in System.Numerics.Matrix4x4 worldToScreen, int cameraStamp);
}
