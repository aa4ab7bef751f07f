namespace Shoal.Engine;

/// <summary>An input step that does nothing: headless runs and tests without pointer input.</summary>
public sealed class NullInputSource : IInputSource
{
    /// <summary>The shared instance.</summary>
    public static readonly NullInputSource Instance = new();

    /// <inheritdoc />
    public void ProcessInput()
    {
    }
}
