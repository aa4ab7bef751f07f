using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Scrolls the main texture of its renderer's material steadily (water, light rays), by the fixed
/// step each frame. The material is written only when the offset moved (and once at the start),
/// and nothing is allocated per frame.
/// </summary>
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

    private bool _written;

    /// <summary>The current texture offset.</summary>
    public Vector2 Offset => v2Pos;

    /// <inheritdoc />
    protected override void Start()
    {
        v2Pos = Vector2.Zero;
        _written = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var step = new Vector2(xspeed, yspeed) * Time.FixedDeltaTime;
        if (_written && step == Vector2.Zero)
        {
            return;
        }

        v2Pos += step;
        var material = GetComponent<Renderer>()?.Material;
        if (material is not null && material.HasProperty(Material.MainTexId))
        {
            material.MainTextureOffset = v2Pos;
            _written = true;
        }
    }
}
