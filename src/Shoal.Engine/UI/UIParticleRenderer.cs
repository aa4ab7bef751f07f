using System.Numerics;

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

        // Particles left in world space come back into this object's space (their size is not scaled).
        var toLocal = Matrix4x4.Identity;
        var world = system.SimulationSpace == ParticleSpace.World && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out toLocal);
        ParticleQuads.Add(system, vh, Color, world, toLocal);
    }
}
