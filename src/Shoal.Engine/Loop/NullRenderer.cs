namespace Shoal.Engine;

/// <summary>A renderer that draws nothing: headless runs and tests.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>The shared instance.</summary>
    public static readonly NullRenderer Instance = new();

    /// <inheritdoc />
    public void Render()
    {
    }
}
