using System.Numerics;
using Shoal.Engine;

namespace Game;

/// <summary>Scrolls the main texture of its renderer's material steadily (water, light rays), by the fixed step each frame.</summary>
public sealed class UVMove : ScriptComponent
{
    /// <summary>Texture offset per second along U.</summary>
    public float xspeed;

    /// <summary>Texture offset per second along V.</summary>
    public float yspeed;

    // Name kept as the effect scripts know it.
#pragma warning disable IDE1006
    private Vector2 v2Pos;
#pragma warning restore IDE1006

    /// <summary>The current texture offset.</summary>
    public Vector2 Offset => v2Pos;

    /// <inheritdoc />
    protected override void Start() => v2Pos = Vector2.Zero;

    /// <inheritdoc />
    protected override void Update()
    {
        v2Pos += new Vector2(xspeed, yspeed) * Time.FixedDeltaTime;
        var material = GetComponent<Renderer>()?.SharedMaterials[0];
        if (material is not null && material.HasProperty(Material.MainTexId))
        {
            material.MainTextureOffset = v2Pos;
        }
    }
}
