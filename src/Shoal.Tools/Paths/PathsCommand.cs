using System.CommandLine;
using Shoal.Tools.Content;

namespace Shoal.Tools.Paths;

/// <summary>
/// <c>shoal-tools paths export &lt;source&gt; &lt;out dir&gt;</c>: exports the swim paths of a path
/// source file (PathSources.md) as PathName.json, PathWayPoints.json, PathName.lua and
/// PathWayPoints.lua. Exit code 0 on success, 1 when the source has a problem (the message names
/// the file and the object), 2 for a bad command line.
/// </summary>
public static class PathsCommand
{
    /// <summary>The one-line help of the verb.</summary>
    public const string Help = "paths export <source> <out dir>: export fish swim paths to JSON and Lua tables";

    /// <summary>Runs the verb with the arguments after "paths"; the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var source = new Argument<FileInfo>("source") { Description = "The path source file (format: src/Shoal.Tools/Paths/PathSources.md)." };
        var output = new Argument<DirectoryInfo>("out dir") { Description = "The folder the four table files are written to." };
        var export = new Command("export", "Export the paths as PathName.json, PathWayPoints.json, PathName.lua and PathWayPoints.lua.") { source, output };
        export.SetAction(result => Export(result.GetValue(source)!, result.GetValue(output)!));

        var command = new Command("paths", "Fish path exporter.") { export };
        return await VerbCommand.InvokeAsync(command, args);
    }

    private static int Export(FileInfo source, DirectoryInfo output)
    {
        try
        {
            var exporter = new PathExporter(PathSource.Read(source.FullName, source.Name));
            exporter.ExportToJson(output.FullName);
            exporter.ExportToLua(output.FullName);
            Console.WriteLine($"exported {exporter.WayNames.Count} paths to {output.FullName}");
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {output.FullName}: {e.Message}");
            return 1;
        }
    }
}
