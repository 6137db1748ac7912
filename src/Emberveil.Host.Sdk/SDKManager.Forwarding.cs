namespace Emberveil.Host;

/// <summary>
/// The one road from the scripts to the platform SDK. The scripts call the bridge's operations on this
/// manager: the script surface hands every public operation of <see cref="SDKBase"/> on to <see cref="_SDKBase"/>
/// (without a bridge each gives the empty result), so a new operation is written once, in the bridge. Only the
/// operations whose script name or arguments differ from the bridge's are written here.
/// </summary>
public partial class SDKManager : HostSingleton<SDKManager>
{
    public SDKBase? _SDKBase;

    public void LaunchAppDetail() => _SDKBase?.LaunchAppDetail(StorePackageId);
    public void InAppReview() => _SDKBase?.InAppReview(StorePackageId);
    public void LogOrrinDataEvent(string str, Dictionary<string, string> obj) => _SDKBase?.LogEvent(str, obj);
    public void BuyPremuimPassNew(int isNew) => _SDKBase?.AfBuyPremuimPassNew(isNew);
    public string GetChannel() => _SDKBase != null ? _SDKBase.GetChannelCN() : "";
    public void SetAdsVolume(float volume) => _SDKBase?.SetAdsVolumn(volume);
}
