using System.Net.Sockets;
using System.Text;

namespace Shoal.Desktop.Tests.Support;

/// <summary>A connection to a running game's development Lua console: one chunk out, its answer line back.</summary>
internal sealed class ConsoleClient : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly StringBuilder _pending = new();

    private ConsoleClient(TcpClient client, string token)
    {
        _client = client;
        _stream = client.GetStream();
        _stream.ReadTimeout = 10_000;
        _stream.Write(Encoding.UTF8.GetBytes(token + "\n"));
        ReadUntilPrompt();
    }

    /// <summary>
    /// Connects to the console on <paramref name="port"/> once the game's log (<paramref name="log"/>)
    /// has given its token, trying until it listens or <paramref name="patience"/> is spent.
    /// </summary>
    public static ConsoleClient Connect(int port, TimeSpan patience, Func<string> log)
    {
        var deadline = DateTime.UtcNow + patience;
        var prefix = $"Lua console listening on 127.0.0.1:{port}; send the token ";
        while (true)
        {
            var text = log();
            var at = text.IndexOf(prefix, StringComparison.Ordinal);
            if (at < 0)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    throw new InvalidOperationException($"the Lua console on port {port} gave no token; standard error: {text}");
                }

                Thread.Sleep(200);
                continue;
            }

            var token = new string(text[(at + prefix.Length)..].TakeWhile(char.IsAsciiHexDigit).ToArray());
            var client = new TcpClient();
            try
            {
                client.Connect("127.0.0.1", port);
                return new ConsoleClient(client, token);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                client.Dispose();
                Thread.Sleep(200);
            }
            catch (SocketException)
            {
                client.Dispose();
                throw new InvalidOperationException($"the Lua console on port {port} did not answer; standard error: {log()}");
            }
        }
    }

    /// <summary>A free loopback port right now.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs one line of Lua and gives its answer (results joined by tabs, or "error: ...").</summary>
    public string Eval(string line)
    {
        _stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
        return ReadUntilPrompt();
    }

    /// <summary>Evaluates <paramref name="line"/> until it answers <paramref name="expected"/>, between short pauses.</summary>
    public void WaitFor(string line, string expected, TimeSpan patience, string what)
    {
        var deadline = DateTime.UtcNow + patience;
        var last = string.Empty;
        while (DateTime.UtcNow < deadline)
        {
            last = Eval(line);
            if (last == expected)
            {
                return;
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"{what}: \"{line}\" still answers \"{last}\" after {patience.TotalSeconds:F0} s");
    }

    public void Dispose()
    {
        _stream.Dispose();
        _client.Dispose();
    }

    private string ReadUntilPrompt()
    {
        var buffer = new byte[4096];
        while (true)
        {
            var text = _pending.ToString();
            var prompt = text.IndexOf("> ", StringComparison.Ordinal);
            if (prompt >= 0 && (prompt == 0 || text[prompt - 1] == '\n'))
            {
                _pending.Remove(0, prompt + 2);
                return text[..prompt].TrimEnd('\n');
            }

            var read = _stream.Read(buffer);
            if (read == 0)
            {
                throw new IOException("the Lua console closed the connection");
            }

            _pending.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
    }
}
