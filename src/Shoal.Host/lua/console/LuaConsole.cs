using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua.Console;

/// <summary>
/// The development console: a TCP listener on the loopback address only that evaluates Lua chunks
/// in the running environment and writes back their results or errors, line by line (see
/// Console.md). It is off unless started (<c>--lua-console PORT</c>). Sockets are served on their
/// own threads; every chunk runs on the main thread, between frames, like any posted work.
/// </summary>
public sealed class LuaConsole : IDisposable
{
    /// <summary>The longest line taken, in characters; a longer one ends the connection.</summary>
    public const int MaxLineLength = 64 * 1024;

    /// <summary>How long a connection has to send the token.</summary>
    public static readonly TimeSpan TokenTimeout = TimeSpan.FromSeconds(10);

    private const string Evaluator = """
        local source = ...
        local f, err = load("return " .. source, "=console")
        if not f then f, err = load(source, "=console") end
        if not f then
          if err:sub(-5) == "<eof>" then return "more" end
          return "error", err
        end
        local r = table.pack(pcall(f))
        if not r[1] then return "error", tostring(r[2]) end
        local out = {}
        for i = 2, r.n do out[#out + 1] = tostring(r[i]) end
        return "ok", table.concat(out, "\t")
        """;

    private readonly TcpListener _listener;
    private readonly Func<LuaEnv?> _environment;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();

    private readonly byte[] _token;

    private LuaConsole(TcpListener listener, Func<LuaEnv?> environment, string token)
    {
        _listener = listener;
        _environment = environment;
        Token = token;
        _token = Encoding.UTF8.GetBytes(token);
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The port listened on (the one chosen when started with 0).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// The random token a connection sends as its first line before any chunk runs: the console
    /// runs code with the scripts' rights, and anything on the machine (a web page's request to
    /// 127.0.0.1 included) can reach the port. Printed when the console starts.
    /// </summary>
    public string Token { get; }

    /// <summary>
    /// Starts listening on 127.0.0.1 at <paramref name="port"/> (0: any free port), evaluating in the
    /// environment <paramref name="environment"/> gives at the time of each chunk (the manager's by default).
    /// Must be called on the main thread, whose frames run the chunks.
    /// </summary>
    public static LuaConsole Start(int port, Func<LuaEnv?>? environment = null)
    {
        if (port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "A port is a number from 0 to 65535.");
        }

        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"The Lua console cannot listen on 127.0.0.1:{port} ({e.Message}); choose another port", e);
        }

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Log.Info($"Lua console listening on 127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}; send the token {token} as the first line");
        return new LuaConsole(listener, environment ?? DefaultEnvironment, token);
    }

    /// <summary>Evaluates one chunk now (main thread): "ok" with the results, "more" when it is not complete yet, "error" with the message.</summary>
    public (string Status, string Text) Evaluate(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_environment() is not { } env)
        {
            return ("error", "no Lua environment is running");
        }

        try
        {
            using var results = env.DoString(Evaluator, "=console", source);
            var status = results.Count > 0 ? results[0] as string ?? "error" : "error";
            var text = results.Count > 1 ? results[1] as string ?? string.Empty : string.Empty;
            return (status, text);
        }
        catch (LuaScriptError e)
        {
            return ("error", e.Message);
        }
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients)
            {
                client.Dispose();
            }

            _clients.Clear();
        }

        // The accepting loop ends on its own once the listener is stopped.
        _stop.Dispose();
    }

    private static LuaEnv? DefaultEnvironment() => Shoal.Host.Lua.LuaManager.Env;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            lock (_clients)
            {
                _clients.Add(client);
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false), false, 4096, leaveOpen: true);
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false), 4096, leaveOpen: true) { NewLine = "\n", AutoFlush = true };
            if (!await Authenticate(reader, writer).ConfigureAwait(false))
            {
                return;
            }

            await writer.WriteAsync("> ").ConfigureAwait(false);
            var pending = new StringBuilder();
            while (!_stop.IsCancellationRequested)
            {
                var line = await ReadLine(reader).ConfigureAwait(false);
                if (line is null || LooksLikeHttp(line))
                {
                    return;
                }

                if (pending.Length > 0)
                {
                    pending.Append('\n');
                }

                pending.Append(line);
                if (pending.Length > MaxLineLength)
                {
                    await writer.WriteLineAsync($"error: a chunk is at most {MaxLineLength} characters").ConfigureAwait(false);
                    return;
                }

                var (status, text) = await OnMainThread(pending.ToString()).ConfigureAwait(false);
                if (status == "more")
                {
                    await writer.WriteAsync(">> ").ConfigureAwait(false);
                    continue;
                }

                pending.Clear();
                if (status == "ok")
                {
                    if (text.Length > 0)
                    {
                        await writer.WriteLineAsync(text).ConfigureAwait(false);
                    }
                }
                else
                {
                    await writer.WriteLineAsync("error: " + text).ConfigureAwait(false);
                }

                await writer.WriteAsync("> ").ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException)
        {
            // The peer went away or the console stopped.
        }
        finally
        {
            lock (_clients)
            {
                _clients.Remove(client);
            }

            client.Dispose();
        }
    }

    // The first line must be the token, within TokenTimeout; anything else ends the connection
    // before a chunk could run.
    private async Task<bool> Authenticate(StreamReader reader, StreamWriter writer)
    {
        string? line;
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            timeout.CancelAfter(TokenTimeout);
            try
            {
                line = await ReadLine(reader, timeout.Token, Token.Length + 2).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                return false;
            }
        }

        if (line is null || LooksLikeHttp(line))
        {
            return false;
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(line), _token))
        {
            await writer.WriteLineAsync("error: wrong token").ConfigureAwait(false);
            return false;
        }

        return true;
    }

    // An HTTP request line ("POST / HTTP/1.1") or header: a web page talking to the port.
    private static bool LooksLikeHttp(string line) =>
        line.Contains(" HTTP/", StringComparison.OrdinalIgnoreCase)
        || line.StartsWith("HTTP/", StringComparison.OrdinalIgnoreCase)
        || System.Text.RegularExpressions.Regex.IsMatch(line, "^(GET|POST|PUT|HEAD|OPTIONS|DELETE|PATCH|CONNECT|TRACE) ", System.Text.RegularExpressions.RegexOptions.IgnoreCase)
        || System.Text.RegularExpressions.Regex.IsMatch(line, "^(Host|Origin|Content-Type|Content-Length|User-Agent|Referer):", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    // A line of at most MaxLineLength characters (plus one, to tell that it was longer); null at the end.
    private Task<string?> ReadLine(StreamReader reader) => ReadLine(reader, _stop.Token, MaxLineLength);

    private static async Task<string?> ReadLine(StreamReader reader, CancellationToken cancel, int maxLength)
    {
        var line = new StringBuilder();
        var one = new char[1];
        while (true)
        {
            var n = await reader.ReadAsync(one.AsMemory(), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return line.Length > 0 ? line.ToString() : null;
            }

            var c = one[0];
            if (c == '\n')
            {
                return line.ToString();
            }

            if (c != '\r')
            {
                line.Append(c);
                if (line.Length > maxLength)
                {
                    return line.ToString();
                }
            }
        }
    }

    private Task<(string Status, string Text)> OnMainThread(string source)
    {
        var done = new TaskCompletionSource<(string, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            try
            {
                done.SetResult(Evaluate(source));
            }
            catch (Exception e)
            {
                done.SetResult(("error", e.Message));
            }
        });
        return done.Task;
    }
}
