/*
 * Runs the built tool as a child process, sends it a real signal and checks that it exits with
 * code 0. The test learns the port from the first line the child prints, fetches one file to know
 * that requests are answered, and only then sends the signal. The finally block ends a child that
 * is still running before its folder is deleted.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Shoal.Testing;

namespace Shoal.Tools.Tests.Serve;

/// <summary>The serve verb as its own process: it stops on the signals that ask it to.</summary>
[Shoal.Testing.ParallelTestClass("the serve verb in child processes of its own over its own temporary folders")]
public partial class ServeCommandTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public async Task Serve_stops_on_sigterm_and_sigint(int signal)
    {
        var folder = TestPaths.NewTempFolder("serve-signal");
        File.WriteAllText(Path.Combine(folder, "file.txt"), "served");
        // Started with SIGINT at its default even when this test run was started in the background.
        var start = InterruptibleStart.Of("dotnet");
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real one
        // is read from the output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "shoal-tools.dll"), "serve", folder, "--port", "0" })
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // A null line, meaning that the child closed its output without printing, becomes an
            // empty string that fails the match, so the assertion reports it.
            var url = ServingLine().Match(line ?? string.Empty);
            Assert.True(url.Success, $"unexpected first line: {line}");
            using (var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) })
            {
                Assert.Equal("served", await client.GetStringAsync(url.Groups[1].Value + "/file.txt"));
            }

            var watch = Stopwatch.StartNew();
            // A result of 0 only means that the signal was sent; kill does not wait for the child
            // to end.
            Assert.Equal(0, kill(process.Id, signal));
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await process.WaitForExitAsync(patience.Token);
            watch.Stop();

            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Stopped", await process.StandardOutput.ReadToEndAsync());
            // Measured well under a second; the bound here only separates "stops" from "hangs".
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
                await process.WaitForExitAsync();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Group 1 leaves out the slash that follows the port, so a path that starts with "/" can be
    /// appended to it as it is.
    /// </summary>
    [GeneratedRegex(@"^Serving .* at (http://127\.0\.0\.1:\d+)/ ")]
    private static partial Regex ServingLine();

    [DllImport("libc", SetLastError = true)]
#pragma warning disable IDE1006 // the C library's own name
    private static extern int kill(int pid, int sig);
#pragma warning restore IDE1006
}
