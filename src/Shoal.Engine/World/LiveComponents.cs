namespace Shoal.Engine;

/// <summary>Liveness tests for components kept in the engine's own registries.</summary>
internal static class LiveComponents
{
    /// <summary>
    /// True when the component is enabled, active and in a loaded scene. A fresh frame loop
    /// unloads the old scenes without disabling their objects, so registries check this too.
    /// </summary>
    public static bool IsLiveInLoadedScene(this ScriptComponent component) =>
        !component.IsDestroyed && component.IsActiveAndEnabled && component.SceneObject.Scene is { IsLoaded: true };
}
