/*
 * Checks that StringFileStream reads and writes text inside the sandbox's data folder, and that
 * failures show up as log entries and empty text, not as exceptions. Each test has its own
 * HostSandbox, which supplies both the folder and the log.
 */
using Shoal.Host.Lua;
using Shoal.Testing;

namespace Shoal.Host.Tests.Lua;

public sealed class StringFileStreamTests : IDisposable
{
    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Written_text_reads_back_and_missing_folders_are_created()
    {
        StringFileStream.Write("第一行\nsecond", "notes/today/a.txt");
        Assert.Equal("第一行\nsecond", File.ReadAllText(_host.DataFile("notes/today/a.txt")));
        Assert.Equal("第一行\nsecond", StringFileStream.Read("notes/today/a.txt"));

        // A full path is accepted too, as long as it lies inside the data folder.
        var absolute = Path.Combine(_host.DataPath, "b.txt");
        StringFileStream.Write("x", absolute);
        Assert.Equal("x", StringFileStream.Read(absolute));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_missing_file_reads_as_empty_and_is_logged()
    {
        Assert.Equal(string.Empty, StringFileStream.Read("none.txt"));
        Assert.Equal(["[Read File Error]:none.txt does not exist."], _host.Log.Errors);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("notes/../../escape.txt")]
    [InlineData("/tmp/shoal-escape.txt")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        // Path.Combine drops its first part when the second is rooted, so this is the real target
        // for '/tmp/shoal-escape.txt' as well as for the names with '..'.
        var outside = Path.GetFullPath(Path.Combine(_host.DataPath, name));
        StringFileStream.Write("x", name);
        Assert.False(File.Exists(outside));
        // Checked before the read below, so that only the entry made by the write is counted.
        Assert.Equal("[Write File Error]:" + name + " is outside the data folder.", Assert.Single(_host.Log.Errors));
        Assert.Equal(string.Empty, StringFileStream.Read(name));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_leaves_the_old_file()
    {
        // A folder already has this name, so the file cannot be written there. The folder must
        // still be in place afterwards.
        Directory.CreateDirectory(_host.DataFile("taken"));
        StringFileStream.Write("x", "taken");
        Assert.Single(_host.Log.Errors);
        Assert.True(Directory.Exists(_host.DataFile("taken")));
    }
}
