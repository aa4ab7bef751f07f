using Shoal.Desktop.Hosting;
using Shoal.Testing;

namespace Shoal.Desktop.Tests.Hosting;

/// <summary>The desktop's own mutable statics have an owner too, member by member, as the engine's and the host's do.</summary>
public sealed class StaticStateTests
{
    [Fact]
    public void Every_mutable_static_of_the_desktop_is_reset_on_restart_or_lives_for_the_process()
    {
        var unowned = StaticStateScan.Unowned(typeof(AppHost).Assembly, HostRuntime.Registry).Select(member => member.ToString()).Order().ToList();
        Assert.True(unowned.Count == 0, "Mutable statics with no owner (name them in a reset registered with HostRuntime or mark them [ProcessLifetime] with the reason):\n" + string.Join("\n", unowned));
    }
}
