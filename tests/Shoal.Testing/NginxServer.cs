using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Shoal.Testing;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1, as a stock static server: one process
/// (no master), its own configuration, logs and temporary folders in a folder of its own, stopped
/// by its process id.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string Executable = "/usr/sbin/nginx";
    private readonly Process _process;
    private readonly string _home;

    private NginxServer(string root)
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException("nginx is not installed (.ci/install-deps installs the Debian package nginx).");
        }

        _home = Path.Combine(Path.GetTempPath(), "shoal-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_home);
        Port = FreePort();
        var configuration = Path.Combine(_home, "nginx.conf");
        File.WriteAllText(configuration, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_home}}/nginx.pid;
            error_log {{_home}}/error.log warn;
            events { worker_connections 256; }
            http {
              log_format ranges '$request_uri "$http_range" $status $body_bytes_sent';
              access_log {{_home}}/access.log ranges;
              client_body_temp_path {{_home}}/body;
              proxy_temp_path {{_home}}/proxy;
              fastcgi_temp_path {{_home}}/fastcgi;
              uwsgi_temp_path {{_home}}/uwsgi;
              scgi_temp_path {{_home}}/scgi;
              server {
                listen 127.0.0.1:{{Port}};
                root {{root}};
              }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(Executable, ["-p", _home, "-c", configuration])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        WaitUntilListening();
    }

    /// <summary>The port nginx listens on.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The access log so far: one line per answer, "path \"Range header\" status bytes".</summary>
    public IReadOnlyList<string> AccessLog
    {
        get
        {
            var log = Path.Combine(_home, "access.log");
            return File.Exists(log) ? File.ReadAllLines(log) : [];
        }
    }

    /// <summary>Starts nginx serving <paramref name="root"/>.</summary>
    public static NginxServer Start(string root) => new(Path.GetFullPath(root));

    /// <summary>Stops nginx (by its process id) and deletes its folder.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
            try
            {
                Directory.Delete(_home, recursive: true);
            }
            catch (IOException)
            {
                // Left for the temporary-folder cleaning.
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private void WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx stopped at once: " + _process.StandardError.ReadToEnd() + ReadLog());
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        Dispose();
        throw new TimeoutException("nginx did not listen on port " + Port + ReadLog());
    }

    private string ReadLog()
    {
        var log = Path.Combine(_home, "error.log");
        return File.Exists(log) ? " " + File.ReadAllText(log) : string.Empty;
    }
}
