using Shoal.Engine;

namespace Game;

/// <summary>
/// Where the window system finds the start scene's roots. By default they are looked up by
/// name (<see cref="SceneUIRoots"/>); the application controller, or a test, may install its own.
/// </summary>
[ProcessLifetime("a seam that HostRuntime.Install plugs in")]
public static class UIRoots
{
    private static IUIRoots _current = new SceneUIRoots();

    /// <summary>The roots in use.</summary>
    public static IUIRoots Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Goes back to the look-up by name.</summary>
    public static void Reset() => _current = new SceneUIRoots();
}
