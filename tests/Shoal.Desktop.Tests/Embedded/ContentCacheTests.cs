/*
 * Checks when ContentCache builds the content again and when it keeps the copy it has. EnsureBuilt
 * compares the sources, the built files and the build record in the cache folder, and builds only
 * if something differs; WhyStale gives the reason, or null when the copy is current. The tests
 * build once, change one thing, and look at the second call. A failed build must leave the earlier
 * copy usable and still count as stale.
 */
using Shoal.Desktop.Embedded;
using Shoal.Tools.Content;

namespace Shoal.Desktop.Tests.Embedded;

public class ContentCacheTests
{
    /// <summary>
    /// Each row pairs a change with whether the second call must build again. The first row is the
    /// control: with no change there must be no build.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a source edited", true },
        { "a source added", true },
        { "a source deleted", true },
        { "a built file deleted", true },
        { "the build record damaged", true },
        { "another script key", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_missing_copy_is_built_and_a_current_one_only_when_something_changed(string change, bool buildsAgain)
    {
        using var temp = new TempContent();
        var cacheFolder = EmbeddedServersOptions.CacheFolderOf(temp.DataFolder);
        var cache = new ContentCache(temp.Source, cacheFolder);

        var first = cache.EnsureBuilt(TextWriter.Null);
        Assert.True(first.Built);
        Assert.True(File.Exists(Path.Combine(cache.SiteFolder, "res/appsettings/android.txt")));
        Assert.Null(cache.WhyStale());

        // Null means no key is given, as in the first build, so only the last case differs in it.
        var key = (ushort?)null;
        switch (change)
        {
            case "a source edited":
                // A line break at the end leaves the JSON's meaning as it was, yet it must count
                // as a change.
                File.AppendAllText(Path.Combine(temp.Source, "tables", "RoomTable.json"), "\n");
                break;
            case "a source added":
                File.WriteAllText(Path.Combine(temp.Source, "tables", "ExtraTable.json"), "{}");
                break;
            case "a source deleted":
                // Deleting counts even for a file that holds no game data.
                File.Delete(Path.Combine(temp.Source, "README.md"));
                break;
            case "a built file deleted":
                // The sources still match the record here, so the cache must also look at the
                // built files themselves.
                File.Delete(Path.Combine(cache.SiteFolder, "res/packages/tables.pkg"));
                break;
            case "the build record damaged":
                File.WriteAllText(Path.Combine(cacheFolder, "build.json"), "{ not json");
                break;
            case "another script key":
                key = 0x1234;
                break;
        }

        var log = new StringWriter();
        // A new instance remembers nothing of the first build, so its decision must rest on what
        // is on disk, as it does when the program starts again.
        var second = new ContentCache(temp.Source, cacheFolder, key).EnsureBuilt(log);

        Assert.Equal(buildsAgain, second.Built);
        Assert.Equal(buildsAgain, log.ToString().Contains("Building the content", StringComparison.Ordinal));
        Assert.Null(new ContentCache(temp.Source, cacheFolder, key).WhyStale());
        // Matters most where this file was deleted: the rebuild must have put it back.
        Assert.True(File.Exists(Path.Combine(cache.SiteFolder, "res/packages/tables.pkg")));
    }

    [Fact]
    public void Sources_that_do_not_build_leave_the_copy_as_it_was_and_are_built_once_fixed()
    {
        using var temp = new TempContent();
        var cache = new ContentCache(temp.Source, EmbeddedServersOptions.CacheFolderOf(temp.DataFolder));
        cache.EnsureBuilt(TextWriter.Null);
        var settings = Path.Combine(cache.SiteFolder, "res/appsettings/android.txt");
        var before = File.ReadAllBytes(settings);
        var source = Path.Combine(temp.Source, "settings.json");
        var good = File.ReadAllText(source);

        // JSON that breaks off after a key, so the build fails while reading the settings.
        File.WriteAllText(source, "{ \"AppUpdate\": ");
        var error = Assert.Throws<ContentBuildException>(() => cache.EnsureBuilt(TextWriter.Null));

        Assert.Contains("settings.json", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(settings));
        // The failed attempt must not be recorded as a build, or the cache would take the old copy
        // for current.
        Assert.NotNull(cache.WhyStale());

        // The repaired file also gets a new value, so the last check can tell a real rebuild from
        // the copy kept since the first build.
        File.WriteAllText(source, good.Replace("\"MaxDownloadTask\": 5", "\"MaxDownloadTask\": 7", StringComparison.Ordinal));
        Assert.True(cache.EnsureBuilt(TextWriter.Null).Built);
        Assert.Contains("\"MaxDownloadTask\": 7", File.ReadAllText(settings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_folder_is_a_clear_error()
    {
        using var temp = new TempContent();
        var cache = new ContentCache(Path.Combine(temp.Root, "nowhere"), EmbeddedServersOptions.CacheFolderOf(temp.DataFolder));

        // The missing folder is reported when a build is asked for, not when the cache is made.
        var error = Assert.Throws<ContentBuildException>(() => cache.EnsureBuilt(TextWriter.Null));

        Assert.Contains("the content folder does not exist", error.Message, StringComparison.Ordinal);
    }
}
