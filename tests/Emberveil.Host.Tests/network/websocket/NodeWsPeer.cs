using System.Collections.Concurrent;
using System.Diagnostics;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Network.WebSocket;

/// <summary>The Node "ws" package in tests/ws-peer (pinned by its lock file, installed by this project's build) as a foreign peer.</summary>
public sealed class NodeWsPeer : IDisposable
{
    public static string Folder => Path.Combine(Checkout.Root, "tests", "ws-peer");

    public static bool IsInstalled => Missing == null;

    /// <summary>Why the peer cannot run here, or null when it can.</summary>
    public static string? Missing =>
        !Which("node") ? "node is not on PATH: install Node.js with npm and build the tests again, which installs the peer from tests/ws-peer/package-lock.json"
        : !File.Exists(Path.Combine(Folder, "node_modules", "ws", "package.json")) ? "tests/ws-peer/node_modules has no ws: the test build's npm ci failed or was skipped (see the build output)"
        : null;

    readonly Process _process;

    public ConcurrentQueue<string> Lines { get; } = new();

    NodeWsPeer(string script, params string[] args)
    {
        var start = new ProcessStartInfo("node") { WorkingDirectory = Folder, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
    }

    /// <summary>The echo server on a free port of 127.0.0.1.</summary>
    public static NodeWsPeer EchoServer(out int port)
    {
        var peer = new NodeWsPeer("echo-server.js", "0");
        var line = peer.WaitForLine(l => l.StartsWith("listening "), 10);
        port = int.Parse(line["listening ".Length..]);
        return peer;
    }

    /// <summary>Runs the client that checks the stand-in at <paramref name="url"/>; its exit code and output.</summary>
    public static (int Exit, string Output) CheckStandIn(string url)
    {
        using var peer = new NodeWsPeer("check-standin.js", url);
        if (!peer._process.WaitForExit(20000)) return (-1, "still running after 20 s");
        peer._process.WaitForExit();
        return (peer._process.ExitCode, string.Join("\n", peer.Lines));
    }

    public string WaitForLine(Func<string, bool> match, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var found = Lines.FirstOrDefault(match);
            if (found != null) return found;
            Thread.Sleep(5);
        }
        throw new TimeoutException("the ws peer did not print the line; it printed: " + string.Join(" | ", Lines));
    }

    static bool Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(3000)) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A test that needs the Node "ws" peer; skipped with a reason where it is not installed.</summary>
public sealed class NodeWsFactAttribute : FactAttribute
{
    public NodeWsFactAttribute()
    {
        Skip = NodeWsPeer.Missing;
    }
}
