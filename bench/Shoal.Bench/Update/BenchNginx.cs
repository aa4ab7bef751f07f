/*
 * Runs nginx over a given folder for the lifetime of one object. The constructor picks a loopback
 * port, writes a configuration into a new temporary folder, starts the process and returns once
 * the port accepts a connection, so BaseUrl is usable straight away. Dispose ends the process,
 * then deletes the temporary folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Shoal.Bench.Update;

/// <summary>Debian's nginx serving a folder on 127.0.0.1 for the download benchmarks (one process, stopped by its id).</summary>
internal sealed class BenchNginx : IDisposable
{
    private readonly Process _process;
    private readonly string _home;

    public BenchNginx(string root)
    {
        _home = Path.Combine(Path.GetTempPath(), "shoal-bench-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_home);
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system choose a free port; the probe is closed before nginx starts,
            // since nginx must bind the same one.
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var configuration = Path.Combine(_home, "nginx.conf");
        // With no daemon and no master process, the started process is the server itself, so
        // HasExited and Kill act on it directly.
        File.WriteAllText(configuration, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_home}}/nginx.pid;
            error_log {{_home}}/error.log warn;
            events { worker_connections 1024; }
            http {
              access_log off;
              sendfile on;
              client_body_temp_path {{_home}}/body;
              proxy_temp_path {{_home}}/proxy;
              fastcgi_temp_path {{_home}}/fastcgi;
              uwsgi_temp_path {{_home}}/uwsgi;
              scgi_temp_path {{_home}}/scgi;
              server { listen 127.0.0.1:{{Port}}; root {{Path.GetFullPath(root)}}; }
            }
            """);
        _process = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", _home, "-c", configuration]) { UseShellExecute = false })!;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                // A refused connection is retried every 20 ms; after 20 seconds, or once nginx has
                // exited, the filter fails and the SocketException leaves the constructor.
                return;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(20) && !_process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        Directory.Delete(_home, recursive: true);
    }
}
