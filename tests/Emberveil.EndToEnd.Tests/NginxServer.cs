/*
 * Runs a real nginx as a child process, set up by a configuration file written into a prefix
 * folder the caller names. Start picks a port, writes the configuration, launches nginx and
 * returns only once a connection succeeds, so BaseUrl can be used at once. Requests reads back the
 * access log, and Dispose ends the process but leaves the prefix folder to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.EndToEnd.Tests;

/// <summary>An nginx of the test's own serving one folder on 127.0.0.1 at a free port, logging each request's range.</summary>
public sealed class NginxServer : IDisposable
{
    readonly Process _process;
    readonly string _prefix;

    NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Looks through PATH first, then two sbin folders that an ordinary user's PATH may lack. Gives
    /// null when none holds an nginx file.
    /// </summary>
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(["/usr/sbin", "/usr/local/sbin"])
            .Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);

    /// <summary>Log lines "METHOD /path RANGE" in order ("-" for no range).</summary>
    public string[] Requests()
    {
        string log = Path.Combine(_prefix, "logs", "access.log");
        if (!File.Exists(log)) return [];
        // nginx keeps the log open for writing, so the reader has to share write access or the
        // open could fail.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <param name="bytesPerSecond">per-connection rate limit; 0 for none</param>
    public static NginxServer Start(string prefix, string root, int bytesPerSecond = 0)
    {
        string executable = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed");
        // Port 0 makes the system choose a free port. The probe must be stopped before nginx
        // starts, or nginx couldn't bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // nginx doesn't create the parent folders of its log and temp paths, so they must exist
        // before it starts.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        string conf = Path.Combine(prefix, "nginx.conf");
        // Goes into the server block: 50000 gives "limit_rate 50000;", and 0 leaves the directive
        // out.
        string limit = bytesPerSecond > 0 ? $"limit_rate {bytesPerSecond};" : "";
        // With "$$", single braces are nginx's own and double ones are filled in. "daemon off"
        // keeps nginx as the process started here, which HasExited and Kill depend on.
        File.WriteAllText(conf, $$"""
            worker_processes 1;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 64; }
            http {
                log_format ranges '$request_method $uri $http_range';
                access_log {{prefix}}/logs/access.log ranges;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                types { application/zip zip; text/plain txt; }
                server { listen 127.0.0.1:{{port}}; root {{root}}; {{limit}} }
            }
            """);
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-p", prefix, "-c", conf }) start.ArgumentList.Add(a);
        var server = new NginxServer(Process.Start(start)!, prefix, port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // A refused connection means nginx isn't listening yet, so it is tried again after 20 ms.
        // The loop ends early if nginx exits, as it does on a configuration it rejects.
        while (DateTime.UtcNow < deadline && !server._process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        server.Dispose();
        throw new InvalidOperationException("nginx did not listen");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The master process has a worker child, so the whole tree is killed.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
