using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>A vertex of a UI graphic's mesh, in the graphic's local rect space.</summary>
public struct UIVertex
{
    /// <summary>Position in the graphic's local space (origin at its pivot).</summary>
    public Vector2 Position;

    /// <summary>Colour.</summary>
    public Color32 Color;

    /// <summary>Texture coordinate.</summary>
    public Vector2 Uv;

    /// <summary>Creates a vertex.</summary>
    public UIVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
