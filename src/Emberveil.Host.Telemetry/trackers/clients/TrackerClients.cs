namespace Emberveil.Host;

/// <summary>The vendor clients in use: silent ones unless a platform build or a test puts others in place (cleared when the engine resets).</summary>
public static class TrackerClients
{
    public static IFirebaseClient Firebase { get; set; } = new SilentFirebaseClient();
    public static IAppsFlyerClient AppsFlyer { get; set; } = new SilentAppsFlyerClient();
    public static IGravityEngineClient Gravity { get; set; } = new SilentGravityEngineClient();

    static TrackerClients() { Engine.Engine.Resetting += Reset; }

    public static void Reset()
    {
        Firebase = new SilentFirebaseClient();
        AppsFlyer = new SilentAppsFlyerClient();
        Gravity = new SilentGravityEngineClient();
    }
}
