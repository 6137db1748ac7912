namespace Emberveil.Host;

/// <summary>Advertising hook of the Google ads SDK: accepts its calls and does nothing (no ads SDK in this build).</summary>
public class SDKGoogleAds : HostSingleton<SDKGoogleAds>
{
    public void LoadAds(int uid, int sid, string adsId) { }
    public void RequestAds(int uid, int sid, string adsId) { }
    public void SetAdsVolume(float volume) { }
    public void SetAdsMuted(bool value) { }
}
