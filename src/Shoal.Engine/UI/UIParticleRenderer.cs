using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object inside a canvas: it
/// is a graphic like any other, so it sorts with its canvas and sibling order, clips to masks and
/// fades with groups. Units are the rect transform's (canvas pixels); particles simulated in world
/// space are placed back into the object's space every frame. <see cref="Graphic.Color"/> tints them.
/// It does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIParticleRenderer : Graphic
{
    private ParticleSystem? _system;

    /// <summary>A renderer that lets the pointer through.</summary>
    public UIParticleRenderer()
    {
        RaycastTarget = false;
    }

    /// <summary>The system drawn (the one on the same object).</summary>
    public ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GetComponent<ParticleSystem>();

    /// <inheritdoc />
    public override Texture2D? MainTexture => System?.Texture;

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        if (System is not { ParticleCount: > 0 } system)
        {
            return;
        }

        var world = ToLocal(system, out var toLocal);
        ParticleQuads.Add(system, vh, Color, world, toLocal);
    }

    /// <inheritdoc />
    internal override int ScreenQuadVertexCount => (System?.ParticleCount ?? 0) * 4;

    /// <inheritdoc />
    internal override Rect WriteScreenQuads(Span<DrawVertex> vertices, in Matrix4x4 localToScreen, Color tint, bool box = true)
    {
        if (System is not { ParticleCount: > 0 } system)
        {
            return default;
        }

        var world = ToLocal(system, out var toLocal);
        return ParticleQuads.WriteUIScreen(system, vertices, Color, world, toLocal, localToScreen, tint, box);
    }

    // Particles left in world space come back into this object's space (their size is not scaled).
    private bool ToLocal(ParticleSystem system, out Matrix4x4 toLocal)
    {
        toLocal = Matrix4x4.Identity;
        return system.SimulationSpace == ParticleSpace.World && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out toLocal);
    }
}
