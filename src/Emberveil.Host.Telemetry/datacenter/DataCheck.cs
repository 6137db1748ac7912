namespace Emberveil.Host;

/// <summary>The device parameters the data centre needs: every one present, with a value (not null; empty text counts).</summary>
public static class DataCheck
{
    public static readonly string[] COLS =
    {
        "appId", "deviceId", "channelId", "android_id", "area", "deviceInfo", "deviceName", "deviceType", "packageName",
        "planId", "pushId", "user_agent", "os",
    };

    public static bool IsComplete(IReadOnlyDictionary<string, string?>? pairs)
    {
        if (pairs == null || pairs.Count == 0) return false;
        foreach (var key in COLS)
            if (!pairs.TryGetValue(key, out var value) || value == null) return false;
        return true;
    }
}
