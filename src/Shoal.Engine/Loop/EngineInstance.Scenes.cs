/*
 * Keeps scene state per engine instance rather than in statics, so loops with different instances
 * share none of these lists; the constructor seeds the scene ones.
 */
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Engine;

// The loaded scenes, the live components the systems walk, and the per-loop services found by name.
public sealed partial class EngineInstance
{
    internal readonly List<Scene> LoadedScenes = new();
    /// <summary>
    /// Starts with both the active and survivors scenes, whereas LoadedScenes starts with the
    /// active one alone.
    /// </summary>
    internal readonly List<Scene> SceneSearch = new();
    internal readonly List<SceneObject> DoomedRoots = new();
    /// <summary>
    /// Declared with null! because the constructor assigns both scenes before an instance can be
    /// used.
    /// </summary>
    internal Scene ActiveScene = null!;
    internal Scene SurvivorsScene = null!;
    internal string? PendingSceneLoad;
    internal Action<Scene>? SceneLoaded;

    internal readonly List<Camera> EnabledCameras = new();
    internal readonly List<Renderer> LiveRenderers = new();
    internal readonly List<Canvas> LiveCanvases = new();
    internal readonly List<Collider> LiveColliders = new();
    internal readonly List<Collider2D> LiveColliders2D = new();

    internal EventSystem? EventSystem;
    internal TweenDriver TweenDriver = new();
    internal IInputDevice InputDevice = new ManualInputDevice { HasPointer = false };
    internal bool HasQuit;
    internal bool IsPaused;
    internal int TargetFrameRate = -1;
}
