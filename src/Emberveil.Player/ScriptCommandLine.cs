using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>The command line the scripts read their own options from ("--ws-url"), as the player hands it to them.</summary>
public static class ScriptCommandLine
{
    const string WebSocketOption = "--ws-url";

    /// <summary>Points the scripts' "--ws-url" at another address (the player's own WebSocket stand-in on another port).</summary>
    public static void MoveWebSocketUrl(string url)
    {
        var args = (WebSocketManager.CommandLineArgs ?? Environment.GetCommandLineArgs()).ToList();
        int at = args.FindIndex(a => a == WebSocketOption || a.StartsWith(WebSocketOption + "=", StringComparison.Ordinal));
        if (at < 0) args.AddRange([WebSocketOption, url]);
        else if (args[at] == WebSocketOption && at + 1 < args.Count) args[at + 1] = url;
        else args[at] = WebSocketOption + "=" + url;
        WebSocketManager.CommandLineArgs = [.. args];
    }
}
