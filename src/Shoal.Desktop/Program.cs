namespace Shoal.Desktop;

/// <summary>The desktop executable's entry point.</summary>
public static class Program
{
    /// <summary>Runs the desktop with the given command line and returns the process exit code.</summary>
    public static int Main(string[] args) => DesktopProgram.Run(args, Console.Out, Console.Error);
}
