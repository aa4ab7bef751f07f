using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Shoal.Testing;

/// <summary>Small asset bundles for tests: zip archives of entries, with a picture and a sound to put in them.</summary>
public static class BundleFiles
{
    /// <summary>Writes a bundle holding the entries (full path → bytes) at <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(bytes);
        }
    }

    /// <summary>A bundle of the named entries, each holding its own path as text (handy when only names matter).</summary>
    public static void WriteNamed(string path, params string[] entryPaths) =>
        Write(path, entryPaths.Select(p => KeyValuePair.Create(p, Encoding.UTF8.GetBytes(p))));

    /// <summary>A PNG picture of one colour.</summary>
    public static byte[] Png(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A 16-bit mono PCM WAV file of silence.</summary>
    public static byte[] Wav(int sampleRate = 8000, int samples = 80)
    {
        using var memory = new MemoryStream();
        using var writer = new BinaryWriter(memory);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
        writer.Flush();
        return memory.ToArray();
    }
}
