using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>What RangersLog and the GDT action log share: registration, login, level and purchase reports besides the events.</summary>
public abstract class SDKActionLogTracker<T> : CNEventTracker<T> where T : SDKActionLogTracker<T>, new()
{
    protected AndroidObject? PluginObject;

    protected abstract string MemberName { get; }

    /// <summary>The price this tracker is told for a purchase (the price is in cents).</summary>
    protected abstract int PriceSent(int price);

    protected override AndroidObject? EventTarget => PluginObject;

    protected override void OnStarted() => PluginObject = SDKPluginClass.Member(MemberName);

    public void Register(string channel, bool success) => PluginObject?.Call("OnRegister", channel, success);
    public void AccountLogin() => OnEvent(CNInAppEvents.AccountLogin);
    public void LevelAchieved(int level) => OnEvent(CNInAppEvents.LevelAchieved, Text(level));

    public void Purchase(string goodsName, string productId, int goodsNumber, string channel, string currencyType, bool isSuccess, int price)
    {
        int sent = PriceSent(price);
        DebugEx.Log("SDKRangersLog Purchase  goodsName" + goodsName + "   price:" + sent);
        PluginObject?.Call("OnPurchase", "", goodsName, productId, goodsNumber, channel, currencyType, isSuccess, sent);
    }
}
