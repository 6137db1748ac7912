using System.Globalization;

namespace Emberveil.Host;

/// <summary>GravityEngine (iOS builds): the account login and pay events; registration with the service is not made.</summary>
public class SDKGravityEngine : HostSingleton<SDKGravityEngine>
{
    /// <summary>The version name the registration reads its number from (the SDK manager's; set with the bridge).</summary>
    public static Func<string> VersionName { get; set; } = () => SDKManager.ExistingInstance?._SDKBase?.GetVersionName() ?? "";

    static IGravityEngineClient Client => TrackerClients.Gravity;

    protected override void OnStarted() => RegiestGravityEngine(Emberveil.Engine.DeviceInfo.DeviceUniqueIdentifier);

    /// <summary>Reads the version number from the third part of the version name; a part that is no number gives none.</summary>
    public void RegiestGravityEngine(string userName)
    {
        var parts = (VersionName() ?? "").Split('.');
        if (parts.Length == 3 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
            DebugEx.Log("GravityEngine version " + version);
    }

    public void UserSet(string uid) => Client.UserSet("uid", uid);

    public void GravityAccountLogin(string uid) => Client.Track("login", new KeyValuePair<string, string>[] { new("uid", uid) });

    /// <summary>The amount is in cents: revenue times 100, rounded (0.99 is 99).</summary>
    public void TrackPayEvent(float revenue, string currency, int quantity, string contentId, string orderId, string payMethod) =>
        Client.TrackPayEvent((int)Math.Round((decimal)revenue * 100m, MidpointRounding.AwayFromZero), currency, orderId, contentId, payMethod);
}
