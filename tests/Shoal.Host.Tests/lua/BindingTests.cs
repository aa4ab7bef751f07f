using System.Numerics;
using Game.Scripting;

namespace Shoal.Host.Tests.Lua;

public class BindingTests
{
    [Fact]
    public void Smoke()
    {
        using var env = TestEnv.Create();
        var r = env.DoString("local c = Shoal.Host.Tests.Lua.Counter(5) c:Add(3) return c.Value, c:Describe('v'), Shoal.Host.Tests.Lua.Counter.Kind, c.Fixed");
        Assert.Equal([8, "v8", "tally", 7], r);
    }
}
