/*
 * Runs a private nginx child process for the benches. Start picks a free port, writes a config
 * under the prefix folder, launches the executable and returns only once the port accepts a
 * connection. The returned instance owns that process, so the caller has to dispose it; Dispose
 * kills the process but leaves the prefix folder and its files in place. FindExecutable gives a
 * path that Start can use, or null when no nginx is found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.Bench;

/// <summary>An nginx of our own: temporary prefix, static files from one folder, on 127.0.0.1 at a free port.</summary>
public sealed class WebRequestBenchNginx : IDisposable
{
    readonly Process _process;

    WebRequestBenchNginx(Process process, int port, string prefix)
    {
        _process = process;
        Port = port;
        Prefix = prefix;
    }

    public int Port { get; }
    public string Prefix { get; }

    public static string? FindExecutable()
    {
        // The sbin folders come last, so an nginx on the PATH wins; they are often absent from an
        // ordinary user's PATH.
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(new[] { "/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin" });
        // An empty PATH entry would combine to plain "nginx", a file in the current directory, so
        // it is dropped.
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);
    }

    public static WebRequestBenchNginx Start(string executable, string prefix, string root)
    {
        int port = FreePort();
        // nginx does not create these parent folders itself. The calls also create the prefix,
        // which the config write needs.
        foreach (var dir in new[] { "logs", "temp" }) Directory.CreateDirectory(Path.Combine(prefix, dir));
        var conf = Path.Combine(prefix, "nginx.conf");
        // Single braces belong to nginx and double ones insert values. With "daemon off" the
        // started process stays the master, so HasExited and Kill act on the right one.
        File.WriteAllText(conf, $$"""
            worker_processes 2;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                types { application/octet-stream bin; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-p", prefix, "-c", conf }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var server = new WebRequestBenchNginx(process, port, prefix);
        if (!server.WaitUntilListening(TimeSpan.FromSeconds(10)))
        {
            server.Dispose();
            throw new InvalidOperationException("nginx did not listen: " + File.ReadAllText(Path.Combine(prefix, "logs", "error.log")));
        }
        return server;
    }

    bool WaitUntilListening(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        // An nginx that exits early, say over a refused config, ends the wait at once instead of
        // using up the limit.
        while (watch.Elapsed < limit && !_process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    static int FreePort()
    {
        // Port 0 lets the system choose; the real number is known only after Start, and Stop frees
        // it for nginx to bind.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // the master takes its workers down with it
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
