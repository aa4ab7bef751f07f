namespace Shoal.Desktop.Hosting;

/// <summary>The desktop executable's exit codes.</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally (quit, window closed, or the asked number of frames drawn).</summary>
    public const int Success = 0;

    /// <summary>The run could not start or failed: no display, a missing font, a screenshot that could not be written.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;
}
