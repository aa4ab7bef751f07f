namespace Shoal.Engine;

// Counters of the scene tree and the renderer: they only grow, and readers compare the values they
// kept with them, so they belong with the objects they stamp, never reset while those live.
public sealed partial class EngineInstance
{
    internal int ChangeEpoch = 1;
    internal int HierarchyVersion;
    internal int LayerVersion;
    internal int RenderVersion;
    internal int LayoutVersion;
    internal int WorldVersion;
    internal int OrderVersion;
    internal int TransformStamps;
    internal int CanvasMatrixStamps;
    internal int CameraMatrixStamps;
}
