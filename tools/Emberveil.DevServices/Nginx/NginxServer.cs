using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Emberveil.DevServices;

/// <summary>
/// An nginx of the caller's own: a temporary prefix with its config, static files of one folder, on 127.0.0.1 at a
/// free port. Disposing it takes its workers down and removes the prefix if the start made it.
/// </summary>
public sealed class NginxServer : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    readonly Process _process;
    readonly StringBuilder _errors = new();
    readonly bool _ownsPrefix;

    NginxServer(Process process, string prefix, int port, bool ownsPrefix)
    {
        _process = process;
        Prefix = prefix;
        Port = port;
        _ownsPrefix = ownsPrefix;
        _process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Port { get; }
    public string Prefix { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string Url(string path) => BaseUrl + path;

    public static bool IsInstalled => FindExecutable() != null;

    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(["/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"])
            .Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);

    /// <summary>Starts nginx under <paramref name="prefix"/> serving <paramref name="root"/>.</summary>
    /// <param name="bytesPerSecond">per-connection rate limit; 0 for none</param>
    /// <param name="logRequests">write the access log read by <see cref="RequestLines"/> and <see cref="Requests"/>; off for speed</param>
    public static NginxServer Start(string prefix, string root, int bytesPerSecond = 0, bool logRequests = true)
    {
        string executable = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed");
        prefix = Path.GetFullPath(prefix);
        root = Path.GetFullPath(root);
        bool ownsPrefix = !Directory.Exists(prefix);
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var settings = new Settings(executable, prefix, root, bytesPerSecond, logRequests, ownsPrefix);
        return LoopbackPort.StartOnFreePort(port => TryStart(settings, port));
    }

    /// <summary>The server once it listens on <paramref name="port"/>; null when nginx gave up because the port was taken.</summary>
    static NginxServer? TryStart(Settings settings, int port)
    {
        string conf = Path.Combine(settings.Prefix, "nginx.conf");
        string pidFile = Path.Combine(settings.Prefix, "nginx.pid");
        File.Delete(pidFile);
        File.WriteAllText(conf, Config(settings, port));
        var start = new ProcessStartInfo(settings.Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-p", settings.Prefix, "-c", conf }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var server = new NginxServer(process, settings.Prefix, port, settings.OwnsPrefix);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit && !server._process.HasExited)
        {
            // nginx writes its pid file only after binding its port, so a listener found then is ours
            if (File.Exists(pidFile) && server.Accepts()) return server;
            Thread.Sleep(20);
        }
        bool portTaken = server._process.HasExited && server.ErrorLog().Contains("Address already in use");
        string detail = server.ErrorLog();
        server.Stop();
        if (portTaken) return null;
        throw new InvalidOperationException("nginx did not listen: " + detail);
    }

    static string Config(Settings settings, int port)
    {
        var (prefix, root) = (settings.Prefix, settings.Root);
        // each logged line: the request line in quotes, then method, path and Range header ("-" for none)
        string accessLog = settings.LogRequests
            ? $"log_format requests '\"$request\" $request_method $uri $http_range'; access_log {prefix}/logs/access.log requests;"
            : "access_log off;";
        string limit = settings.BytesPerSecond > 0 ? $"limit_rate {settings.BytesPerSecond};" : "";
        return $$"""
            worker_processes 2;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 256; }
            http {
                {{accessLog}}
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                types { application/zip zip; text/plain txt; application/octet-stream bin; }
                server { listen 127.0.0.1:{{port}}; root {{root}}; {{limit}} }
            }
            """;
    }

    bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    string ErrorLog()
    {
        string file = Path.Combine(Prefix, "logs", "error.log");
        string log = File.Exists(file) ? ReadShared(file) : "";
        lock (_errors) return log + _errors;
    }

    /// <summary>The request lines logged so far ("GET /p.zip?rc=0 HTTP/1.1"), in order.</summary>
    public string[] RequestLines() =>
        AccessLogLines().Select(l => l.Split('"') is { Length: > 1 } parts ? parts[1] : "").ToArray();

    /// <summary>The requests logged so far as "METHOD /path RANGE" ("-" for no range), in order.</summary>
    public string[] Requests() =>
        AccessLogLines().Select(l => l.Split('"') is { Length: > 2 } parts ? parts[2].TrimStart() : "").ToArray();

    string[] AccessLogLines()
    {
        string log = Path.Combine(Prefix, "logs", "access.log");
        if (!File.Exists(log)) return [];
        return ReadShared(log).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    static string ReadShared(string file)
    {
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        Stop();
        if (_ownsPrefix)
        {
            try { Directory.Delete(Prefix, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    void Stop()
    {
        if (!_process.HasExited)
        {
            // the master takes its workers down with it
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    sealed record Settings(string Executable, string Prefix, string Root, int BytesPerSecond, bool LogRequests, bool OwnsPrefix);
}
