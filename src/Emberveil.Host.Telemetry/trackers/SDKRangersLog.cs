namespace Emberveil.Host;

/// <summary>RangersLog (Android), through the plug-in object `mRangersLog`; told purchase prices in whole units.</summary>
public class SDKRangersLog : SDKActionLogTracker<SDKRangersLog>
{
    protected override string MemberName => "mRangersLog";
    protected override int PriceSent(int price) => price / 100;

    public void OnEventLogin(string loginType, bool isSuccess) => PluginObject?.Call("OnEventLogin", loginType, isSuccess);
    public void OnEventUpdateLevel(int level) => PluginObject?.Call("OnEventUpdateLevel", level);
}
