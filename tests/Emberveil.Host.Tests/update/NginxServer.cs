/*
 * Writes a configuration below a given prefix, starts nginx with it and hands out the server once
 * its port accepts connections. Start is the way in, as the constructor is private; Url then
 * builds addresses and RequestLines reads the access log. The caller owns the process and must
 * dispose the server to end it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.Host.Tests.Update;

/// <summary>An nginx of the test's own: temporary prefix, static files of one folder, 127.0.0.1 at a free port.</summary>
public sealed class NginxServer : IDisposable
{
    readonly Process _process;
    string _prefix = "";

    NginxServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The request lines nginx logged so far ("GET /p.zip?rc=0 HTTP/1.1").</summary>
    public string[] RequestLines()
    {
        // The log may not exist yet, which counts as no requests. Sharing for read and write is
        // needed because nginx still has the file open. The request is the first quoted part of a
        // line; a line without quotes gives an empty string but still counts.
        string log = Path.Combine(_prefix, "logs", "access.log");
        if (!File.Exists(log)) return Array.Empty<string>();
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('"') is { Length: > 1 } parts ? parts[1] : "").ToArray();
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>
    /// Searches the PATH folders first, then two system folders that a user's PATH may lack. Gives
    /// null when none of them holds the file.
    /// </summary>
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(new[] { "/usr/sbin", "/usr/local/sbin" })
            .Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);

    public static NginxServer Start(string prefix, string root)
    {
        string executable = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed");
        int port = LoopbackPort.Free();
        // Both folders must exist before the start, since the configuration places the logs and
        // the temporary paths below them.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        string conf = Path.Combine(prefix, "nginx.conf");
        // "daemon off" keeps nginx in the process started here, so that HasExited and Kill act on
        // the server itself. In this raw string single braces are nginx's own and double braces
        // insert values.
        File.WriteAllText(conf, $$"""
            worker_processes 1;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/logs/access.log;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                types { application/zip zip; }
                server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-p", prefix, "-c", conf }) start.ArgumentList.Add(a);
        var server = new NginxServer(Process.Start(start)!, port) { _prefix = prefix };
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Tries to connect every 20 ms or so until nginx accepts, and gives up after 10 s or as
        // soon as the process has exited, for example on a bad configuration.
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
        // Ends a process that is running but not listening, so the exception leaves none behind.
        server.Dispose();
        throw new InvalidOperationException("nginx did not listen");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // nginx runs its workers as child processes, so the whole tree is killed. The wait of
            // up to 5 s lets it end before the caller removes its folder.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
