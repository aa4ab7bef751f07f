/*
 * Setup writes one large random file into a fresh temp folder, both benchmarks only read it
 * through the shared path, and Cleanup deletes the folder with it. Each benchmark opens the file
 * itself, so opening and reading count in both times.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Shoal.Bench.Update;

/// <summary>
/// The MD5 text of a 512 MB file, streamed, against <see cref="MD5.HashData(Stream)"/> over the
/// same file. Goal: at least 0.95 of its speed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class FileMd5Benchmarks
{
    private const int FileBytes = 512 * 1024 * 1024;

    private string _folder = null!;
    private string _file = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "shoal-bench-md5-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "bundle.bin");
        // The fixed seed gives the same bytes at every setup, so both benchmarks hash equal
        // content.
        var random = new Random(11);
        var chunk = new byte[4 * 1024 * 1024];
        using var output = File.Create(_file);
        // 512 MB is 128 whole chunks of 4 MB; a chunk size that does not divide FileBytes would
        // overshoot it.
        for (var written = 0; written < FileBytes; written += chunk.Length)
        {
            random.NextBytes(chunk);
            output.Write(chunk);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public byte[] Md5HashData()
    {
        using var file = File.OpenRead(_file);
        return MD5.HashData(file);
    }

    [Benchmark]
    public string CalculateFileMd5() => Common.CalculateFileMd5(_file);
}
