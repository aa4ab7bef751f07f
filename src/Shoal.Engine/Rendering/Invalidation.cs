namespace Shoal.Engine.Rendering;

/// <summary>
/// What changed about something drawn, as told to its <c>Invalidate</c> (<see cref="UI.Graphic.Invalidate"/>,
/// <see cref="Renderer.Invalidate"/>): the renderer keeps copies of what each thing draws and
/// brings up to date only what a change can reach.
/// </summary>
[Flags]
public enum Invalidation
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>The shape: the vertices must be made again (size, sprite, fill, text, a colour baked into the vertices).</summary>
    Geometry = 1,

    /// <summary>A colour applied on top of the vertices (a transition's tint).</summary>
    Colour = 2,

    /// <summary>What the draw command carries besides its geometry (material, texture).</summary>
    Material = 4,

    /// <summary>Whether, where among the others or under which clip or alpha something draws (enabled, disabled, canvas, group and mask settings).</summary>
    Layout = 8,

    /// <summary>The sort key of a world renderer (sorting layer, order in layer), or the set of live renderers.</summary>
    Order = 16,

    /// <summary>The cameras, or what each of them draws.</summary>
    World = 32,

    /// <summary>Anything may have changed (the screen size, a destruction).</summary>
    All = Geometry | Colour | Material | Layout | Order | World,
}
