using System.Net;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>
/// A shipping build has no embedded stand-ins: nothing starts in the player's process. Settings that still point
/// at this machine are named once, since nothing answers there unless someone runs the stand-ins by hand.
/// </summary>
public sealed class DevServicesHost : IDisposable
{
    public static string DefaultContentFolder => "";

    public static DevServicesHost StartMissing(string contentFolder, string? webSocketUrl = null)
    {
        var local = new List<string>();
        if (Uri.TryCreate(AppConst.WebUrlCN, UriKind.Absolute, out var web) && IsLoopback(web.Host)) local.Add("content service " + web.GetLeftPart(UriPartial.Authority));
        if (IsLoopback(AppConst.AccountServerHost)) local.Add($"account server {AppConst.AccountServerHost}:{AppConst.AccountServerPort}");
        if (IsLoopback(AppConst.GateServerHost)) local.Add($"gate server {AppConst.GateServerHost}:{AppConst.GateServerPort}");
        if (local.Count > 0)
            EngineLog.Warning("this build has no dev stand-ins, so nothing starts for the " + string.Join(", ", local)
                + ": run them with tools/Emberveil.DevServices, or point the settings at real services");
        return new DevServicesHost();
    }

    public static bool IsLoopback(string hostName) =>
        string.Equals(hostName, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(hostName.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>A shipping build adopts no stand-in, so it has none to watch or replace.</summary>
    public bool AdoptedAny => false;

    public void ReplaceGone() { }

    public void Dispose() { }
}
