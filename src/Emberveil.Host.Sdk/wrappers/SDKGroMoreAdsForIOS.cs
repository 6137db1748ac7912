namespace Emberveil.Host;

/// <summary>Advertising hook of the iOS ads SDK: accepts its calls (message 10061 included) and does nothing.</summary>
public class SDKGroMoreAdsForIOS : HostSingleton<SDKGroMoreAdsForIOS>
{
    public void RequestAds(string slotId) { }
    public void AddCallback(int callbackType) { }
    public void ShowDebugView() { }
}
