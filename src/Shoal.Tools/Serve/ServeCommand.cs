/*
 * Turns command-line options into a FaultOptions and runs one StaticResourceServer in the
 * foreground. RunAsync declares the options and hands the parsing to VerbCommand; the work happens
 * in the action. The action checks the faults and the folder first, then hooks the signals, starts
 * the server and waits on a single cancellation token that either signal or the caller can trip.
 * It returns 0 after a requested stop, 1 when listening fails with an IOException, and 2 for
 * rejected fault options or a missing folder.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Shoal.Tools.Serve;

/// <summary>
/// <c>shoal-tools serve &lt;dir&gt; [--port N] [fault options]</c>: serves a built content folder on
/// 127.0.0.1 until Ctrl+C or SIGTERM, writing one line per request to standard output.
/// </summary>
public static class ServeCommand
{
    /// <summary>
    /// Replaces the two-second default of StopAsync; requests still running when it ends are cut
    /// off.
    /// </summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(500);

    /// <summary>Runs the verb with the arguments after "serve"; the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var folder = new Argument<DirectoryInfo>("dir") { Description = "The folder to serve (the output folder of 'content build')." };
        var port = new Option<int>("--port") { Description = "The port on 127.0.0.1; 0 picks a free one.", DefaultValueFactory = _ => 8080 };
        var latency = new Option<int>("--latency") { Description = "Added milliseconds before each answer." };
        // Null without the option, which means no stall. With 0 the stall comes before the first
        // body byte; after a finite stall the rest of the body is still sent.
        var stallAfter = new Option<long?>("--stall-after") { Description = "Stop each answer after this many body bytes." };
        var stallMs = new Option<int>("--stall-ms") { Description = "How long a stalled answer waits; -1 (default) until the client gives up.", DefaultValueFactory = _ => -1 };
        var dropRate = new Option<double>("--drop-rate") { Description = "Share of requests (0 to 1) whose connection is dropped." };
        // At 0 the connection is aborted before any answer and logged with status 0. With 1000, a
        // 5000-byte body passes on exactly 1000 bytes first.
        var dropAfter = new Option<long>("--drop-after") { Description = "Body bytes a dropped answer still sends." };
        // Drawn only for requests that were not chosen for a drop: a drop rate of 0.2 and an error
        // rate of 0.5 give errors on about 0.8 * 0.5 = 0.4 of the requests.
        var errorRate = new Option<double>("--error-rate") { Description = "Share of requests (0 to 1) answered with an error." };
        var errorStatus = new Option<int>("--error-status") { Description = "Status code of injected errors.", DefaultValueFactory = _ => 500 };
        // Compared exactly and case-sensitively, and checked before the path prefix, so the prefix
        // does not limit it. Each use takes one value, so a folder written after it is not
        // swallowed.
        var notFound = new Option<string[]>("--not-found") { Description = "A request path answered with 404 (repeatable).", AllowMultipleArgumentsPerToken = false };
        var prefix = new Option<string?>("--fault-prefix") { Description = "Only paths starting with this text get the latency, stall, drop and error faults." };
        var ignoreRange = new Option<bool>("--ignore-range") { Description = "Answer range requests with 200 and the whole file, like a server without ranges." };
        // Repeats the same drops and errors only when the requests reach the random draw in the
        // same order.
        var seed = new Option<int>("--seed") { Description = "Seed of the random fault choices.", DefaultValueFactory = _ => 1 };

        var command = new Command("serve", "Serve a built content folder over plain HTTP on 127.0.0.1.")
        {
            folder, port, latency, stallAfter, stallMs, dropRate, dropAfter, errorRate, errorStatus, notFound, prefix, ignoreRange, seed,
        };
        command.SetAction(async (result, cancellation) =>
        {
            FaultOptions faults;
            try
            {
                faults = new FaultOptions
                {
                    Latency = TimeSpan.FromMilliseconds(result.GetValue(latency)),
                    StallAfterBytes = result.GetValue(stallAfter),
                    StallDuration = result.GetValue(stallMs) < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(result.GetValue(stallMs)),
                    DropRate = result.GetValue(dropRate),
                    DropAfterBytes = result.GetValue(dropAfter),
                    ErrorRate = result.GetValue(errorRate),
                    ErrorStatusCode = result.GetValue(errorStatus),
                    NotFoundPaths = result.GetValue(notFound) ?? [],
                    PathPrefix = result.GetValue(prefix),
                    IgnoreRange = result.GetValue(ignoreRange),
                    Seed = result.GetValue(seed),
                };
                // Validated inside this try so that a bad value becomes a message and exit code 2;
                // the Faults setter further down validates again, outside it.
                faults.Validate();
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"shoal-tools serve: {e.Message}");
                return 2;
            }

            var root = result.GetValue(folder)!;
            if (!root.Exists)
            {
                Console.Error.WriteLine($"shoal-tools serve: the folder does not exist: {root.FullName}");
                return 2;
            }

            // Ctrl+C (SIGINT) and a service manager's SIGTERM both end the serving; the web host's own
            // console handling would only stop the host and leave this command waiting for ever.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            // Declared after the stop source and therefore released before it, as using
            // declarations are disposed in reverse order.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            void OnSignal(PosixSignalContext context)
            {
                // Suppresses the default ending of the process, so that the code after the wait
                // can still stop the server and return 0.
                context.Cancel = true;
                stop.Cancel();
            }

            await using var server = new StaticResourceServer(root.FullName, result.GetValue(port))
            {
                RequestLog = Console.Out,
            };
            // Set before the start so that the first request already meets the faults; the setter
            // also seeds the random choices.
            server.Faults = faults;
            try
            {
                await server.StartAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return 0;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"shoal-tools serve: cannot listen on 127.0.0.1:{result.GetValue(port)}: {e.Message}");
                return 1;
            }

            // BaseUrl throws until the port is bound, so this must follow StartAsync. It shows the
            // real port when 0 was asked for.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Serving {server.RootDirectory} at {server.BaseUrl}/ (Ctrl+C stops)"));
            try
            {
                // Ends only by cancellation, so the exception is the normal way on to the orderly
                // stop.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }

            // Answers still running get a short grace, so that stopping takes well under a second.
            await server.StopAsync(StopGrace);
            Console.WriteLine("Stopped");
            return 0;
        });

        return await VerbCommand.InvokeAsync(command, args);
    }
}
