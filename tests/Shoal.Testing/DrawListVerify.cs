using System.Runtime.ExceptionServices;
using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// Whether this test run checks every frame's kept draw list against one built from nothing: CI
/// runs the drawing tests a second time with <see cref="Variable"/> set to 1, and every fixture
/// that installs a renderer sets the renderer's Verify from <see cref="Requested"/>.
/// </summary>
public static class DrawListVerify
{
    /// <summary>The environment variable that asks for the check.</summary>
    public const string Variable = "SHOAL_VERIFY_DRAW_LIST";

    /// <summary>True when <see cref="Variable"/> is set to 1.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>
    /// Rethrows (once) the first draw list mismatch a frame of <paramref name="loop"/> met. The loop only
    /// logs a renderer's failure (a real run goes on drawing), so every fixture that drives frames
    /// calls this after its frames and when it ends; otherwise the check could never fail a test.
    /// </summary>
    public static void ThrowIfMismatched(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.Engine.EngineSystems?.Renderer.TakeFrameMismatch() is { } mismatch)
        {
            ExceptionDispatchInfo.Throw(mismatch);
        }
    }
}
