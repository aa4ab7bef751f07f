using Shoal.Host.Lua.Binding;

// shoal-lua-probe BUDGET_MS MEMORY_MIB FRAMES < script
// Runs the script from standard input as "@Probe.lua" in an environment with those limits and
// prints "result: ..." or "error: ...". Then calls the script's global "frame" FRAMES times through
// a host delegate (as the frame loop calls "update"), printing "frame N: ok" or "frame N: error: ...",
// closes the environment and prints "closed". Texts are cut at 300 characters.
var budget = TimeSpan.FromMilliseconds(int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture));
var memory = long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) << 20;
var frames = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
var script = Console.In.ReadToEnd();

static string Cut(string? text) => text is null ? "nil" : text.Length > 300 ? text[..300] + "..." : text;

var env = new LuaEnv(new LuaLimits(memory, budget));
try
{
    using var results = env.DoString(script, "@Probe.lua");
    Console.WriteLine("result: " + Cut(string.Join("\t", results.Select(r => r switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(r, System.Globalization.CultureInfo.InvariantCulture),
    }))));
}
catch (LuaScriptError e)
{
    Console.WriteLine("error: " + Cut(e.Message));
}

if (frames > 0)
{
    var frame = env.Global.Get<Action>("frame");
    for (var i = 1; i <= frames; i++)
    {
        try
        {
            frame?.Invoke();
            Console.WriteLine($"frame {i}: ok");
        }
        catch (LuaScriptError e)
        {
            Console.WriteLine($"frame {i}: error: {Cut(e.Message)}");
        }
    }
}

env.Dispose();
Console.WriteLine("closed");
