using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// The scene objects of the start scene that the window system places things under: the main
/// canvas, the window root "UIParent" and the effect roots "EffectUp" and "EffectDown". The
/// application controller owns them; <see cref="UIRoots.Current"/> tells the window system where they are.
/// </summary>
public interface IUIRoots
{
    /// <summary>The main canvas (the one the design resolution is laid out on), or null.</summary>
    Canvas? MainCanvas { get; }

    /// <summary>Where windows are opened when no parent is given, or null.</summary>
    Transform? UIParent { get; }

    /// <summary>The root of effects drawn above the windows, or null.</summary>
    Transform? EffectUp { get; }

    /// <summary>The root of effects drawn below the windows, or null.</summary>
    Transform? EffectDown { get; }
}
