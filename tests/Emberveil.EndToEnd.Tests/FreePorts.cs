using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// Ports for the stand-ins a player run starts itself. Tests run side by side, so each run gets ports of its own:
/// none twice in this process, each free when handed out, and all below the range the system takes its own
/// outgoing ports from, so that no connection of another test lands on one before its player listens there.
/// </summary>
public static class FreePorts
{
    const int First = 20000, Last = 32000;
    static readonly HashSet<int> Given = new();
    static readonly Random Pick = new();

    /// <summary>A port nothing listens on right now and that no other test of this run was given.</summary>
    public static int Next()
    {
        lock (Given)
        {
            for (int attempt = 0; attempt < 200; attempt++)
            {
                int port = Pick.Next(First, Last);
                if (Given.Contains(port) || !Bindable(port)) continue;
                Given.Add(port);
                return port;
            }
        }
        throw new InvalidOperationException($"no free port on 127.0.0.1 between {First} and {Last} in 200 attempts");
    }

    static bool Bindable(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
            return true;
        }
        catch (SocketException) { return false; }
        finally { probe.Stop(); }
    }

    /// <summary>
    /// The ports of every stand-in the player starts when nothing answers (content, account, gate, payment, log
    /// service, WebSocket), each free, for a run started with its own services.
    /// </summary>
    public sealed record StandIns(int Content, int Account, int Gate, int Pay, int Logs, int WebSocket)
    {
        public static StandIns Take() => new(Next(), Next(), Next(), Next(), Next(), Next());

        public string WebSocketUrl => $"ws://127.0.0.1:{WebSocket}/";

        /// <summary>The settings that move the stand-ins to these ports, by name, as a settings file or EMBERVEIL_ variables give them.</summary>
        public IReadOnlyDictionary<string, JsonNode> Settings => new Dictionary<string, JsonNode>
        {
            ["ContentServicePort"] = Content,
            ["TestContentServicePort"] = Content,
            ["AccountServerPort"] = Account,
            ["GateServerPort"] = Gate,
            ["LocalPayUrl"] = $"http://127.0.0.1:{Pay}/pay",
            ["LogServiceEndpoint"] = $"127.0.0.1:{Logs}",
            ["DataCenterLinkHost"] = $"http://127.0.0.1:{Logs}",
        };

        /// <summary>Writes <see cref="Settings"/> into a copy of the shipped settings; those a test sets after this win.</summary>
        public void ApplyTo(JsonObject config)
        {
            foreach (var (key, value) in Settings) config[key] = value.DeepClone();
        }
    }
}
