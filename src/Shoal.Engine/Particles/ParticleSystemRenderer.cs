using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object into the world, one
/// quad a particle in emission order, sorted with the other world renderers by sorting layer and
/// order. Particles simulated in world space stay where they were emitted when the object moves.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    /// <inheritdoc />
    public override Material MaterialForRendering => Material ?? SpriteRenderer.DefaultMaterial;

    /// <summary>The system drawn (the one on the same object).</summary>
    public ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GetComponent<ParticleSystem>();

    /// <inheritdoc />
    protected internal override int VertexCount => (System?.ParticleCount ?? 0) * 4;

    /// <inheritdoc />
    protected internal override Texture2D? MainTexture => System?.Texture;

    /// <inheritdoc />
    protected internal override bool VerticesInWorldSpace => System?.SimulationSpace == ParticleSpace.World;

    /// <inheritdoc />
    protected internal override void FillVertices(Span<DrawVertex> vertices) => ParticleQuads.Write(System!, vertices);

    /// <inheritdoc />
    protected internal override void FillScreenVertices(Span<DrawVertex> vertices, in Matrix4x4 toScreen) =>
        ParticleQuads.WriteScreen(System!, vertices, toScreen);
}
