namespace Shoal.Engine;

/// <summary>
/// How a line looks along its length, shared by the world line renderer and the UI one: the width
/// (from <see cref="StartWidth"/> to <see cref="EndWidth"/>, or <see cref="WidthCurve"/> over the
/// share of the length from 0 to 1, times <see cref="WidthMultiplier"/>) and the colour (from
/// <see cref="StartColor"/> to <see cref="EndColor"/>).
/// </summary>
internal sealed class LineStyle
{
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public AnimationCurve? WidthCurve;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    /// <summary>The full width at the share <paramref name="along"/> (0 to 1) of the line's length.</summary>
    public float WidthAt(float along)
    {
        var width = WidthCurve is { Length: > 0 } curve ? curve.Evaluate(along) : StartWidth + ((EndWidth - StartWidth) * along);
        width *= WidthMultiplier;
        return float.IsFinite(width) ? MathF.Max(0f, width) : 0f;
    }

    /// <summary>The colour at the share <paramref name="along"/> (0 to 1) of the line's length.</summary>
    public Color ColorAt(float along) => Color.Lerp(StartColor, EndColor, along);
}
