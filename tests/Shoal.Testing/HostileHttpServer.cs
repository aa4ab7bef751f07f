using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shoal.Testing;

/// <summary>How a <see cref="HostileHttpServer"/> misbehaves on one path.</summary>
public enum HostileMode
{
    /// <summary>Answers properly (200, or 206 for a range).</summary>
    Normal,

    /// <summary>Reads the request and never answers.</summary>
    StallBeforeAnswer,

    /// <summary>Sends the headers and half the body, then nothing more (the connection stays open).</summary>
    StallMidBody,

    /// <summary>Answers completely, then never answers another request on that connection.</summary>
    StallAfterComplete,

    /// <summary>Sends the headers and half the body, then closes the connection.</summary>
    ShortClose,

    /// <summary>Answers a range request with a range one byte later than asked.</summary>
    WrongRange,

    /// <summary>Answers with one byte of the body flipped.</summary>
    FlipByte,

    /// <summary>Redirects (302) to the same path with "?moved" appended, which then answers properly.</summary>
    Redirect,
}

/// <summary>
/// A deliberately misbehaving HTTP/1.1 server for tests, on 127.0.0.1 and a free port, written on
/// raw sockets so that it can misbehave per connection: it serves files put into it, each path with
/// its <see cref="HostileMode"/>, keeps connections alive, and records which connection served each
/// request (so a test can tell whether a stalled connection was used again). Stalled connections
/// are held open until the server is disposed.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, HostileMode Mode)> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, int Connection)> _requests = new();
    private readonly ConcurrentBag<TcpClient> _clients = [];
    private int _connections;

    /// <summary>Starts listening.</summary>
    public HostileHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        _ = AcceptLoopAsync();
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>Every request so far with the number (from 1) of the connection it came on.</summary>
    public IReadOnlyList<(string Path, int Connection)> Requests => _requests.ToArray();

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/> ("/a/b") the given way; returns its URL.</summary>
    public string Put(string path, byte[] body, HostileMode mode = HostileMode.Normal)
    {
        _files[path] = (body, mode);
        return BaseUrl + path;
    }

    /// <summary>Changes how <paramref name="path"/> is served.</summary>
    public void SetMode(string path, HostileMode mode) => _files[path] = (_files[path].Body, mode);

    /// <inheritdoc />
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _clients.Add(client);
            var number = Interlocked.Increment(ref _connections);
            _ = ServeAsync(client, number);
        }
    }

    private async Task ServeAsync(TcpClient client, int connection)
    {
        try
        {
            var stream = client.GetStream();
            var stalled = false;
            while (!_stop.IsCancellationRequested)
            {
                var head = await ReadHeadAsync(stream);
                if (head is null)
                {
                    return;
                }

                var lines = head.Split("\r\n");
                var target = lines[0].Split(' ')[1];
                _requests.Enqueue((target, connection));
                if (stalled)
                {
                    await HoldAsync();
                    return;
                }

                var range = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase)).Select(p => p[1].Trim()).FirstOrDefault();
                var path = target.EndsWith("?moved", StringComparison.Ordinal) ? target[..^6] : target;
                if (!_files.TryGetValue(path, out var file))
                {
                    await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n", []);
                    continue;
                }

                var mode = target.EndsWith("?moved", StringComparison.Ordinal) ? HostileMode.Normal : file.Mode;
                switch (mode)
                {
                    case HostileMode.StallBeforeAnswer:
                        await HoldAsync();
                        return;
                    case HostileMode.Redirect:
                        await WriteAsync(stream, "HTTP/1.1 302 Found\r\nLocation: " + path + "?moved\r\nContent-Length: 0\r\n\r\n", []);
                        continue;
                }

                var (status, first, body) = Answer(file.Body, range);
                var contentRange = status == 206 ? $"Content-Range: bytes {first + (mode == HostileMode.WrongRange ? 1 : 0)}-{first + body.Length - 1 + (mode == HostileMode.WrongRange ? 1 : 0)}/{file.Body.Length}\r\n" : string.Empty;
                if (mode == HostileMode.FlipByte && body.Length > 0)
                {
                    body = (byte[])body.Clone();
                    body[body.Length / 2] ^= 0xFF;
                }

                var header = $"HTTP/1.1 {status} {(status == 206 ? "Partial Content" : "OK")}\r\n{contentRange}Content-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n";
                switch (mode)
                {
                    case HostileMode.StallMidBody:
                        await WriteAsync(stream, header, body[..(body.Length / 2)]);
                        await HoldAsync();
                        return;
                    case HostileMode.ShortClose:
                        await WriteAsync(stream, header, body[..(body.Length / 2)]);
                        return;
                    case HostileMode.StallAfterComplete:
                        await WriteAsync(stream, header, body);
                        stalled = true;
                        continue;
                    default:
                        await WriteAsync(stream, header, body);
                        continue;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            client.Dispose();
        }
    }

    private static (int Status, long First, byte[] Body) Answer(byte[] whole, string? range)
    {
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            return (200, 0, whole);
        }

        var bounds = range[6..].Split('-');
        var first = long.Parse(bounds[0], CultureInfo.InvariantCulture);
        var last = bounds[1].Length == 0 ? whole.Length - 1 : Math.Min(long.Parse(bounds[1], CultureInfo.InvariantCulture), whole.Length - 1);
        return (206, first, whole[(int)first..(int)(last + 1)]);
    }

    private async Task HoldAsync()
    {
        try
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }

    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 65536)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
            {
                return Encoding.ASCII.GetString([.. head]);
            }
        }

        return null;
    }

    private async Task WriteAsync(NetworkStream stream, string header, byte[] body)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
        await stream.WriteAsync(body, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }
}
