/*
 * Appends one tinted copy of the mesh per diagonal, then moves the original after them so it draws
 * on top.
 */
using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>Four copies of the graphic's mesh under it, moved diagonally by <see cref="Shadow.EffectDistance"/>: an outline.</summary>
public class Outline : Shadow
{
    /// <inheritdoc />
    public override void ModifyMesh(VertexHelper vh)
    {
        // Read before the copies grow the mesh, so every call below still refers to the original
        // part alone.
        var v = vh.VertexCount;
        var i = vh.IndexCount;
        var g = vh.Glyphs.Length;
        if (v == 0)
        {
            return;
        }

        var d = EffectDistance;
        var color = Color32.FromColor(EffectColor);
        // The default distance (1, -1) gives the offsets (1, -1), (1, 1), (-1, -1) and (-1, 1).
        vh.AppendCopy(v, i, g, new Vector2(d.X, d.Y), color, UseGraphicAlpha);
        vh.AppendCopy(v, i, g, new Vector2(d.X, -d.Y), color, UseGraphicAlpha);
        vh.AppendCopy(v, i, g, new Vector2(-d.X, d.Y), color, UseGraphicAlpha);
        vh.AppendCopy(v, i, g, new Vector2(-d.X, -d.Y), color, UseGraphicAlpha);
        vh.MoveFrontToBack(v, i, g);
    }
}
