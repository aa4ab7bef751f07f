/*
 * Checks the helpers in Common that the update code relies on: MD5 of bytes, strings and files,
 * saving and deleting files, zero-terminated strings, gzip, version codes and the data path. Each
 * test gets its own HostSandbox, whose data folder holds the files it writes. Asynchronous helpers
 * go through MainLoop.Await, which runs the loop on the test's thread until they finish. Tests
 * that change the static Application.VersionName put it back in a finally block, so later tests
 * see the old value.
 */
using System.Security.Cryptography;
using System.Text;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

public sealed class CommonTests : IDisposable
{
    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void Md5_text_is_32_upper_case_digits_of_the_bytes_and_of_the_strings_utf8(string text, string md5)
    {
        Assert.Equal(md5, Common.CalculateMd5(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(md5, Common.CalculateMd5(text));
        var path = _host.DataFile("f.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds exactly the bytes
        // hashed above and all three results must agree.
        File.WriteAllText(path, text);
        Assert.Equal(md5, Common.CalculateFileMd5(path));
    }

    [Fact]
    public void File_md5_is_empty_for_a_missing_file_and_streams_large_files_correctly()
    {
        Assert.Equal("", Common.CalculateFileMd5(_host.DataFile("missing.bin")));
        // The data path is a folder, and it gives the same empty result as a missing file instead
        // of an exception.
        Assert.Equal("", Common.CalculateFileMd5(_host.DataPath));

        // Longer than several read buffers and not a multiple of any.
        var content = new byte[3 * 1024 * 1024 + 17];
        new System.Random(5).NextBytes(content);
        var path = _host.DataFile("big.bin");
        File.WriteAllBytes(path, content);
        Assert.Equal(Convert.ToHexString(MD5.HashData(content)), Common.CalculateFileMd5(path));
    }

    [Fact]
    public void The_worker_md5_resumes_its_caller_on_the_main_thread()
    {
        var path = _host.DataFile("a.txt");
        File.WriteAllText(path, "abc");

        // Returns the thread on which the code continues after the await. MainLoop.Await runs on
        // the test's thread, so equal ids prove that the caller did not resume on the worker.
        async Task<(string, int)> HashOnMainThread()
        {
            var md5 = await Common.CalculateFileMd5Async(path);
            return (md5, Environment.CurrentManagedThreadId);
        }

        var (md5, thread) = MainLoop.Await(HashOnMainThread());
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", md5);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Saving_replaces_the_whole_file_and_fails_without_trace_in_a_missing_folder()
    {
        var path = _host.DataFile("saved.bin");
        // The old content is longer than the new, so a save that overwrote in place without
        // truncating would leave a tail behind.
        File.WriteAllText(path, "a much longer previous content");
        Assert.True(MainLoop.Await(Common.SaveFileAsync(path, [1, 2, 3])));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));

        var missingFolder = Path.Combine(_host.DataPath, "no", "such");
        Assert.False(MainLoop.Await(Common.SaveFileAsync(Path.Combine(missingFolder, "x.bin"), [1])));
        // The failed save must not create even the upper of the two missing folders.
        Assert.False(Directory.Exists(Path.Combine(_host.DataPath, "no")));
        // Only the saved file may remain, so a leftover temporary file would fail this. The
        // settings file is filtered out because it may be in the same folder.
        Assert.Equal([path], Directory.GetFiles(_host.DataPath).Where(f => !f.EndsWith(StoredSettings.FileName, StringComparison.Ordinal)));
    }

    [Fact]
    public void Deleting_skips_what_cannot_be_deleted_and_deletes_the_rest()
    {
        var first = _host.DataFile("first.bin");
        var last = _host.DataFile("last.bin");
        File.WriteAllText(first, "1");
        File.WriteAllText(last, "2");
        var folder = Directory.CreateDirectory(_host.DataFile("a-folder")).FullName;

        // Entries that cannot be deleted stand before and between the real files, so stopping at
        // the first failure would leave first.bin or last.bin behind.
        MainLoop.Await(Common.DeleteFileAsync([_host.DataFile("missing"), folder, first, "", last]));

        Assert.False(File.Exists(first));
        Assert.False(File.Exists(last));
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Zero_terminated_strings_round_trip_back_to_back()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            Common.WriteUtf8String(writer, "");
            Common.WriteUtf8String(writer, "名字");
            Common.WriteUtf8String(writer, "b");
        }

        // Each string is its UTF-8 bytes followed by a zero: the empty one is a single zero, the
        // two characters take three bytes each, and 1 + 7 + 2 makes ten bytes.
        Assert.Equal([0, 0xE5, 0x90, 0x8D, 0xE5, 0xAD, 0x97, 0, (byte)'b', 0], stream.ToArray());
        stream.Position = 0;
        using var reader = new BinaryReader(stream);
        Assert.Equal("", Common.ReadUtf8String(reader));
        Assert.Equal("名字", Common.ReadUtf8String(reader));
        Assert.Equal("b", Common.ReadUtf8String(reader));
        // At the end of the stream there is no terminator, so the reader throws instead of
        // returning an empty string.
        Assert.Throws<EndOfStreamException>(() => Common.ReadUtf8String(reader));
    }

    /// <summary>
    /// A zero inside the text would end it early on reading, giving "a" for the first case, and a
    /// lone surrogate has no UTF-8 form. The length check shows that both are refused before any
    /// byte is written.
    /// </summary>
    [Fact]
    public void A_string_that_cannot_be_read_back_is_refused()
    {
        using var writer = new BinaryWriter(new MemoryStream());
        Assert.ThrowsAny<ArgumentException>(() => Common.WriteUtf8String(writer, "a\0b"));
        Assert.ThrowsAny<ArgumentException>(() => Common.WriteUtf8String(writer, "lone " + '\ud800' + " surrogate"));
        Assert.Equal(0, writer.BaseStream.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5_000_000)]
    public void Gzip_round_trips(int length)
    {
        var content = new byte[length];
        new System.Random(length).NextBytes(content);
        var packed = Common.GZipCompress(content);
        // These two bytes open a gzip stream. Empty input must produce them too, so that its
        // result can be unpacked like any other.
        Assert.Equal([0x1F, 0x8B], packed[..2]);
        Assert.Equal(content, Common.GZipDecompress(packed));
    }

    [Fact]
    public void Gzip_of_data_that_is_not_gzip_fails()
    {
        Assert.Throws<InvalidDataException>(() => Common.GZipDecompress(Encoding.ASCII.GetBytes("plain text, not gzip")));
    }

    [Theory]
    [InlineData("1.0.25", 25)]
    [InlineData("7", 7)]
    [InlineData("2.10.0", 0)]
    public void The_version_code_is_the_last_piece_of_the_version_name(string name, int code)
    {
        var saved = Application.VersionName;
        try
        {
            Application.VersionName = name;
            Assert.Equal(code, Common.GetVersionCode());
        }
        finally
        {
            Application.VersionName = saved;
        }
    }

    [Fact]
    public void A_version_name_without_a_number_at_the_end_fails()
    {
        var saved = Application.VersionName;
        try
        {
            Application.VersionName = "1.0.beta";
            Assert.Throws<FormatException>(() => Common.GetVersionCode());
        }
        finally
        {
            Application.VersionName = saved;
        }
    }

    /// <summary>
    /// The names carry signs, spaces, an underscore, full-width digits or leading zeros, where
    /// parsers tend to differ. The test does not say which are valid, only that both classes give
    /// the same number or both refuse.
    /// </summary>
    [Theory]
    [InlineData("1.0.+25")]
    [InlineData("1.0. 25")]
    [InlineData("1.0.25 ")]
    [InlineData("1.0.-25")]
    [InlineData("1.0.2_5")]
    [InlineData("1.0.２５")]
    [InlineData("1.0.25")]
    [InlineData("1.0.007")]
    public void Both_version_code_entry_points_follow_one_rule(string name)
    {
        var saved = Application.VersionName;
        try
        {
            Application.VersionName = name;
            // Turns a FormatException into null so that a refusal can be compared like a value.
            // Any other exception still fails the test.
            int? Code(Func<int> read)
            {
                try
                {
                    return read();
                }
                catch (FormatException)
                {
                    return null;
                }
            }

            Assert.Equal(Code(AppVersion.GetVersionCode), Code(Common.GetVersionCode));
            Assert.Equal(Code(() => AppVersion.ParseVersionCode(name)), Code(Common.GetVersionCode));
        }
        finally
        {
            Application.VersionName = saved;
        }
    }

    [Fact]
    public void The_persistent_data_path_is_read_from_the_platform_and_cached()
    {
        Assert.Equal(_host.DataPath.Replace('\\', '/'), Common.PersistentDataPath);
        // The platform's value changes between the two reads, so the second can match only if the
        // first path was kept. Both expect forward slashes.
        Application.PersistentDataPath = Path.Combine(_host.DataPath, "elsewhere");
        Assert.Equal(_host.DataPath.Replace('\\', '/'), Common.PersistentDataPath);
    }
}
