
/*
 * Checks that GameHelper.RestartGame leaves the restart count alone until a frame runs, then
 * raises it by one and not again on the second frame.
 */
namespace Shoal.Host.Tests.UI;

public sealed class RestartGameTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void RestartGame_restarts_once_when_its_component_starts()
    {
        var before = HostRuntime.RestartCount;
        GameHelper.RestartGame();
        Assert.Equal(before, HostRuntime.RestartCount);
        _ui.Frame();
        _ui.Frame();
        Assert.Equal(before + 1, HostRuntime.RestartCount);
    }
}
