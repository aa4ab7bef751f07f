using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// Where the window system finds the start scene's roots. By default they are looked up by
/// name (<see cref="SceneUIRoots"/>); the application controller, or a test, may install its own.
/// </summary>
public static class UIRoots
{

    /// <summary>The roots in use.</summary>
    public static IUIRoots Current
    {
        get => S._current;
        set => S._current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Goes back to the look-up by name.</summary>
    public static void Reset() => S._current = new SceneUIRoots();

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="UIRoots"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal IUIRoots _current = new SceneUIRoots();
    }
}
