namespace Shoal.Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor from the screen size: with
/// <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas keeps the <see cref="ReferenceResolution"/>
/// (1920 x 1080 by default) along the width, the height, or between them
/// (<see cref="MatchWidthOrHeight"/>: 0 = width, 1 = height, blended logarithmically).
/// </summary>
public sealed class CanvasScaler : ScriptComponent
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>The scale factor is <see cref="ConstantScaleFactor"/>.</summary>
        ConstantPixelSize = 0,

        /// <summary>The scale factor follows the screen against the reference resolution.</summary>
        ScaleWithScreenSize = 1,
    }

    /// <summary>How the scale factor is chosen.</summary>
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The scale factor for a screen size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ConstantScaleFactor;
        }

        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
