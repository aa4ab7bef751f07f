using System.Collections;
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

public class SurfaceListTests
{
    [Fact]
    public void Every_callback_signature_of_the_list_accepts_a_Lua_function()
    {
        using var env = TestEnv.Create();
        // select('#', ...) counts nil arguments too, so the null passed for reference types below
        // still shows up in argc.
        var function = (LuaFunction)env.DoString("return function(...) calls = (calls or 0) + 1 argc = select('#', ...) return 1.5 end")[0]!;
        foreach (var type in GameGenList.HostCallLua.Where(t => typeof(Delegate).IsAssignableFrom(t)))
        {
            // ToDelegate takes the delegate type as a type argument, which is known only at run
            // time here, so the call goes through reflection.
            var callback = (Delegate)typeof(LuaFunction).GetMethod(nameof(LuaFunction.ToDelegate))!.MakeGenericMethod(type).Invoke(function, null)!;
            var parameters = type.GetMethod("Invoke")!.GetParameters();
            var args = parameters.Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            callback.DynamicInvoke(args);
            Assert.Equal(parameters.Length, env.Global.Get("argc"));
        }

        // The loop skips entries that are not delegates, so two of those are checked by name.
        Assert.Contains(typeof(IEnumerator), GameGenList.HostCallLua);
        Assert.Contains(typeof(LuaTable), GameGenList.HostCallLua);
    }

    [Fact]
    public void A_black_listed_member_or_overload_is_hidden()
    {
        // An entry with only a type and a member name hides the member; further names give
        // parameter types and hide just that overload.
        var surface = BindingSurface.ForTypes(TestEnv.Types,
        [
            ["Shoal.Host.Tests.Lua.Counter", "Half"],
            ["Shoal.Host.Tests.Lua.Counter", "Describe", "System.String", "System.Int32"],
        ]);
        using var env = new LuaEnv(surface);
        var result = env.DoString("""
            local c = Shoal.Host.Tests.Lua.Counter(1)
            return c.Half == nil, c:Describe('a'), pcall(c.Describe, c, 'a', 2)
            """);
        // Describe('a') still works and gives "a1", while the form with two arguments fails inside
        // pcall. A failing pcall also returns its error, hence Take(3).
        Assert.Equal([true, "a1", false], result.Take(3));
    }
}
