namespace Shoal.Tools;

/// <summary>The shoal-tools command line: one verb per tool.</summary>
public static class Program
{
    /// <summary>The verbs, each with its one-line help and its entry point.</summary>
    private static readonly (string Verb, string Help, Func<string[], Task<int>> Run)[] Verbs =
    [
        ("gameserver", GameServer.GameServerCommand.Help, GameServer.GameServerCommand.RunAsync),
        ("content", "content build <content dir> <out dir>: build content for the resource server", Content.ContentCommand.RunAsync),
        ("serve", "serve a built content folder over HTTP on 127.0.0.1 (Range, faults)", Serve.ServeCommand.RunAsync),
        ("update", Update.UpdateCommand.Help, Update.UpdateCommand.RunAsync),
        ("paths", Paths.PathsCommand.Help, Paths.PathsCommand.RunAsync),
        ("lua-api", Scripting.LuaApiCommand.Help, Scripting.LuaApiCommand.RunAsync),
    ];

    /// <summary>Runs the verb named by the first argument; exit code 2 for a bad command line.</summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintUsage(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }

        foreach (var (verb, _, run) in Verbs)
        {
            if (verb == args[0])
            {
                return await run(args[1..]);
            }
        }

        Console.Error.WriteLine($"shoal-tools: unknown command \"{args[0]}\"");
        PrintUsage(Console.Error);
        return 2;
    }

    private static void PrintUsage(TextWriter output)
    {
        output.WriteLine("usage: shoal-tools <command> [options]");
        foreach (var (verb, help, _) in Verbs)
        {
            output.WriteLine($"  {verb,-12} {help}");
        }
    }
}
