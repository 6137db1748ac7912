/*
 * Forwards registration, purchase, role, level and return-day events to the plug-in's object;
 * while that object is null, as before OnStarted, each call does nothing.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Kuaishou (Android), through the plug-in object `mKuaishou`.</summary>
public class SDKKuaishouLog : HostSingleton<SDKKuaishouLog>
{
    AndroidObject? _kuaishou;

    protected override void OnStarted() => _kuaishou = SDKPluginClass.Member("mKuaishou");

    public void OnRegister() => _kuaishou?.Call("OnRegister");
    /// <summary>
    /// Integer division turns cents into whole units and drops the rest: 1299 becomes 12.
    /// </summary>
    public void OnPurchase(int price) => _kuaishou?.Call("OnPurchase", price / 100);
    public void OnGameCreateRole(string name) => _kuaishou?.Call("OnGameCreateRole", name);
    public void OnUpdateLevel(int level) => _kuaishou?.Call("OnUpdateLevel", level);
    public void SevenDayLoginDay2() => _kuaishou?.Call("On2dayStay");
    public void SevenDayLoginDay3() => _kuaishou?.Call("On3dayStay");
    public void SevenDayLoginDay7() => _kuaishou?.Call("OnWeekStay");
}
