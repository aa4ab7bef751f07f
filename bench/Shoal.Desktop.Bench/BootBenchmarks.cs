using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Shoal.Desktop.Bench;

/// <summary>
/// The warm boot (content current on disk) from process start to the end of the boot
/// (<c>--exit-after-boot</c>: <c>Lobby.Main</c> has run and the boot window has closed), against
/// the same executable's bare start (<c>--headless --frames 1</c>: the embedded servers and one
/// frame), in the same run. Each invocation is a whole process; run with <c>--job short</c>:
///   dotnet run -c Release --project bench/Shoal.Desktop.Bench -- --filter '*BootBenchmarks*' --job short
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BootBenchmarks
{
    private string _dataFolder = string.Empty;
    private string _executable = string.Empty;

    /// <summary>Builds the sample content and installs the lobby once (the cold boot), so that every measured boot is warm.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _executable = Path.Combine(AppContext.BaseDirectory, "Shoal.Desktop.dll");
        _dataFolder = Directory.CreateTempSubdirectory("shoal-boot-bench-").FullName;
        Run("--headless", "--exit-after-boot");
    }

    /// <summary>Removes the data folder and the content cache beside it.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var folder in new[] { _dataFolder, _dataFolder + "-content", _dataFolder + "-logs" })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>The bare start: servers up, one headless frame, exit.</summary>
    [Benchmark(Baseline = true)]
    public void BareStart() => Run("--headless", "--frames", "1");

    /// <summary>The warm boot to the lobby.</summary>
    [Benchmark]
    public void WarmBoot() => Run("--headless", "--exit-after-boot");

    private void Run(params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(_executable);
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_dataFolder);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The executable did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The executable did not exit within a minute.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The executable exited with {process.ExitCode}.");
        }
    }
}
