using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// A vertical colour gradient over a UI graphic: each vertex takes the colour between
/// <see cref="BottomColor"/> (at the lowest vertex) and <see cref="TopColor"/> (at the highest) by
/// its height, replacing the vertex's own colour. A mesh whose vertices all lie at one height has
/// no gradient to spread and takes the top colour.
/// </summary>
public sealed class MyGradient : BaseMeshEffect
{
    // The colours as the mesh uses them; templates and code set them through TopColor and BottomColor.
    private Color32 _topColor = Color32.White;
    private Color32 _bottomColor = new(0, 0, 0, 255);

    /// <summary>The top colour as templates write it ("#RRGGBBAA").</summary>
    public Color TopColor
    {
        get => _topColor.ToColor();
        set
        {
            _topColor = Color32.FromColor(value);
            Refresh();
        }
    }

    /// <summary>The bottom colour as templates write it.</summary>
    public Color BottomColor
    {
        get => _bottomColor.ToColor();
        set
        {
            _bottomColor = Color32.FromColor(value);
            Refresh();
        }
    }

    /// <inheritdoc />
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.VertexCount == 0)
        {
            return;
        }

        var vertices = vh.Vertices;
        var lowest = vertices[0].Position.Y;
        var highest = lowest;
        for (var i = 1; i < vertices.Length; i++)
        {
            var y = vertices[i].Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }

        var height = highest - lowest;
        for (var i = 0; i < vh.VertexCount; i++)
        {
            var vertex = vh.GetVertex(i);
            vertex.Color = height > 0f ? Lerp(_bottomColor, _topColor, (vertex.Position.Y - lowest) / height) : _topColor;
            vh.SetVertex(i, vertex);
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        Channel(a.R, b.R, t),
        Channel(a.G, b.G, t),
        Channel(a.B, b.B, t),
        Channel(a.A, b.A, t));

    private static byte Channel(byte a, byte b, float t) => (byte)MathF.Round(a + ((b - a) * t));
}
