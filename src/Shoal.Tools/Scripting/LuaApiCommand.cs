using System.CommandLine;
using Shoal.Host.Lua.Definitions;

namespace Shoal.Tools.Scripting;

/// <summary>
/// <c>shoal-tools lua-api &lt;out dir&gt;</c>: writes the editor definitions of the scripting surface
/// (annotation files for the Lua language server in library/, the luacheck standard in .luacheckrc;
/// src/Shoal.Host/lua/definitions/Definitions.md). Exit code 0 on success, 1 when the folder cannot
/// be written, 2 for a bad command line.
/// </summary>
public static class LuaApiCommand
{
    /// <summary>The one-line help of the verb.</summary>
    public const string Help = "lua-api <out dir>: write Lua language server annotations and a luacheck standard of the scripting surface";

    /// <summary>Runs the verb with the arguments after "lua-api"; the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var output = new Argument<DirectoryInfo>("out dir") { Description = "The folder the definitions are written to (library/*.lua and .luacheckrc)." };
        var command = new Command("lua-api", "Editor definitions of the scripting surface.") { output };
        command.SetAction(result => Write(result.GetValue(output)!));
        return await VerbCommand.InvokeAsync(command, args);
    }

    private static int Write(DirectoryInfo output)
    {
        try
        {
            var written = LuaDefinitions.Write(output.FullName);
            Console.WriteLine($"wrote {written.Count} files to {output.FullName}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {output.FullName}: {e.Message}");
            return 1;
        }
    }
}
