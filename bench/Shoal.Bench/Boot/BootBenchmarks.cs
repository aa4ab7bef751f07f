using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Shoal.Desktop;
using Shoal.Desktop.Embedded;

namespace Shoal.Bench.Boot;

/// <summary>
/// The desktop executable from process start to exit, headless, each run a new process:
/// <see cref="BareStart"/> (the baseline, <c>--headless --frames 1</c>: the engine, the content
/// check and both embedded servers, one frame), <see cref="WarmBoot"/> (<c>--exit-after-boot</c>
/// with the content current and the lobby installed: settings, packages and manifest compared,
/// nothing downloaded, "Lobby.Main" run, the boot window closed; the boot window's 0.3 s hand-over
/// wait included), and <see cref="ColdBoot"/> (the same into an empty data folder and an empty
/// content cache: the content build, every download, the lobby's install). The goal: the warm boot
/// adds at most 0.45 s to the bare start.
/// </summary>
[Config(typeof(ProcessConfig))]
[MedianColumn]
public class BootBenchmarks
{
    private string _root = string.Empty;
    private string _warmData = string.Empty;
    private string _coldData = string.Empty;

    /// <summary>Installs the lobby into the warm data folder with one boot.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "shoal-bench-boot-" + Guid.NewGuid().ToString("N"));
        _warmData = Path.Combine(_root, "warm");
        _coldData = Path.Combine(_root, "cold");
        Directory.CreateDirectory(_root);
        Run("--headless", "--exit-after-boot", "--data-dir", _warmData);
    }

    /// <summary>Removes every folder the runs made.</summary>
    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>Empties the cold data folder and its content cache before each cold boot.</summary>
    [IterationSetup(Target = nameof(ColdBoot))]
    public void EmptyColdFolders()
    {
        foreach (var folder in new[] { _coldData, EmbeddedServersOptions.CacheFolderOf(_coldData) })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Start, one frame, exit.</summary>
    [Benchmark(Baseline = true)]
    public void BareStart() => Run("--headless", "--frames", "1", "--data-dir", _warmData);

    /// <summary>Start, the boot with everything current, exit.</summary>
    [Benchmark]
    public void WarmBoot() => Run("--headless", "--exit-after-boot", "--data-dir", _warmData);

    /// <summary>Start, the first install of the sample content, exit.</summary>
    [Benchmark]
    public void ColdBoot() => Run("--headless", "--exit-after-boot", "--data-dir", _coldData);

    private static void Run(params string[] args)
    {
        var folder = Path.GetDirectoryName(typeof(DesktopProgram).Assembly.Location)!;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Shoal.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("SHOAL_SERVER");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the desktop did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop did not exit within two minutes");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"shoal {string.Join(' ', args)} exited with {process.ExitCode}: {error.GetAwaiter().GetResult()}{output.GetAwaiter().GetResult()}");
        }
    }

    /// <summary>Whole processes: run in this process's runner, one invocation per iteration, no unrolling.</summary>
    private sealed class ProcessConfig : ManualConfig
    {
        public ProcessConfig()
        {
            AddJob(Job.Default
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithStrategy(RunStrategy.Monitoring)
                .WithWarmupCount(1)
                .WithIterationCount(10)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
        }
    }
}
