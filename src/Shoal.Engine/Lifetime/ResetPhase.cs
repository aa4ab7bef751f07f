namespace Shoal.Engine;

/// <summary>
/// The order in which registered resets run, as data. The restart's steps come first, in the order
/// the restart releases the services; a reset for tests then puts the world and the process-wide
/// services back. Resets of one phase run in the order they were registered.
/// </summary>
public enum ResetPhase
{
    /// <summary>Effect sounds stop, then the music.</summary>
    Sound = 100,

    /// <summary>The window manager's instance is destroyed.</summary>
    Windows = 200,

    /// <summary>The network client's instance is destroyed.</summary>
    Network = 300,

    /// <summary>The settings document is unloaded.</summary>
    Settings = 400,

    /// <summary>The script packages are unloaded.</summary>
    Scripts = 500,

    /// <summary>The language and table packages are unloaded.</summary>
    Packages = 600,

    /// <summary>The bundle manifests are unloaded.</summary>
    BundleManifests = 700,

    /// <summary>The loaded bundles are unloaded.</summary>
    Bundles = 800,

    /// <summary>Every root of the active scene except the persistent manager object is destroyed.</summary>
    SceneRoots = 900,

    /// <summary>The objects that survive scene loads but belong to one boot ("Canvas", "LuaManager") are destroyed.</summary>
    BootObjects = 1000,

    /// <summary>The root controller's instance is cleared.</summary>
    Controller = 1100,

    /// <summary>The Lua environment is shut down.</summary>
    Lua = 1200,

    /// <summary>The rest of one boot's state: caches, flags and look-ups the next boot builds again.</summary>
    BootState = 1300,

    /// <summary>The start scene is loaded again (the last step of a restart).</summary>
    StartScene = 1400,

    /// <summary>Tests only: the scene world, the frame's queues, routines and time.</summary>
    World = 2000,

    /// <summary>Tests only: the platform seams (clock, screen, main thread, backends) back at their defaults.</summary>
    Platform = 2100,

    /// <summary>Tests only: the services that live for the process (translations, timers), after the platform they read (the clock, the shipped files).</summary>
    ProcessServices = 2200,
}
