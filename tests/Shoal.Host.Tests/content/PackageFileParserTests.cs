/*
 * Tests the reader and writer of gzip packages that map names to texts. Inside the gzip data
 * stands a version byte, 1, then each name and text in UTF-8, each closed by a zero byte. The same
 * data goes through parsing in memory, reading a file directly and reading it through a pair of
 * workers, and the ways must agree. Damage is logged under a common prefix and the entries
 * completed before it are kept, while a separate flag from the file reads tells whether the
 * package was complete.
 */
using System.Text;
using Shoal.Testing;

namespace Shoal.Host.Tests.Content;

public sealed class PackageFileParserTests : IDisposable
{
    private const string FailurePrefix = "加载package文件失败：";

    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    // Raw package content: strings become their UTF-8 bytes, numbers single bytes.
    private static byte[] Content(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : [Convert.ToByte(p)]).ToArray();

    /// <summary>
    /// A repeated name keeps its last text: a=x, then a=y gives "a=y". An entry counts once the
    /// zero after its text is read, so in the sixth row "b" is dropped for want of that zero while
    /// a=x stays. Content without a version byte, or with version 2 or 0, gives no entries and one
    /// error.
    /// </summary>
    public static TheoryData<byte[], string, int> Contents => new()
    {
        // content, expected entries ("name=text;..."), error lines
        { Content(1), "", 0 },
        { Content(1, "a", 0, "x", 0, "a", 0, "y", 0), "a=y", 0 },
        { Content(1, "", 0, "", 0, "b", 0, "", 0), "=;b=", 0 },
        { Content(1, "a", 0, "x"), "", 1 },
        { Content(1, "a", 0), "", 1 },
        { Content(1, "a", 0, "x", 0, "b", 0, "y"), "a=x", 1 },
        { Content(), "", 1 },
        { Content(2, "a", 0, "x", 0), "", 1 },
        { Content(0), "", 1 },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Content_parses_to_the_entries_read_before_any_damage(byte[] content, string expected, int errors)
    {
        var package = HostSandbox.Gzip(content);
        var path = _host.DataFile("content.pkg");
        File.WriteAllBytes(path, package);

        var inMemory = PackageFileParser.Parse(package);
        var (pipelined, complete) = MainLoop.Await(PackageFileParser.ReadFileAsync(path));

        Assert.Equal(expected, string.Join(";", inMemory.Select(e => e.Key + "=" + e.Value)));
        Assert.Equal(expected, string.Join(";", pipelined!.Select(e => e.Key + "=" + e.Value)));
        Assert.Equal(errors == 0, complete);
        // Both ways log for themselves, so one expected error makes two lines.
        Assert.Equal(2 * errors, _host.Log.Errors.Count);
        Assert.All(_host.Log.Errors, e => Assert.StartsWith(FailurePrefix, e));
    }

    [Fact]
    public void A_large_package_reads_the_same_in_memory_and_through_the_worker_pipeline()
    {
        // Texts longer than the pieces handed between the two workers, and many small ones.
        var random = new Random(9);
        // Every tenth text can run to nearly 700,000 characters and the others stay under 3,000.
        // The ending, a multi-byte character and the index, makes a text that was cut or swapped
        // show up.
        var entries = Enumerable.Range(0, 400)
            .Select(i => KeyValuePair.Create("t" + i, new string((char)('a' + i % 26), random.Next(0, i % 10 == 0 ? 700_000 : 3000)) + "鱼" + i))
            .ToList();
        var path = _host.DataFile("large.pkg");
        PackageFileWriter.WriteFile(path, entries);

        // Comparing lists rather than dictionaries checks the order of the entries too.
        Assert.Equal(entries, PackageFileParser.ParseFile(path)!.ToList());
        Assert.Equal(entries, MainLoop.Await(PackageFileParser.ParseFileAsync(path))!.ToList());
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_wrong_version_names_the_version()
    {
        // An unknown version is logged and gives an empty map; nothing is thrown.
        Assert.Empty(PackageFileParser.Parse(HostSandbox.Gzip(Content(2))));
        Assert.Equal([FailurePrefix + "无法识别的pkg版本号(2)"], _host.Log.Errors);
    }

    [Theory]
    [InlineData("plain text, not gzip at all")]
    [InlineData("")]
    public void Data_that_is_not_gzip_gives_an_empty_map_and_one_error(string data)
    {
        Assert.Empty(PackageFileParser.Parse(Encoding.ASCII.GetBytes(data)));
        var error = Assert.Single(_host.Log.Errors);
        Assert.StartsWith(FailurePrefix, error);
    }

    [Fact]
    public void A_truncated_file_keeps_the_entries_before_the_cut()
    {
        var entries = Enumerable.Range(0, 2000).Select(i => KeyValuePair.Create($"entry{i}", new string('x', i % 50) + i)).ToList();
        var whole = PackageFileWriter.ToBytes(entries);

        // The cut goes through the compressed bytes, so where it falls among the entries isn't
        // known, and the checks below ask just for fewer entries than were written.
        var read = PackageFileParser.Parse(whole[..(whole.Length / 2)]);

        Assert.NotEmpty(_host.Log.Errors);
        Assert.True(read.Count < entries.Count);
        // What is returned must be whole: an entry whose text was cut short may not appear with
        // part of it.
        Assert.All(read, e => Assert.Equal(entries.Single(x => x.Key == e.Key).Value, e.Value));
    }

    [Fact]
    public void The_writer_and_the_reader_agree_on_every_kind_of_entry()
    {
        // 40,000 pairs of a one-byte and a three-byte character make 160,000 bytes, long enough to
        // test texts that don't fit a small buffer. The "after-large" entry shows that the reader
        // finds its place again afterwards.
        var large = string.Concat(Enumerable.Range(0, 40_000).Select(i => (char)('a' + i % 26) + "语"));
        var entries = new List<KeyValuePair<string, string>>
        {
            new("English", "{\"Retry\":\"Retry\"}"),
            new("中文名字", "简体中文 ✓ 🐟"),
            new("", ""),
            new("large", large),
            new("after-large", "still here"),
        };
        entries.AddRange(Enumerable.Range(0, 5000).Select(i => KeyValuePair.Create("t" + i, "v" + i)));

        var read = PackageFileParser.Parse(PackageFileWriter.ToBytes(entries));

        Assert.Equal(entries, read.ToList());
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Invalid_utf8_is_replaced_rather_than_rejected()
    {
        // 0xFF and 0xFE can't occur in UTF-8. Each becomes one U+FFFD, the bytes after them are
        // read normally, and no error is logged.
        var read = PackageFileParser.Parse(HostSandbox.Gzip(Content(1, "k", 0, 0xFF, 0xFE, "ok", 0)));
        Assert.Equal("\uFFFD\uFFFDok", read["k"]);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Parallel_parses_never_mix_their_strings()
    {
        // Each package has its own letter and each entry its own length, from 70,000 to 70,059, so
        // a string from another package or entry can't pass unnoticed.
        var packages = Enumerable.Range(0, 6)
            .Select(p => Enumerable.Range(0, 60).Select(i => KeyValuePair.Create($"p{p}-{i}", new string((char)('a' + p), 70_000 + i))).ToList())
            .ToList();
        var bytes = packages.Select(p => PackageFileWriter.ToBytes(p)).ToList();

        var paths = bytes.Select((b, i) => _host.DataFile($"p{i}.pkg")).ToList();
        for (var i = 0; i < paths.Count; i++)
        {
            File.WriteAllBytes(paths[i], bytes[i]);
        }

        var inMemory = bytes.Select(b => Task.Run<Dictionary<string, string>?>(() => PackageFileParser.Parse(b)));
        var pipelined = paths.Select(PackageFileParser.ParseFileAsync);
        // Both queries are lazy, so the parses start as WhenAll goes through them. It keeps their
        // order: for package 2 of the 6, results[2] is the in-memory parse and results[8] the
        // pipelined one.
        var results = MainLoop.Await(Task.WhenAll(inMemory.Concat(pipelined)));

        for (var p = 0; p < packages.Count; p++)
        {
            Assert.Equal(packages[p], results[p]!.ToList());
            Assert.Equal(packages[p], results[packages.Count + p]!.ToList());
        }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_no_package_and_no_log()
    {
        // Null means that no file could be opened, as for a missing path or a folder, and is
        // distinct from the empty map that unreadable content gives.
        Assert.Null(PackageFileParser.ParseFile(_host.DataFile("missing.pkg")));
        Assert.Null(PackageFileParser.ParseFile(_host.DataPath));
        Assert.Null(MainLoop.Await(PackageFileParser.ParseFileAsync(_host.DataFile("missing.pkg"))));
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void A_package_file_is_read_on_a_worker_and_a_damaged_one_is_reported_as_incomplete()
    {
        var path = _host.DataFile("sub/tables.pkg");
        PackageFileWriter.WriteFile(path, [new("a", "1"), new("b", "2")]);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, MainLoop.Await(PackageFileParser.ParseFileAsync(path)));
        Assert.True(PackageFileParser.ReadFile(path).Complete);

        // "b" has its name but no text, so the read keeps "a" and reports the package as
        // incomplete.
        File.WriteAllBytes(path, HostSandbox.Gzip(Content(1, "a", 0, "1", 0, "b", 0)));
        var (entries, complete) = PackageFileParser.ReadFile(path);
        Assert.False(complete);
        Assert.Equal(["a"], entries!.Keys);
    }

    /// <summary>
    /// The zero character ends names and texts in the format, so neither can contain one.
    /// </summary>
    [Theory]
    [InlineData("bad\0name", "text")]
    [InlineData("name", "bad\0text")]
    public void The_writer_refuses_what_the_format_cannot_hold(string name, string text)
    {
        var path = _host.DataFile("refused.pkg");
        PackageFileWriter.WriteFile(path, [new("kept", "old")]);

        // The bad entry comes second, after one that could already have been written. The old file
        // must survive all the same.
        var error = Assert.Throws<ArgumentException>(() => PackageFileWriter.WriteFile(path, [new("fine", "x"), new(name, text)]));

        Assert.Contains(name, error.Message);
        Assert.Equal(["kept"], PackageFileParser.ParseFile(path)!.Keys);
        // The pattern also matches names that begin with refused.pkg, so a temporary file left
        // beside the package under such a name would fail this.
        Assert.Single(Directory.GetFiles(_host.DataPath, "refused.pkg*"));
    }
    // A small package of three entries, as the writer makes it.
    private static byte[] SmallPackage() =>
        PackageFileWriter.ToBytes([new("English", "{\"Retry\":\"Retry\"}"), new("LanguageErrcode", "{}"), new("中文", "重试")]);

    /// <summary>
    /// Runs the package through all three ways of reading, each of which must log exactly one
    /// error. The count is relative because one test calls this many times on the same log. The
    /// result of Parse carries no completeness flag, so the error count alone covers that way.
    /// </summary>
    private void AssertRefused(byte[] package, string because)
    {
        var path = _host.DataFile("cut.pkg");
        File.WriteAllBytes(path, package);
        var before = _host.Log.Errors.Count;

        PackageFileParser.Parse(package);
        var (_, complete) = PackageFileParser.ReadFile(path);
        var (_, pipelinedComplete) = MainLoop.Await(PackageFileParser.ReadFileAsync(path));

        Assert.False(complete, because);
        Assert.False(pipelinedComplete, because);
        Assert.Equal(before + 3, _host.Log.Errors.Count);
        Assert.All(_host.Log.Errors, e => Assert.StartsWith(FailurePrefix, e));
    }

    [Fact]
    public void A_package_cut_at_any_byte_is_refused()
    {
        var whole = SmallPackage();
        // The uncut package has to read completely first, or the refusals below would prove
        // nothing about the cuts.
        Assert.True(PackageFileParser.Read(new MemoryStream(whole), out var entries));
        Assert.Equal(3, entries.Count);

        // Runs from no bytes to all but one. The last cuts fall in the gzip trailer, where the
        // entries are already complete but the package must still be refused.
        for (var length = 0; length < whole.Length; length++)
        {
            AssertRefused(whole[..length], $"cut after {length} of {whole.Length} bytes");
        }
    }

    public static TheoryData<string> TrailerDamage => ["crc", "length", "one byte after", "a second member", "the trailer twice", "a zero byte after"];

    [Theory]
    [MemberData(nameof(TrailerDamage))]
    public void A_wrong_trailer_or_bytes_after_the_member_are_refused(string damage)
    {
        var whole = SmallPackage();
        // A gzip member ends in eight bytes: the CRC-32 of the content, then its length, four
        // bytes each. Length - 8 therefore hits the CRC and Length - 4 the length. A second member
        // is refused here although gzip itself allows members to follow one another.
        byte[] damaged = damage switch
        {
            "crc" => Flip(whole, whole.Length - 8),
            "length" => Flip(whole, whole.Length - 4),
            "one byte after" => [.. whole, 0x42],
            "a second member" => [.. whole, .. HostSandbox.Gzip(Content(1, "x", 0, "y", 0))],
            "the trailer twice" => [.. whole, .. whole[^8..]],
            _ => [.. whole, 0],
        };

        AssertRefused(damaged, damage);
    }

    /// <summary>
    /// Copies first, so the caller's whole package stays intact.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }

    [Fact]
    public void A_member_with_the_optional_header_fields_reads_like_any_other()
    {
        // gzip(1) names the file in the header; other tools add extra fields, a comment and a header CRC.
        var plain = HostSandbox.Gzip(Content(1, "a", 0, "x", 0));
        // Byte 3 of the ten-byte gzip header holds the flags: 0x02 header CRC, 0x04 extra field,
        // 0x08 file name, 0x10 comment. The fields must then follow in gzip's order, which is
        // extra field, name, comment, CRC.
        var header = new List<byte>(plain[..10]) { [3] = 0x02 | 0x04 | 0x08 | 0x10 };
        // The extra field starts with its length, low byte first: 3, 0, then three bytes of data.
        header.AddRange([3, 0, (byte)'a', (byte)'b', (byte)'c']);
        header.AddRange([.. Encoding.ASCII.GetBytes("tables.pkg"), 0]);
        header.AddRange([.. Encoding.ASCII.GetBytes("made by hand"), 0]);
        // The header CRC is the low 16 bits of the CRC-32 over all header bytes before it, so it
        // can't be computed until the other fields are in.
        var headerCrc = (ushort)System.IO.Hashing.Crc32.HashToUInt32(header.ToArray());
        header.AddRange([(byte)headerCrc, (byte)(headerCrc >> 8)]);
        byte[] member = [.. header, .. plain[10..]];

        Assert.Equal("x", PackageFileParser.Parse(member)["a"]);
        Assert.Empty(_host.Log.Errors);

        // Ten header bytes, 5 for the extra field, 11 for the name and 13 for the comment, the
        // last two with their closing zeros, put the first CRC byte at index 39.
        member[10 + 5 + 11 + 13] ^= 0x01;
        AssertRefused(member, "a wrong header CRC");
    }
}
