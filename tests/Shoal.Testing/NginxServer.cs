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
    private static readonly string[] Executables = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx"];
    private readonly Process _process;
    private readonly string _home;

    private NginxServer(Process process, string home, int port)
    {
        _process = process;
        _home = home;
        Port = port;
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

    /// <summary>
    /// Starts nginx serving <paramref name="root"/>. With <paramref name="layoutRecipe"/> the folder
    /// is served with the nginx recipe of the content tool's server layout notes (no listings, no
    /// links followed, plain content types), otherwise with nginx's defaults.
    /// </summary>
    public static NginxServer Start(string root, bool layoutRecipe = false)
    {
        var executable = Executables.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (.ci/install-deps installs the Debian package nginx).");
        root = Path.GetFullPath(root);
        var lastError = string.Empty;

        // The free port is only free until nginx binds it; on a busy machine someone else may take
        // it first, so a server that does not come up gets another port.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var home = Path.Combine(Path.GetTempPath(), "shoal-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(home);
            var port = FreePort();
            var configuration = Path.Combine(home, "nginx.conf");
            File.WriteAllText(configuration, Configuration(home, root, port, layoutRecipe));
            var process = Process.Start(new ProcessStartInfo(executable)
            {
                // -e: the error log of the command line is opened before the configuration is read.
                ArgumentList = { "-p", home + "/", "-c", configuration, "-e", Path.Combine(home, "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("nginx did not start");
            var server = new NginxServer(process, home, port);
            if (server.WaitUntilListening())
            {
                return server;
            }

            lastError = server.ReadLog();
            server.Dispose();
        }

        throw new InvalidOperationException("nginx did not come up: " + lastError);
    }

    /// <summary>Stops nginx (by its process id) and deletes its folder.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(20_000);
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

    private static string Configuration(string home, string root, int port, bool layoutRecipe)
    {
        var recipe = layoutRecipe
            ? """
                types { text/plain txt; application/json json; }
                default_type application/octet-stream;
              """
            : string.Empty;
        var location = layoutRecipe ? "location / { autoindex off; disable_symlinks on; }" : string.Empty;
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{home}}/nginx.pid;
            error_log {{home}}/error.log warn;
            events { worker_connections 256; }
            http {
              log_format ranges '$request_uri "$http_range" $status $body_bytes_sent';
              access_log {{home}}/access.log ranges;
              client_body_temp_path {{home}}/body;
              proxy_temp_path {{home}}/proxy;
              fastcgi_temp_path {{home}}/fastcgi;
              uwsgi_temp_path {{home}}/uwsgi;
              scgi_temp_path {{home}}/scgi;
            {{recipe}}
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{location}}
              }
            }
            """;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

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
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }

    private string ReadLog()
    {
        var log = Path.Combine(_home, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : string.Empty;
    }
}
