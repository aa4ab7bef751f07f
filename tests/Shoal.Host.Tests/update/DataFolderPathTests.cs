
/*
 * Checks how DataFolderPath.TryResolve turns a relative name into a full path below a root, or
 * into null with a reason. The first theory feeds names that resolve, among them segments that
 * merely contain dots; the second feeds names that are refused and expects IsSafe to agree.
 */
namespace Shoal.Host.Tests.Update;

[Shoal.Testing.ParallelTestClass("plain values: path checks")]
public sealed class DataFolderPathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "shoal-data");

    [Theory]
    [InlineData("lobby/ui.bundle", "lobby/ui.bundle")]
    [InlineData("lobby/sub/deeper/a.b.bundle", "lobby/sub/deeper/a.b.bundle")]
    [InlineData("..lobby/x", "..lobby/x")]
    [InlineData("a...b", "a...b")]
    public void Relative_names_resolve_inside_the_folder(string name, string relative)
    {
        var full = DataFolderPath.TryResolve(Root, name, out var error);

        // The result is expected with forward slashes on every platform: a root of
        // C:\Temp\shoal-data and the name a...b give C:/Temp/shoal-data/a...b.
        Assert.Equal(Path.GetFullPath(Root).Replace('\\', '/') + "/" + relative, full);
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.bundle")]
    [InlineData("lobby/../../outside")]
    [InlineData("lobby/./ui.bundle")]
    [InlineData("lobby//ui.bundle")]
    [InlineData("lobby/")]
    [InlineData("..")]
    [InlineData("lobby\\ui.bundle")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("c:evil")]
    [InlineData("lobby/ui.bundle\0.png")]
    [InlineData("lobby/\nui.bundle")]
    public void Names_that_could_reach_anything_else_are_refused_with_a_reason(string? name)
    {
        Assert.Null(DataFolderPath.TryResolve(Root, name, out var error));
        Assert.NotEqual("", error);
        Assert.False(DataFolderPath.IsSafe(name));
    }
}
