using System.Numerics;

namespace Shoal.Engine.Rendering;

/// <summary>One vertex of the frame's picture: screen position in pixels (bottom-left origin, y up), texture coordinate and colour.</summary>
public struct DrawVertex
{
    /// <summary>Screen position in pixels.</summary>
    public Vector2 Position;

    /// <summary>Texture coordinate (0..1, bottom-left origin).</summary>
    public Vector2 Uv;

    /// <summary>Vertex colour (tint).</summary>
    public Color32 Color;

    /// <summary>Creates a vertex.</summary>
    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
