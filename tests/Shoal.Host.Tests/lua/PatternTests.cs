/*
 * Compares two interpreters instead of listing expected answers: every expression is wrapped in
 * the same Lua helper code, run once in a LuaEnv and once in a bare KeraLua state, and the two
 * resulting strings must be equal. The helper turns results and errors alike into one string, so a
 * row that fails in Lua is compared just like one that succeeds. To cover another case, add a row;
 * no expected value is needed.
 */
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// The host's pattern matcher gives what Lua's own gives: each expression runs in the sandbox and
/// in a plain interpreter of the same Lua build, and the results (or the error, without its
/// position) must be the same.
/// </summary>
public sealed class PatternTests : IDisposable
{
    /// <summary>
    /// Writes each result as type:value, so the number 1 and the string '1' differ: find('hello
    /// world', 'o w') becomes 'number:5,number:7'. table.pack keeps the count in n, so nil results
    /// are shown too. For an error, everything up to the first ': ' is cut, which removes the chunk
    /// name and line; a message without ': ' is kept whole.
    /// </summary>
    private const string Show = """
        local function show(...)
          local t = table.pack(...)
          local out = {}
          for i = 1, t.n do out[i] = type(t[i]) .. ':' .. tostring(t[i]) end
          return table.concat(out, ',')
        end
        local function run(f)
          local ok, a = pcall(function() return show(f()) end)
          if ok then return a end
          a = tostring(a)
          local at = string.find(a, ': ', 1, true)
          return 'error:' .. (at and string.sub(a, at + 2) or a)
        end
        """;

    /// <summary>
    /// xUnit makes a new instance for each row, so both states start fresh and nothing one
    /// expression does can reach the next.
    /// </summary>
    private readonly LuaEnv _env = new();
    private readonly KeraLua.Lua _plain = new();

    public void Dispose()
    {
        _env.Dispose();
        _plain.Dispose();
    }

    /// <summary>
    /// Rows must yield values whose tostring is the same in both states; a returned table or
    /// function would print its address. Some rows sit on a boundary: in 'hello' a search for ''
    /// from 6, just past the end, gives 6 and 5, while from 10 it gives nil. A start of -2 means
    /// position 4, and -100 is clamped to 1. The 33 open brackets go one past Lua's limit of 32
    /// captures. The doubled backslashes leave Lua its own \0 escape, so that subject holds zero
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("string.find('hello world', 'o w')")]
    [InlineData("string.find('hello world', 'l+')")]
    [InlineData("string.find('hello', 'l', -2)")]
    [InlineData("string.find('hello', 'l', -100)")]
    [InlineData("string.find('hello', '', 10)")]
    [InlineData("string.find('hello', '', 6)")]
    [InlineData("string.find('a.b', '.', 1, true)")]
    [InlineData("string.find('key = value', '(%w+)%s*=%s*(%w+)')")]
    [InlineData("string.find('  x', '^%s*()')")]
    [InlineData("string.find('abc', '^b')")]
    [InlineData("string.find('abc', 'c$')")]
    [InlineData("string.find('a$c', '$c')")]
    [InlineData("string.find(12345, 34)")]
    [InlineData("string.match('2024-01-04', '(%d+)-(%d+)-(%d+)')")]
    [InlineData("string.match('  trim me  ', '^%s*(.-)%s*$')")]
    [InlineData("string.match('f(a(b)c)d', '%b()')")]
    [InlineData("string.match('THE (quick) fox', '%f[%a]%a+', 5)")]
    [InlineData("string.match('hello hello', '(h%a+) %1')")]
    [InlineData("string.match('[[x]]', '%[(%[?)x%]%1')")]
    [InlineData("string.match('abc', '()b()')")]
    [InlineData("string.match('x=1, y=2', '[^,]+$')")]
    [InlineData("string.match('a-b', '[a%-]+')")]
    [InlineData("string.match('A1_b', '[%w_]+')")]
    [InlineData("string.match('éa', '%a+')")]
    [InlineData("string.match('aaa', 'a-b')")]
    [InlineData("string.match('aaab', 'a-b')")]
    [InlineData("string.match('ab', 'a?b?c?')")]
    [InlineData("string.match('\\0x\\0', '%z?x')")]
    [InlineData("string.match('PUNCT!?', '%p+')")]
    [InlineData("string.match('x', '%D%S%W%A%C')")]
    [InlineData("string.gsub('hello world', 'o', '0')")]
    [InlineData("string.gsub('hello world', '(%w+)', '<%1>')")]
    [InlineData("string.gsub('hello world', '%w+', '%0 %0', 1)")]
    [InlineData("string.gsub('abc', '', '-')")]
    [InlineData("string.gsub('abc', '.-', '-')")]
    [InlineData("string.gsub('abc', '^', '>')")]
    [InlineData("string.gsub('100%', '%%', '%%%%')")]
    [InlineData("string.gsub('$name is $age', '%$(%w+)', { name = 'Ann', age = 7 })")]
    [InlineData("string.gsub('$name is $x', '%$(%w+)', { name = false })")]
    [InlineData("string.gsub('a b c', '%a', function(c) return c:upper() end)")]
    [InlineData("string.gsub('a b c', '%a', function(c) if c == 'b' then return nil end return 1 end)")]
    [InlineData("string.gsub('abc', '()', '%1')")]
    [InlineData("string.gsub('abc', 'b', '%2')")]
    [InlineData("string.gsub('abc', 'b', '%')")]
    [InlineData("string.gsub('abc', 'b', {b = {}})")]
    [InlineData("string.gsub('abc', 'b', true)")]
    [InlineData("string.gsub('abc', 'b', 'x', 1.5)")]
    [InlineData("string.find('abc', '%')")]
    [InlineData("string.find('abc', '[a')")]
    [InlineData("string.find('abc', '(a')")]
    [InlineData("string.find('abc', 'a)')")]
    [InlineData("string.find('abc', '%1')")]
    [InlineData("string.find('abc', '%f')")]
    [InlineData("string.find('abc', '%b')")]
    [InlineData("string.find('abc', string.rep('(', 33))")]
    [InlineData("string.find(nil, 'a')")]
    [InlineData("string.find('a', {})")]
    [InlineData("select('#', string.find('abc', 'x'))")]
    [InlineData("(function() local t = {} for k, v in string.gmatch('a=1, b=2, c=3', '(%w+)=(%w+)') do t[#t + 1] = k .. v end return table.concat(t, ';') end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('one two  three', '%a*') do t[#t + 1] = '[' .. w .. ']' end return table.concat(t) end)()")]
    [InlineData("(function() local t = {} for a, b in string.gmatch('abcd', '()(.)', 3) do t[#t + 1] = a .. b end return table.concat(t) end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('^a^b', '^%a') do t[#t + 1] = w end return table.concat(t, ',') end)()")]
    [InlineData("(function() local t = {} for w in ('x y'):gmatch('%a') do t[#t + 1] = w end return table.concat(t, ',') end)()")]
    public void The_string_library_answers_as_plain_lua_does(string expression)
    {
        // The helpers are Lua locals, so they must be in the same chunk as the expression that
        // uses them.
        var chunk = Show + "\nreturn run(function() return " + expression + " end)";
        // Plain Lua's answer goes first, as the expected side of a failure report.
        Assert.Equal(RunPlain(chunk), (string)_env.DoString(chunk)[0]!);
    }

    /// <summary>
    /// Runs the chunk in the bare state and returns its single string, leaving the stack as it was.
    /// </summary>
    private string RunPlain(string chunk)
    {
        _plain.OpenLibs();
        // PCall takes no arguments, one result and no message handler, and is skipped if loading
        // failed. Either failure leaves its message on top of the stack. The helper already
        // catches errors of the expression itself, so arriving here means the chunk did not
        // compile or the helper broke.
        if (_plain.LoadString(chunk) != KeraLua.LuaStatus.OK || _plain.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(_plain.ToString(-1));
        }

        // The text is read while it is still on the stack; once popped, Lua may collect it.
        var text = _plain.ToString(-1);
        _plain.Pop(1);
        return text;
    }
}
