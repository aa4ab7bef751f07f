using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Shoal.Engine;

namespace Shoal.Tools.Update;

/// <summary>
/// "update": brings a module in a data folder up to date from a resource server, the way the
/// host's boot does (the settings document first, then the module update), headless in a frame
/// loop. For trying out servers and CDNs, and for tests that stop the update at any moment.
/// </summary>
internal static class UpdateCommand
{
    /// <summary>The verb's one-line help.</summary>
    public const string Help = "update <data dir> --server URL [--module Lobby] [--content-key FILE | --allow-unsigned]: bring a module in a data folder up to date";

    /// <summary>Runs the verb; exit code 0 when the module is up to date, 1 when the update failed, 2 for a bad command line.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var folder = new Argument<DirectoryInfo>("data dir") { Description = "The persistent data folder (created when missing)." };
        var server = new Option<string>("--server") { Description = "The resource server's base address (http://127.0.0.1:8080).", Required = true };
        var module = new Option<string>("--module") { Description = "The module to update.", DefaultValueFactory = _ => "Lobby" };
        var fps = new Option<int>("--fps") { Description = "Frames per second of the loop; 0 runs frames back to back.", DefaultValueFactory = _ => 0 };
        var contentKey = new Option<FileInfo?>("--content-key") { Description = "The public key (PEM) the server's settings document must be signed with." };
        var allowUnsigned = new Option<bool>("--allow-unsigned") { Description = "Accept a settings document without a signature." };
        var command = new Command("update", "Bring a module in a data folder up to date from a resource server.") { folder, server, module, fps, contentKey, allowUnsigned };
        command.SetAction(result =>
        {
            ContentSigning.AllowUnsigned = result.GetValue(allowUnsigned);
            ContentSigning.TrustedKeyPem = result.GetValue(contentKey) is { } keyFile ? File.ReadAllText(keyFile.FullName) : null;
            return Run(result.GetValue(folder)!, result.GetValue(server)!, result.GetValue(module)!, result.GetValue(fps));
        });
        return await VerbCommand.InvokeAsync(command, args);
    }

    private static int Run(DirectoryInfo folder, string server, string module, int fps)
    {
        folder.Create();
        EngineClock.Use(new SystemClock());
        using var loop = new FrameLoop();
        Application.PersistentDataPath = folder.FullName;
        ServerDefaults.BaseUrl = server.TrimEnd('/');
        Log.Output = Console.Error;
        // The update runs in a host session, which loads what it installs (the bundle manifest, the scripts).
        HostRuntime.BeginSession();

        var settings = AppSettings.LoadAsync();
        RunUntil(loop, fps, () => settings.IsCompleted);
        if (!settings.Result)
        {
            var why = AppSettings.FailureKey is { } key ? string.Format(CultureInfo.InvariantCulture, key, AppSettings.FailureParams ?? []) : "the settings document did not load from " + server;
            Console.Error.WriteLine("shoal-tools update: " + why);
            return 1;
        }

        var actor = AssetBundleUpdateActor.Create(module, out _);
        actor.Start();
        RunUntil(loop, fps, () => actor.Result is not null);
        var text = actor.ShowTextParams is { Length: > 0 } parameters
            ? string.Format(CultureInfo.InvariantCulture, actor.ShowTextKey, parameters)
            : actor.ShowTextKey;
        if (actor.Result == true)
        {
            Console.WriteLine(module + " is up to date");
            return 0;
        }

        Console.Error.WriteLine("shoal-tools update: " + text);
        return 1;
    }

    private static void RunUntil(FrameLoop loop, int fps, Func<bool> done)
    {
        var frame = fps > 0 ? TimeSpan.FromSeconds(1.0 / fps) : TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!done())
        {
            loop.Step();
            TimerCore.Run();
            next += frame;
            var wait = next - watch.Elapsed;
            Thread.Sleep(wait > TimeSpan.Zero ? wait : TimeSpan.FromMilliseconds(1));
        }
    }
}
