/*
 * Runs a private nginx for a test and removes it afterwards. Start writes a configuration into a
 * new temporary folder, launches the process and waits until its port accepts a connection, trying
 * up to three times. The returned object owns both the process and the folder, and Dispose ends
 * the one before deleting the other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Shoal.Tools.Tests.Serve;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, as one foreground process with its own
/// configuration, logs and temporary folders in a temporary prefix; stopped by its process id.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public static NginxServer Start(string root)
    {
        // Looks at fixed places rather than the search path, and takes the first that exists.
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed; run .ci/install-deps (Debian package nginx)");
        string lastError = string.Empty;
        // FreePort gives its port up before nginx binds it, so another process can take it in
        // between. Each attempt therefore gets a new port and a new folder.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var prefix = TestPaths.NewTempFolder("nginx");
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, Configuration(prefix, root, port));
            var process = Process.Start(new ProcessStartInfo(binary)
            {
                ArgumentList = { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("nginx did not start");
            var server = new NginxServer(process, prefix, port);
            if (server.WaitUntilListening())
            {
                return server;
            }

            // The log lies in the prefix folder, so it has to be read before Dispose deletes that
            // folder.
            lastError = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
            server.Dispose();
        }

        throw new InvalidOperationException("nginx did not come up: " + lastError);
    }

    public void Dispose()
    {
        // The folder is deleted even when ending the process throws, and only after the wait,
        // since nginx writes its logs there while it runs.
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(20_000);
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_prefix, recursive: true);
        }
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert values, so nginx's own single braces stay
    /// as text. Without daemon and master process, the started process is the one that serves, and
    /// killing it leaves no worker behind.
    /// </summary>
    private static string Configuration(string prefix, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 64; }
        http {
            access_log {{prefix}}/access.log;
            client_body_temp_path {{prefix}}/client_body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            types { text/plain txt; application/json json; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                # The recipe of ServerLayout.md.
                location / { autoindex off; disable_symlinks on; }
            }
        }
        """;

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port, which is read back before the
    /// listener closes.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Tries to connect every 20 milliseconds for up to 20 seconds. A process that has already
    /// exited, for example because its port was taken, ends the wait at once with false.
    /// </summary>
    private bool WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_process.HasExited)
            {
                return false;
            }

            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
