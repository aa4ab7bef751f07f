using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// What the window manager needs from the Lua windows: the Lua window component of an opened
/// game window, the Lua object of a behaviour, and a Lua table of windows for the scripts. The Lua
/// window layer provides it (<see cref="UIManager.LuaBehaviours"/>).
/// </summary>
public interface ILuaBehaviourLookup
{
    /// <summary>The Lua window component on the root of an opened game window, or null when it has none.</summary>
    UIWnd? GetLuaWnd(SceneObject root);

    /// <summary>The Lua object of <paramref name="window"/> when it is a Lua behaviour; otherwise null.</summary>
    object? GetLuaObject(UIWnd window);

    /// <summary>A new Lua table holding the windows at the keys 1, 2, 3, ... in order.</summary>
    object NewWindowTable(IReadOnlyList<UIWnd> windows);

    /// <summary>
    /// Calls the function <paramref name="function"/> of the Lua object of <paramref name="behaviour"/>
    /// with the object first and then <paramref name="args"/>; false (nothing called) when the
    /// behaviour has no Lua object or the object no such function.
    /// </summary>
    bool TryCall(UIWnd behaviour, string function, params object?[] args);
}
