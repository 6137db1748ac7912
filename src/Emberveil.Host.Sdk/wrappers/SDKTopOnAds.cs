namespace Emberveil.Host;

/// <summary>Advertising hook of the TopOn ads SDK: accepts its calls and does nothing (no ads SDK in this build).</summary>
public class SDKTopOnAds : HostSingleton<SDKTopOnAds>
{
    public void InitSdk() { }
    public void InitAds(string[] placementIds) { }
    public void LoadAds(string placementId) { }
    public void ShowAds(string placementId, string sceneId) { }
}
