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
    [TemplateField("xspeed")]
    public float SpeedX;

    /// <summary>Texture offset per second along V.</summary>
    [TemplateField("yspeed")]
    public float SpeedY;

    private Vector2 _offset;

    private bool _written;

    /// <summary>The current texture offset.</summary>
    public Vector2 Offset => _offset;

    /// <inheritdoc />
    protected override void Start()
    {
        _offset = Vector2.Zero;
        _written = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var step = new Vector2(SpeedX, SpeedY) * Time.FixedDeltaTime;
        if (_written && step == Vector2.Zero)
        {
            return;
        }

        _offset += step;
        var material = GetComponent<Renderer>()?.Material;
        if (material is not null && material.HasProperty(Material.MainTexId))
        {
            material.MainTextureOffset = _offset;
            _written = true;
        }
    }
}
