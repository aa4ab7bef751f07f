namespace Shoal.Host.Boot;

/// <summary>
/// Stops the engine's splash screen as soon as the application starts. This engine shows no splash
/// screen (the desktop window opens straight onto the first frame), so there is nothing to stop:
/// <see cref="CancelSplashScreen"/> exists for the scripts and documents that it has no work.
/// </summary>
public static class SkipSplashLogo
{
    /// <summary>Runs once at start-up (from <see cref="HostRuntime.Install"/>); the engine has no splash to cancel.</summary>
    public static void CancelSplashScreen()
    {
        // No splash screen exists on this engine, so no worker job is needed to stop one.
    }
}
