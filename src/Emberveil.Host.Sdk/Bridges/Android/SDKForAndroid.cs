/*
 * Answers device, version and stored-login questions by calling named methods on Java objects held
 * in fields. The constructor fills those fields, so the plug-in's static members must be set
 * before the bridge is built. Text getters pass through Text, which turns an absent object or null
 * answer into empty text; the data-centre ones go through DeviceData first, which adds the channel
 * check. Messages take the other route, with SDKMessaging building an envelope that reaches
 * CallSDKFunc.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The Android bridge: direct calls on the plug-in's objects, read once from the host class when the bridge is
/// built, and envelopes through its message receiver. An absent object makes its calls do nothing and give the
/// empty result; a call that throws is logged by the platform facility and gives the empty result too.
/// </summary>
public partial class SDKForAndroid : SDKBase
{
    /// <summary>
    /// Java method name resolved at run time, so the compiler cannot notice a mismatch with the
    /// plug-in.
    /// </summary>
    public const string _SDKReceiveDefaultFun = "ReceiveMessageFromGame";

    public AndroidObject? _JavaObject;
    public AndroidObject? _JavaCommonUtilsObject;
    public AndroidObject? _JavaDataInSDObject;
    public AndroidObject? JavaOrrinDataObject;
    public AndroidObject? _JavaGameBillingObject;
    public AndroidObject? _JavaGameSignInObject;
    public AndroidObject? _JavaGameVantorObject;
    public AndroidObject? _JavaMainActivaty;
    public AndroidObject? JavaGameOaidObject;
    /// <summary>
    /// Returned by GetChannelID when the data centre is in the channel.
    /// </summary>
    public string channelId = "juhe|juhe";

    public SDKForAndroid()
    {
        // A member that is null at this moment stays null in the field even if the plug-in sets it
        // later, and calls on it then do nothing.
        _JavaMainActivaty = SDKPluginClass.Member("mInstActivity");
        _JavaObject = SDKPluginClass.Member("mInstInteraction");
        _JavaCommonUtilsObject = SDKPluginClass.Member("mInstCommonUtils");
        _JavaDataInSDObject = SDKPluginClass.Member("mInstDataInSD");
        JavaOrrinDataObject = SDKPluginClass.Member("mInstOrrinDataCN");
        JavaGameOaidObject = SDKPluginClass.Member("mOaidBridge");
        _JavaGameBillingObject = SDKPluginClass.Member(SDKPluginClass.GameBillingMember);
        _JavaGameSignInObject = SDKPluginClass.Member(SDKPluginClass.GameSignInMember);
        _JavaGameVantorObject = SDKPluginClass.Member(SDKPluginClass.GameVantorMember);
    }

    public override void CallSDKFunc(string message)
    {
        // The catch keeps a failing Java call from reaching the sender; the message text is logged
        // and the envelope is not retried.
        try { _JavaObject?.Call(_SDKReceiveDefaultFun, message); }
        catch (Exception e) { DebugEx.LogError(e.Message); }
    }

    /// <summary>
    /// The empty result is logged too, so a missing utility object shows up as the bare prefix.
    /// </summary>
    public override string GetCPUName() => Logged("GetCPUName ", Text(_JavaCommonUtilsObject, "GetCPUName"));
    public override string GetModelName() => Logged("GetModelName ", Text(_JavaCommonUtilsObject, "GetModelName"));
    public override string GetManuFacturerName() => Logged("GetManuFacturerName ", Text(_JavaCommonUtilsObject, "GetManuFacturerName"));
    public override string GetDeviceUUID() => Text(_JavaDataInSDObject, "getDeviceUUID");
    /// <summary>
    /// An absent object gives 0, which is None; a stored 3 becomes Vantor. The cast does not check
    /// the range, so a number outside the enum passes through unnamed.
    /// </summary>
    public override LoginPlatformTypeEnum GetLastLoginPlatform() => (LoginPlatformTypeEnum)(_JavaDataInSDObject?.Call<int>("getLastLoginPlatform") ?? 0);
    public override void SetLastLoginPlatform(int platfrom) => _JavaDataInSDObject?.Call("saveLastLoginPlatform", platfrom);
    public override string GetGoogleID() => Text(_JavaDataInSDObject, "getGoogleID");
    public override string GetVantorID() => Text(_JavaDataInSDObject, "getVantorID");
    public override string GetOS() => DeviceData("getOSSystem");
    public override string GetIMEI() => DeviceData("getDeviceImei");
    public override string GetDeviceId() => DeviceData("getDeviceId");
    public override string GetArea() => DeviceData("getPlayerArea");
    public override string GetAdId() => DeviceData("getAdId");
    public override string GetAdChannel() => DeviceData("getAdChannel");
    public override string GetPlanId() => DeviceData("getPlanId");
    public override string GetPackageName() => InChannel(SDKTypeEnum.OrrinData) ? Text(_JavaMainActivaty, "getPackageName") : "";
    /// <summary>
    /// With the CNChannel list, which contains OrrinData, this gives "juhe|juhe"; with the Test
    /// list, which lacks it, "CNChannel".
    /// </summary>
    public override string GetChannelID() => InChannel(SDKTypeEnum.OrrinData) ? channelId : nameof(ChannelIDEnum.CNChannel);
    public override string GetVersionName() => Text(_JavaCommonUtilsObject, "getVersionName");
    public override int GetVersionCode() => _JavaCommonUtilsObject?.Call<int>("getVersionCode") ?? 0;
    public override string GetChannelCN() => Text(_JavaCommonUtilsObject, "getChannelCN");
    /// <summary>
    /// The package opened is the running application's own identifier, whatever name the caller
    /// passes.
    /// </summary>
    public override void LaunchAppDetail(string appPkgName) => _JavaCommonUtilsObject?.Call("launchAppDetail", Application.Identifier);
    /// <summary>
    /// The store package id comes from SDKManager, not from the argument.
    /// </summary>
    public override void InAppReview(string appPkgName) => _JavaCommonUtilsObject?.Call("inAppReview", SDKManager.StorePackageId);
    public override void DownloadApp(string url, string type) => _JavaCommonUtilsObject?.Call("DownloadApp", url, type);
    public override void OpenUrlWithWebview(string url) => _JavaCommonUtilsObject?.Call("OpenWebView", url);
    public override void SDKRestartApplication() => SDKMessaging.Send(this, (int)SDKMessageEnum.Game2SDK_Restart, new Game2SDKRestartMessage { delay = 200 });

    /// <summary>The data-centre getters touch the plug-in only when the data centre is in the channel.</summary>
    string DeviceData(string method) => InChannel(SDKTypeEnum.OrrinData) ? Text(JavaOrrinDataObject, method) : "";

    /// <summary>
    /// Covers both an absent target and a null Java result, so the getters built on it do not
    /// return null.
    /// </summary>
    static string Text(AndroidObject? target, string method, params object?[] args) => target?.Call<string>(method, args) ?? "";

    static string Logged(string prefix, string result)
    {
        // Logged as a warning although nothing failed; the result is returned unchanged.
        DebugEx.LogWarning(prefix + result);
        return result;
    }
}
