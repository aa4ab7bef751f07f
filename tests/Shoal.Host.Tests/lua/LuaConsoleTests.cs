/*
 * Talks to a LuaConsole over a real TCP connection, as a person at a terminal would. The
 * constructor starts the console, connects and sends the token as the first line; after that Send
 * writes a line and Read gathers the answer up to the next prompt. Read waits through
 * MainLoop.Await, because a plain blocking read would hold up the thread that has to run the
 * chunk. The tests cover results and errors, chunks spread over several lines, the listening
 * address and connections that don't present the token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Shoal.Host.Lua.Console;
using Shoal.Testing;

namespace Shoal.Host.Tests.Lua;

public sealed class LuaConsoleTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly Shoal.Host.Lua.Binding.LuaEnv _env = TestEnv.Create();
    private readonly LuaConsole _console;
    private readonly TcpClient _client = new();
    private readonly NetworkStream _stream;

    public LuaConsoleTests()
    {
        // Port 0 lets the system choose a free port, so the number has to be read back from
        // _console.Port.
        _console = LuaConsole.Start(0, () => _env);
        _client.Connect(IPAddress.Loopback, _console.Port);
        _stream = _client.GetStream();
        Assert.Equal("", Send(_console.Token)); // the first prompt comes after the token
    }

    public void Dispose()
    {
        // The order matters: the connection and the console end before the environment that the
        // console's delegate hands out.
        _client.Dispose();
        _console.Dispose();
        _env.Dispose();
        _host.Dispose();
    }

    // Sends a line and reads the answer up to the next prompt, running frames meanwhile (the chunk runs on the main thread).
    private string Send(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        _stream.Write(bytes);
        return Read();
    }

    private string Read()
    {
        var text = new StringBuilder();
        // Reading one byte at a time stops exactly at the prompt and leaves anything after it for
        // the next Read.
        var buffer = new byte[1];
        // Both the normal prompt "> " and the continuation prompt ">> " end this way, so one test
        // covers both.
        while (!text.ToString().EndsWith("> ", StringComparison.Ordinal))
        {
            var read = _stream.ReadAsync(buffer).AsTask();
            // Zero bytes means that the console closed the connection, and no prompt will follow.
            if (MainLoop.Await(read) == 0)
            {
                break;
            }

            text.Append((char)buffer[0]);
        }

        var s = text.ToString();
        // The longer prompt is tested first because it also ends in "> ". So "3", a line break and
        // "> " give "3", while ">> " alone gives "[more]".
        return s.EndsWith(">> ", StringComparison.Ordinal) ? s[..^3] + "[more]" : s[..^2].TrimEnd('\n');
    }

    /// <summary>
    /// A bare expression gives its value without a return, several values are joined by tabs, and a
    /// statement gives an empty answer.
    /// </summary>
    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("'a' .. 'b', 4 * 2", "ab\t8")]
    [InlineData("local t = {} t.x = 1", "")]
    [InlineData("error('boom')", "error: console:1: boom")]
    [InlineData("x = = 1", "error: console:1: unexpected symbol near '='")]
    [InlineData("nosuch.field", "error: console:1: attempt to index a nil value (global 'nosuch')")]
    public void A_line_is_evaluated_and_its_results_or_error_come_back(string line, string answer)
    {
        Assert.Equal(answer, Send(line));
    }

    [Fact]
    public void State_stays_between_chunks_and_an_unfinished_chunk_waits_for_more_lines()
    {
        // x and twice are globals, so they outlive their chunks. The three lines of the function
        // form one chunk that runs only when "end" completes it.
        Assert.Equal("", Send("x = 20"));
        Assert.Equal("[more]", Send("function twice(v)"));
        Assert.Equal("[more]", Send("  return v * 2"));
        Assert.Equal("", Send("end"));
        Assert.Equal("40", Send("twice(x)"));
    }

    [Fact]
    public void The_console_listens_on_the_loopback_address_only()
    {
        using var probe = new TcpClient();
        // local is null on a machine without an outside IPv4 address, and only the loopback half
        // is then checked.
        var local = Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        if (local is not null)
        {
            Assert.ThrowsAny<SocketException>(() => probe.Connect(local, _console.Port));
        }

        using var again = new TcpClient();
        again.Connect(IPAddress.Loopback, _console.Port);
        Assert.True(again.Connected);
    }

    [Theory]
    [InlineData("ran = true")]
    [InlineData("POST / HTTP/1.1")]
    [InlineData("GET /?ran=true HTTP/1.1")]
    public void A_connection_without_the_token_runs_nothing_and_is_closed(string firstLine)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, _console.Port);
        using var stream = client.GetStream();
        // A later line also holds "ran = true", so a console that merely skipped a wrong first
        // line would still set the global.
        stream.Write(Encoding.UTF8.GetBytes(firstLine + "\nHost: 127.0.0.1\n\nran = true\n"));
        var received = new MemoryStream();
        var buffer = new byte[256];
        int n;
        // The loop ends only when the console closes the connection, which is itself part of what
        // is tested.
        while ((n = MainLoop.Await(stream.ReadAsync(buffer).AsTask())) > 0)
        {
            received.Write(buffer, 0, n);
        }

        var answer = Encoding.UTF8.GetString(received.ToArray());
        Assert.DoesNotContain("> ", answer);
        Assert.Null(_env.Global["ran"]);
        // The connection that gave the token still gets answers after the other one was turned
        // away.
        Assert.Equal("true", Send("ran == nil"));
    }
}
