/*
 * Pins down how Lua scripts see host types: member access, overload choice, value conversion,
 * callbacks, interfaces, coroutines and error messages. The tests run small chunks in an
 * environment made by TestEnv over the types in Fixtures.cs, mostly after a Prelude that declares
 * the locals they use. Results are compared with their .NET values, so the numeric type matters as
 * well as the number. Error tests give the chunk a name starting with "@", which Lua shows without
 * the "@", and check the line number in the message. That makes the line breaks in the scripts
 * part of what is tested.
 */
using System.Collections;
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

public sealed class BindingTests : IDisposable
{
    private const string Prelude = "local Counter = Shoal.Host.Tests.Lua.Counter local Vector3 = System.Numerics.Vector3 local c = Counter(5) ";

    /// <summary>
    /// A new environment for each test case, but the static members of Counter, such as Shared and
    /// Greeting, outlive it.
    /// </summary>
    private readonly LuaEnv _env = TestEnv.Create();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each script must return exactly one value, so a missing member has to yield one nil and not
    /// an empty result. Integers that fit come back as int, while 1 &lt;&lt; 40 comes back as long
    /// and floats as double. Host arrays and lists keep their zero-based index: #c.Array is 3 and
    /// c.Array[1] is 5, giving 8. The Vector3 cases with numbers use the Prelude's counter where
    /// needed: Scale multiplies 2 by 5 to give 10.
    /// </summary>
    [Theory]
    [InlineData("return c.Value", 5)]
    [InlineData("c.Value = 9 return c.Value", 9)]
    [InlineData("c.Name = 'x' return c.Name", "x")]
    [InlineData("return c.Fixed", 7)]
    [InlineData("return Counter.Kind", "tally")]
    [InlineData("Counter.Greeting = 'hi' return Counter.Greeting", "hi")]
    [InlineData("return c:Describe('a')", "a5")]
    [InlineData("return c:Describe('a', 2)", "aa5")]
    [InlineData("return c:Pick(1)", "int")]
    [InlineData("return c:Pick(1.5)", "double")]
    [InlineData("return c:Pick('s')", "string")]
    [InlineData("return c:Half(3)", 1.5)]
    [InlineData("return c:Sum(1, 2, 3)", 6)]
    [InlineData("return c:Sum()", 0)]
    [InlineData("return c:Optional('a')", "aB")]
    [InlineData("return c:Optional('a', 'b')", "ab")]
    [InlineData("return c:Scale(Vector3(1, 2, 3)).Y", 10.0)]
    [InlineData("return c:Doubled()", 10)]
    [InlineData("return Counter.Add(c, 1)", 6)]
    [InlineData("return c.Numbers.Count + c.Numbers[0]", 4)]
    [InlineData("return #c.Array + c.Array[1]", 8)]
    [InlineData("c.Array[0] = 40 return c.Array[0]", 40)]
    [InlineData("return c:Total({ 1, 2, 3 })", 6)]
    [InlineData("return c:Join({ 'a', 'b' })", "a+b")]
    [InlineData("return (Vector3(1, 2, 3) + Vector3(1, 1, 1)).X", 2.0)]
    [InlineData("return (Vector3(1, 2, 3) * 2).Z", 6.0)]
    [InlineData("return Vector3(1, 2, 3) == Vector3(1, 2, 3)", true)]
    [InlineData("local v = Vector3(1, 2, 3) v.X = 4 return v.X", 4.0)]
    [InlineData("return Counter.Shared == Counter.Shared", true)]
    [InlineData("local t = { [Counter.Shared] = 'k' } return t[Counter.Shared]", "k")]
    [InlineData("return c:Echo(c) == c", true)]
    [InlineData("return c:Echo(1 << 40)", 1099511627776L)]
    [InlineData("return c:Echo(0.5)", 0.5)]
    [InlineData("return (-Vector3(1, 2, 3)).Y", -2.0)]
    [InlineData("return c:Echo('s')", "s")]
    [InlineData("return c.Missing", null)]
    [InlineData("return tostring(Vector3(1, 2, 3)):find('1') ~= nil", true)]
    [InlineData("return type(c.Stored)", "nil")]
    public void Scripts_reach_members_as_the_host_declares_them(string script, object? expected)
    {
        var result = _env.DoString(Prelude + script);
        Assert.Equal(expected, Assert.Single(result));
    }

    // Such a type's instance __index is a table, not a host callback: what scripts see must be the
    // same as for a type with properties.
    [Theory]
    [InlineData("return s:Mark('a')", "[a]")]
    [InlineData("return s:Twice(4)", 8)]
    [InlineData("return Stamp.Twice(s, 5)", 10)]
    [InlineData("local m = s.Mark return m(s, 'b')", "[b]")]
    [InlineData("return s.Missing", null)]
    [InlineData("return s[1]", null)]
    [InlineData("return s[true]", null)]
    [InlineData("return s.Twice == s.Twice", true)]
    [InlineData("return getmetatable(s)", "Shoal.Host.Tests.Lua.Stamp")]
    [InlineData("return pcall(function() s.Mark = 1 end)", false)]
    [InlineData("return select(2, pcall(function() s.x = 1 end)):match('cannot set .*')", "cannot set 'x' of Shoal.Host.Tests.Lua.Stamp")]
    [InlineData("return select(2, pcall(function() return s:Twice('x') end)):match('Stamp:Twice: bad arguments') ~= nil", true)]
    [InlineData("return select(2, pcall(function() return s.Twice(5) end)):match('Stamp:Twice: bad arguments') ~= nil", true)]
    [InlineData("return select(2, pcall(function() return s.Twice(c, 5) end)):match('Stamp:Twice: bad arguments') ~= nil", true)]
    public void A_type_without_properties_answers_as_any_bound_type(string script, object? expected)
    {
        // Stamp enters as a global set by the host, while the type table is a local added to the
        // chunk below.
        _env.Global["s"] = new Stamp();
        var result = _env.DoString(Prelude + "local Stamp = Shoal.Host.Tests.Lua.Stamp " + script);
        // Only the first result is compared, because a failing pcall returns false followed by its
        // message.
        Assert.Equal(expected, result[0]);
    }

    /// <summary>
    /// TryTake(2) on a counter of 5 returns true and leaves 3 in its out parameter. The script
    /// passes no argument for that parameter.
    /// </summary>
    [Fact]
    public void Out_parameters_come_back_after_the_result()
    {
        Assert.Equal([true, 3], _env.DoString(Prelude + "return c:TryTake(2)"));
    }

    /// <summary>
    /// The script hands over the table it uses to construct counters, and See receives the matching
    /// Type.
    /// </summary>
    [Fact]
    public void A_type_table_passed_for_a_type_parameter_is_that_type()
    {
        _env.DoString(Prelude + "Counter.Shared:See(Counter)");
        Assert.Equal(typeof(Counter), Counter.Shared.Seen);
    }

    /// <summary>
    /// The cases cover wrong type, a fraction or an out-of-range number for an int, too few and too
    /// many arguments, and a '.' call that lacks the object. The first case calls Add correctly
    /// before misusing it, so a successful call must not relax the check. In a table the faulty
    /// element is counted from 1, as in Lua.
    /// </summary>
    [Theory]
    [InlineData("c:Add(1) local r = c:Add('x')", "Counter:Add: bad arguments")]
    [InlineData("local r = c:Add(1.5)", "Counter:Add: bad arguments")]
    [InlineData("local r = c:Add(2^40)", "Counter:Add: bad arguments")]
    [InlineData("local r = c:Add()", "Counter:Add: bad arguments")]
    [InlineData("local r = c:Add(1, 2)", "Counter:Add: bad arguments")]
    [InlineData("local r = c.Add(5)", "Counter:Add: bad arguments")]
    [InlineData("local r = c:Pick(true)", "Counter:Pick: bad arguments")]
    [InlineData("local r = c:Total({ 1, 'two' })", "element 2: expected Int32, got string")]
    [InlineData("c.Value = 'x'", "Counter.Value: expected Int32, got string")]
    [InlineData("c.Fixed = 3", "cannot set 'Fixed'")]
    [InlineData("local r = c:Fail('boom')", "Counter:Fail: InvalidOperationException: boom")]
    [InlineData("local r = Vector3.Dot(Vector3(), 'x')", "Vector3.Dot: bad arguments")]
    [InlineData("local r = Counter('x')", "bad arguments")]
    public void Misuse_of_a_host_member_is_a_catchable_script_error_at_the_calling_line(string script, string expected)
    {
        // (A call in tail position has no calling line left to report, in Lua generally.)
        var result = _env.DoString(Prelude + "return pcall(function()\n" + script + "\nend)", "@Lobby/Scripts/Main.lua.txt");
        Assert.Equal(false, result[0]);
        var message = Assert.IsType<string>(result[1]);
        Assert.StartsWith("Lobby/Scripts/Main.lua.txt:2:", message);
        Assert.Contains(expected, message);
    }

    /// <summary>
    /// Value goes 5, 6, then 8: the call with 'one' fails without changing the counter, and the
    /// next valid call works again.
    /// </summary>
    [Fact]
    public void A_method_with_one_overload_keeps_checking_after_its_first_call()
    {
        var result = _env.DoString(Prelude + """
            local ok1 = pcall(c.Add, c, 1)
            local ok2, message = pcall(c.Add, c, 'one')
            local ok3 = pcall(c.Add, c, 2)
            return ok1, ok2, ok3, c.Value
            """);
        Assert.Equal([true, false, true, 8], result);
    }

    [Fact]
    public void An_uncaught_script_error_reaches_the_host_with_the_chunk_name_and_line()
    {
        var error = Assert.Throws<LuaScriptError>(() => _env.DoString(Prelude + "\n\nc:Add('x')", "@Lobby/Scripts/Main.lua.txt"));
        Assert.StartsWith("Lobby/Scripts/Main.lua.txt:3: Shoal.Host.Tests.Lua.Counter:Add: bad arguments: got (Counter, string); expected Counter:(Int32)", error.Message);
    }

    // Instance reads go through the host's own __index, type tables through their methods table:
    // a failure still names the script line, and a type's members stay read-only.
    [Theory]
    [InlineData("\n\nlocal x = c.Broken", "X.lua.txt:3: Shoal.Host.Tests.Lua.Counter.Broken: InvalidOperationException: broken")]
    [InlineData("\nc.Value = 'x'", "X.lua.txt:2: ")]
    [InlineData("Counter.Add = 1", "X.lua.txt:1: cannot set 'Add' of Shoal.Host.Tests.Lua.Counter")]
    [InlineData("\nlocal x = Counter.Add(nil, 1)", "X.lua.txt:2: ")]
    public void Member_failures_name_the_script_line(string script, string expected)
    {
        var error = Assert.Throws<LuaScriptError>(() => _env.DoString(Prelude + script, "@X.lua.txt"));
        Assert.StartsWith(expected, error.Message);
    }

    /// <summary>
    /// The message gains the script position, while the exception thrown by Fail stays reachable as
    /// InnerException, so host code can still tell its type.
    /// </summary>
    [Fact]
    public void A_host_exception_that_escapes_the_script_keeps_the_original_exception()
    {
        var error = Assert.Throws<LuaScriptError>(() => _env.DoString(Prelude + "c:Fail('boom')", "@X.lua.txt"));
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.StartsWith("X.lua.txt:1:", error.Message);
    }

    /// <summary>
    /// The Lua functions arrive as Action&lt;int&gt; and Func&lt;double, double, double&gt;. Repeat
    /// counts from 0, hence "0,1,2", and the product is the double 12.0 because Apply passes
    /// doubles.
    /// </summary>
    [Fact]
    public void Functions_become_callbacks_of_the_parameter_type()
    {
        var result = _env.DoString(Prelude + """
            local seen = {}
            c:Repeat(3, function(i) seen[#seen + 1] = i end)
            local product = c:Apply(function(a, b) return a * b end, 3, 4)
            return table.concat(seen, ','), product
            """);
        Assert.Equal(["0,1,2", 12.0], result);
    }

    /// <summary>
    /// Store receives the function as an Action. Reading Stored must unwrap that delegate to the
    /// same Lua function, since a new wrapper would not be equal to f.
    /// </summary>
    [Fact]
    public void A_callback_handed_back_to_the_script_is_the_original_function()
    {
        var result = _env.DoString(Prelude + """
            local f = function() end
            c:Store(f)
            return c.Stored == f
            """);
        Assert.Equal(true, Assert.Single(result));
    }

    /// <summary>
    /// Both calls come after DoString has returned, so the callback must stay usable beyond the
    /// chunk that created it.
    /// </summary>
    [Fact]
    public void A_stored_callback_runs_when_the_host_calls_it_and_its_error_reaches_the_host()
    {
        var counter = new Counter();
        _env.Global.Set("counter", counter);
        // calls is a global on purpose, so that the host can read the count; the function raises
        // its error on the second call only.
        _env.DoString("calls = 0 counter:Store(function() calls = calls + 1 if calls == 2 then error('second call') end end)", "@Cb.lua.txt");
        counter.Stored!();
        Assert.Equal(1, _env.Global.Get("calls"));
        var error = Assert.Throws<LuaScriptError>(() => counter.Stored!());
        Assert.StartsWith("Cb.lua.txt:1: second call", error.Message);
    }

    [Fact]
    public void A_script_error_inside_a_callback_called_by_the_host_is_catchable_in_the_script_with_its_own_position()
    {
        var result = _env.DoString(Prelude + """
            return pcall(function()
              c:Repeat(1, function(i) error('inner') end)
            end)
            """, "@Outer.lua.txt");
        Assert.Equal(false, result[0]);
        Assert.StartsWith("Outer.lua.txt:2: inner", (string)result[1]!);
    }

    /// <summary>
    /// The host calls Greet("bob") and the table receives itself as the first argument, so
    /// self.prefix resolves and gives "hi bob". Poke is missing from the table, which is noticed
    /// when it is called and not when the table is converted.
    /// </summary>
    [Fact]
    public void A_table_implements_a_host_interface_with_methods_called_on_itself()
    {
        // exactMatch is false because the returned object is of some class that implements
        // IGreeter, never of the interface itself.
        var greeter = Assert.IsType<IGreeter>(_env.DoString("""
            return { prefix = 'hi ', Greet = function(self, name) return self.prefix .. name end, Twice = function(self, x) return x * 2 end }
            """)[0] is LuaTable t ? t.As<IGreeter>() : null, exactMatch: false);
        Assert.Equal("hi bob", greeter.Greet("bob"));
        Assert.Equal(14, greeter.Twice(7));
        var missing = Assert.Throws<LuaScriptError>(greeter.Poke);
        Assert.Equal("no such function Poke", missing.Message);
    }

    /// <summary>
    /// Helper is not in TestEnv.Types, so reading Secret fails. Identity still holds when the
    /// object goes to Echo and back, and tostring gives only the short type name.
    /// </summary>
    [Fact]
    public void Objects_of_unlisted_types_are_opaque_but_can_be_handed_back()
    {
        var result = _env.DoString(Prelude + """
            local h = c:MakeHelper()
            local ok, message = pcall(function() return h.Secret end)
            return ok, message, c:Echo(h) == h, tostring(h)
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("not exposed to scripts", (string)result[1]!);
        Assert.Equal(true, result[2]);
        Assert.Equal("host object: Helper", result[3]);
    }

    /// <summary>
    /// A step of the enumerator resumes the coroutine up to its next yield, and Current is the
    /// yielded value. The third step runs the function to its end and gives false, and a further
    /// step must stay false without resuming a dead coroutine.
    /// </summary>
    [Fact]
    public void A_coroutine_is_an_enumerator_the_host_drives()
    {
        var enumerator = Assert.IsAssignableFrom<IEnumerator>(_env.DoString("""
            return coroutine.create(function() coroutine.yield(1) coroutine.yield('two') end)
            """)[0]);
        Assert.True(enumerator.MoveNext());
        Assert.Equal(1, enumerator.Current);
        Assert.True(enumerator.MoveNext());
        Assert.Equal("two", enumerator.Current);
        Assert.False(enumerator.MoveNext());
        Assert.False(enumerator.MoveNext());
    }

    /// <summary>
    /// The first step stops at the yield, and the second resumes into the error and throws. After
    /// that the enumerator counts as finished, so another MoveNext gives false and does not throw
    /// again.
    /// </summary>
    [Fact]
    public void An_error_inside_a_coroutine_comes_out_of_the_step_that_raised_it()
    {
        var enumerator = (IEnumerator)_env.DoString("return coroutine.create(function() coroutine.yield() error('broken') end)", "@Co.lua.txt")[0]!;
        Assert.True(enumerator.MoveNext());
        var error = Assert.Throws<LuaScriptError>(() => enumerator.MoveNext());
        Assert.StartsWith("Co.lua.txt:1: broken", error.Message);
        Assert.False(enumerator.MoveNext());
    }

    [Fact]
    public void Host_values_set_from_the_host_reach_the_script_as_bound_objects()
    {
        var counter = new Counter(3);
        _env.Global.Set("counter", counter);
        // A byte array reaches the script as a Lua string. The zero in the middle must not cut it
        // short: its length is 3 and its third byte is 66.
        _env.Global.Set("bytes", new byte[] { 65, 0, 66 });
        var result = _env.DoString("counter:Add(1) return counter.Value, #bytes, bytes:byte(3)");
        Assert.Equal([4, 3, 66], result);
    }
}
