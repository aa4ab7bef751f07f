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
    private Rendering.DrawVertex[] _scratch = Array.Empty<Rendering.DrawVertex>();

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

        var count = system.ParticleCount * 4;
        if (_scratch.Length < count)
        {
            _scratch = new Rendering.DrawVertex[count];
        }

        var quads = _scratch.AsSpan(0, count);
        ParticleQuads.Write(system, quads, Color);
        var toLocal = Matrix4x4.Identity;
        var world = system.SimulationSpace == ParticleSpace.World && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out toLocal);
        for (var i = 0; i < quads.Length; i += 4)
        {
            vh.AddQuad(Vertex(quads[i], world, toLocal), Vertex(quads[i + 1], world, toLocal), Vertex(quads[i + 2], world, toLocal), Vertex(quads[i + 3], world, toLocal));
        }
    }

    private static UIVertex Vertex(in Rendering.DrawVertex v, bool world, in Matrix4x4 toLocal)
    {
        var p = world ? Vector2.Transform(v.Position, toLocal) : v.Position;
        return new UIVertex(p, v.Color, v.Uv);
    }
}
