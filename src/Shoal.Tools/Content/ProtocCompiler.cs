using System.Diagnostics;
using Google.Protobuf.Reflection;

namespace Shoal.Tools.Content;

/// <summary>
/// Compiles .proto files with protoc (shipped beside the tool as protoc/protoc, from Grpc.Tools)
/// into a descriptor set: every message, field and enum of the files and of what they import.
/// The environment variable SHOAL_PROTOC names another protoc.
/// </summary>
internal static class ProtocCompiler
{
    /// <summary>The environment variable that names the protoc to run instead of the shipped one.</summary>
    public const string ProtocEnvironmentVariable = "SHOAL_PROTOC";

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The descriptor set of <paramref name="files"/> (paths relative to <paramref name="protoFolder"/>,
    /// "/" separators), imports included. A compile error stops with protoc's own message
    /// (file:line:column), shown relative to <paramref name="shownFolder"/>.
    /// </summary>
    public static FileDescriptorSet Compile(string protoFolder, IReadOnlyList<string> files, string shownFolder)
    {
        var protoc = FindProtoc();
        var output = Path.Combine(Path.GetTempPath(), "shoal-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = protoFolder,
        };
        start.ArgumentList.Add("--proto_path=.");
        var include = Path.Combine(Path.GetDirectoryName(protoc)!, "include");
        if (Directory.Exists(include))
        {
            start.ArgumentList.Add("--proto_path=" + include);
        }

        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var file in files)
        {
            start.ArgumentList.Add(file);
        }

        try
        {
            using var process = Start(start, protoc);
            var errors = process.StandardError.ReadToEndAsync();
            var outputText = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Patience))
            {
                process.Kill();
                process.WaitForExit();
                throw new ContentBuildException($"{shownFolder}: protoc did not finish within {Patience.TotalSeconds:F0} s");
            }

            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                var message = (errors.GetAwaiter().GetResult() + outputText.GetAwaiter().GetResult()).Trim();
                throw new ContentBuildException(string.Join('\n', message.Split('\n').Select(line => shownFolder + "/" + line.Trim())));
            }

            return FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(output));
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static Process Start(ProcessStartInfo start, string protoc)
    {
        try
        {
            return Process.Start(start) ?? throw new ContentBuildException($"{protoc}: protoc did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ContentBuildException($"{protoc}: protoc cannot be run: {e.Message}", e);
        }
    }

    private static string FindProtoc()
    {
        if (Environment.GetEnvironmentVariable(ProtocEnvironmentVariable) is { Length: > 0 } chosen)
        {
            return File.Exists(chosen)
                ? chosen
                : throw new ContentBuildException($"{ProtocEnvironmentVariable}={chosen}: there is no such file");
        }

        var name = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        var candidates = new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(ProtocCompiler).Assembly.Location) ?? string.Empty }
            .Select(folder => Path.Combine(folder, "protoc", name));
        var protoc = candidates.FirstOrDefault(File.Exists)
            ?? throw new ContentBuildException(
                $"protoc was not found beside the tool ({Path.Combine(AppContext.BaseDirectory, "protoc", name)}); rebuild src/Shoal.Tools or set {ProtocEnvironmentVariable}");

        // A package restore does not always keep the executable bit.
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(protoc);
            if ((mode & UnixFileMode.UserExecute) == 0)
            {
                File.SetUnixFileMode(protoc, mode | UnixFileMode.UserExecute);
            }
        }

        return protoc;
    }
}
