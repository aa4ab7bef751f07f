using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>A copy of the graphic's mesh drawn under it, moved by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    /// <summary>The colour of the copy.</summary>
    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    /// <summary>How far the copy is moved, in canvas units.</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>When true the copy takes the graphic's own opacity too.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            Refresh();
        }
    }

    /// <inheritdoc />
    public override void ModifyMesh(VertexHelper vh)
    {
        var v = vh.VertexCount;
        var i = vh.IndexCount;
        var g = vh.Glyphs.Length;
        if (v == 0)
        {
            return;
        }

        vh.AppendCopy(v, i, g, _effectDistance, Color32.FromColor(_effectColor), _useGraphicAlpha);
        vh.MoveFrontToBack(v, i, g);
    }
}
