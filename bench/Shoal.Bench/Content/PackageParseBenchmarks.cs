using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Shoal.Bench.Content;

/// <summary>
/// Reading a 50 MB package file (data tables: CSV text and encoded blobs, 90 MB decompressed)
/// into its map, against only decompressing the same file with <see cref="GZipStream"/>. Goal: the
/// host's parse keeps at least 0.9 of the bare decompression's speed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class PackageParseBenchmarks
{
    private const long TargetFileBytes = 50L * 1024 * 1024;

    private string _folder = null!;
    private string _package = null!;
    private readonly byte[] _buffer = new byte[64 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "shoal-bench-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _package = Path.Combine(_folder, "tables.pkg");
        using (var output = File.Create(_package))
        {
            PackageFileWriter.Write(output, Tables(output));
        }

        Console.WriteLine($"// package: {new FileInfo(_package).Length / (1024.0 * 1024):F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long GZipStreamDecompress()
    {
        using var file = File.OpenRead(_package);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        long total = 0;
        int count;
        while ((count = gzip.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += count;
        }

        return total;
    }

    /// <summary>The way the host loads packages: decompression and parsing on two workers.</summary>
    [Benchmark]
    public async Task<int> ParseFileAsync() => (await PackageFileParser.ParseFileAsync(_package))!.Count;

    /// <summary>Everything on the calling thread, one step after the other.</summary>
    [Benchmark]
    public int ParseFile() => PackageFileParser.ParseFile(_package)!.Count;

    // Tables until the compressed package reaches the target size: half readable CSV rows, half
    // base64 blobs (which barely compress), in entries of about 64 KB.
    private static IEnumerable<KeyValuePair<string, string>> Tables(Stream output)
    {
        var random = new Random(42);
        string[] words = ["shark", "octopus", "lantern", "coral", "gold", "silver", "cannon", "net", "reef", "鲨鱼", "章鱼", "金币"];
        var text = new StringBuilder(70_000);
        var blob = new byte[24 * 1024];
        for (var i = 0; output.Length < TargetFileBytes; i++)
        {
            text.Clear();
            while (text.Length < 32 * 1024)
            {
                text.Append(random.Next(100_000)).Append(',').Append(words[random.Next(words.Length)]).Append(',')
                    .Append(random.NextDouble().ToString("F4", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            }

            random.NextBytes(blob);
            text.Append(Convert.ToBase64String(blob));
            yield return KeyValuePair.Create($"table_{i:D5}", text.ToString());
        }
    }
}
