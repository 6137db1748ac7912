using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The platform services of the Android plug-in: each one static call of `com.orringames.MyPlatform` with one JSON
/// argument (or none) and a <see cref="P_CommonResult"/> text back. A failed result is logged with
/// "sdk callback error: " and gives the empty result. Answers that come later reach <see cref="SDKCallback"/> by the
/// object name in their callback paths, so <see cref="_sdkCallback"/> is kept but not used.
/// </summary>
public class PlatformAndroid : IPlatform
{
    public const string ClassName = "com.orringames.MyPlatform";

#pragma warning disable IDE1006, IDE0052 // field names are the layer's own
    string _notchScreenSize = "";
    SDKCallback? _sdkCallback;
    readonly AndroidClass _jc = AndroidClasses.Find(ClassName);
#pragma warning restore IDE1006, IDE0052

    public string Login(string channel, string extra) => Call(nameof(Login), LoginParam(channel, extra));
    public string SwitchAccount(string channel, string extra) => Call(nameof(SwitchAccount), LoginParam(channel, extra));
    public void GetProducts(P_ProductsParam data) { }

    public string Pay(P_PaymentParam data, string dummyUrl)
    {
        data.callback = PlatfomConfig.GetCallbackPath("OnPay");
        return Call(nameof(Pay), PlatformJson.Write(data));
    }

    public string GetMainChannel() => Call(nameof(GetMainChannel));
    public string GetSubChannel() => Call(nameof(GetSubChannel));
    public string GetLoginChannel() => Call(nameof(GetLoginChannel));
    public string GetPackageName() => Call(nameof(GetPackageName));
    public string GetPlanID() => Call(nameof(GetPlanID));
    public string GetAdChannel() => Call(nameof(GetAdChannel));
    public string GetCurrency() => Call(nameof(GetCurrency));
    public string GetDevicePushId() => Call(nameof(GetDevicePushId));
    public string GetDeviceIdfa() => Call(nameof(GetDeviceIdfa));
    public string GetDeviceId() => Call(nameof(GetDeviceId));
    public P_DeviceInfo GetDeviceInfo() => PlatformJson.Read<P_DeviceInfo>(Call(nameof(GetDeviceInfo))) ?? new P_DeviceInfo();
    public string GetTwoLetterISOLanguageName() => Call(nameof(GetTwoLetterISOLanguageName));
    public string GetTwoLetterISORegionName() => Call(nameof(GetTwoLetterISORegionName));

    public string GetNotchScreenSize()
    {
        if (_notchScreenSize.Length == 0) _notchScreenSize = Call(nameof(GetNotchScreenSize));
        return _notchScreenSize;
    }

    public string GetMainServerUrl(string serverIndex) => Call(nameof(GetMainServerUrl), serverIndex);
    public string OpenUrlInApp(string url) => Call(nameof(OpenUrlInApp), url);
    public string GameInitSuccess() => Call(nameof(GameInitSuccess));
    public string GetGameConfig(string param) => Call(nameof(GetGameConfig), param);
    public string SdkExit() => Call(nameof(SdkExit));
    public void ResetSDKCallback(SDKCallback sdkcallback) => _sdkCallback = sdkcallback;
    public bool IsLocal() => false;

    public string DoPackageUpdate(string url, int mode, int force) =>
        Call(nameof(DoPackageUpdate), PlatformJson.Write(new P_UpdateParams { url = url, mode = mode, force = force }));

    public string GetCustomerServiceAddress() => Call(nameof(GetCustomerServiceAddress));
    public string SubmitUinfo(P_UserInfo data) => Call(nameof(SubmitUinfo), PlatformJson.Write(data));

    public string LogEvent(string eventName, string eventValue) =>
        Call(nameof(LogEvent), PlatformJson.Write(new P_LogEvent { eventName = eventName, eventValue = eventValue }));

    public string GetClipBoardString() => Call(nameof(GetClipBoardString));
    public string RateApp() => Call(nameof(RateApp), PlatformJson.Write(new { callback = PlatfomConfig.GetCallbackPath("RateApp") }));
    public string ShowAdVideo() => Call(nameof(ShowAdVideo), PlatformJson.Write(new { data = PlatfomConfig.GetCallbackPath("ShowAdVideo") }));

    public string invokeNativeCommon(string method, string param) =>
        Call(nameof(invokeNativeCommon), PlatformJson.Write(new P_CommonParam { method = method, param = param }));

    static string LoginParam(string channel, string extra) =>
        PlatformJson.Write(new P_LoginParam { callback = PlatfomConfig.GetCallbackPath("OnLogin"), channel = channel, extra = extra });

    /// <summary>One static call and the result rule; a failure is logged and gives the empty text.</summary>
    string Call(string method, params object?[] args)
    {
        string? result = _jc.CallStatic<string>(method, args);
        return PlatformJson.TryOpenLogged(result, method, out var payload, out _) ? payload : "";
    }
}
