namespace Shoal.Engine;

/// <summary>
/// The registry of scenes by name and the set of loaded scenes. A scene is registered with a
/// builder (code that creates its objects) or an object template (instantiated as its content).
/// <see cref="LoadScene"/> replaces every loaded scene in the last step of the frame: their
/// objects are destroyed (with OnDisable/OnDestroy), except those marked with
/// <see cref="KeepAcrossLoads"/>, then the new scene becomes active and its builder runs.
/// Main thread only.
/// </summary>
public static class Scenes
{
    /// <summary>The name of the scene that holds the objects surviving scene loads.</summary>
    public const string SurvivorsSceneName = "KeepAcrossLoads";

    /// <summary>The name of the empty scene that is active before any scene is loaded.</summary>
    public const string InitialSceneName = "Untitled";

    // The table of registered scenes lives for the process (a restart keeps it), in the engine's process object.
    private static Dictionary<string, Action<Scene>> Builders => EngineProcess.Current.Get<SceneTable>().Builders;

    private static List<Scene> Loaded => EngineInstance.Current.LoadedScenes;

    private static List<Scene> Search => EngineInstance.Current.SceneSearch;

    private static List<SceneObject> Doomed => EngineInstance.Current.DoomedRoots;

    /// <summary>Raised after a scene was loaded and its builder ran.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => EngineInstance.Current.SceneLoaded += value;
        remove => EngineInstance.Current.SceneLoaded -= value;
    }

    /// <summary>The active scene: new objects become its roots.</summary>
    public static Scene ActiveScene => EngineInstance.Current.ActiveScene;

    /// <summary>The scene of the objects that survive scene loads.</summary>
    public static Scene Survivors => EngineInstance.Current.SurvivorsScene;

    /// <summary>The loaded scenes (the survivors' scene not included).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The name of the scene that will load at the end of this frame, or null.</summary>
    public static string? PendingLoad => EngineInstance.Current.PendingSceneLoad;

    /// <summary>The loaded scenes and then the survivors' scene: the order that searches by name use.</summary>
    internal static List<Scene> SearchOrder => Search;

    /// <summary>Registers (or replaces) a scene built by code: <paramref name="build"/> runs with the new scene active.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>Registers (or replaces) a scene whose content is one instance of <paramref name="template"/> (the root keeps its name).</summary>
    public static void Register(string name, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Register(name, _ => template.InstantiateAsSceneContent());
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// Asks for the scene to replace every loaded scene at the end of the current frame (or of the
    /// next frame when called between frames). A later call in the same frame wins.
    /// </summary>
    public static void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        }

        EngineInstance.Current.PendingSceneLoad = name;
    }

    /// <summary>
    /// Moves the root of <paramref name="obj"/> into the survivors' scene, so that it is not
    /// destroyed when another scene loads. Marking a child marks its whole root tree.
    /// </summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }

        var root = obj.Transform.Root.SceneObject;
        var scene = root._scene;
        if (ReferenceEquals(scene, EngineInstance.Current.SurvivorsScene))
        {
            return;
        }

        if (scene is null)
        {
            throw new InvalidOperationException($"\"{root.Name}\" is not in a scene yet, so it cannot be kept across loads.");
        }

        scene.RemoveRoot(root);
        EngineInstance.Current.SurvivorsScene.AddRoot(root);
    }

    /// <summary>Runs the pending load, if any; the frame loop calls this in its last step.</summary>
    internal static void ApplyPendingLoad()
    {
        if (EngineInstance.Current.PendingSceneLoad is null)
        {
            return;
        }

        var name = EngineInstance.Current.PendingSceneLoad;
        EngineInstance.Current.PendingSceneLoad = null;
        foreach (var scene in Loaded)
        {
            Doomed.AddRange(scene._roots);
            scene.IsLoaded = false;
        }

        foreach (var root in Doomed)
        {
            EngineObject.DestroyImmediate(root);
        }

        Doomed.Clear();
        var next = new Scene(name) { IsLoaded = true };
        Loaded.Clear();
        Loaded.Add(next);
        EngineInstance.Current.ActiveScene = next;
        RebuildSearch();
        try
        {
            Builders[name](next);
        }
        catch (Exception e)
        {
            Log.Error($"Building the scene \"{name}\" failed: {e.Message}");
            Log.Exception(e);
        }

        EngineInstance.Current.SceneLoaded?.Invoke(next);
    }

    /// <summary>Forgets every loaded object without callbacks and starts over with an empty active scene (a new engine does this).</summary>
    internal static void ResetLoaded()
    {
        foreach (var scene in Search)
        {
            foreach (var root in scene._roots)
            {
                Destruction.Forget(root);
            }

            scene._roots.Clear();
            scene.IsLoaded = false;
        }

        EngineInstance.Current.PendingSceneLoad = null;
        Loaded.Clear();
        EngineInstance.Current.ActiveScene = new Scene(InitialSceneName) { IsLoaded = true };
        EngineInstance.Current.SurvivorsScene = new Scene(SurvivorsSceneName) { IsLoaded = true };
        Loaded.Add(EngineInstance.Current.ActiveScene);
        RebuildSearch();
    }

    /// <summary>Forgets the registered scenes too (tests).</summary>
    internal static void ResetRegistry() => Builders.Clear();

    private static void RebuildSearch()
    {
        Search.Clear();
        Search.AddRange(Loaded);
        Search.Add(EngineInstance.Current.SurvivorsScene);
    }

    /// <summary>The scene builders by name.</summary>
    private sealed class SceneTable
    {
        public Dictionary<string, Action<Scene>> Builders { get; } = new(StringComparer.Ordinal);
    }
}
