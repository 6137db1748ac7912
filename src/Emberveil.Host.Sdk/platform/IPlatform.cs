namespace Emberveil.Host;

/// <summary>The platform services: account, payment, device, configuration and update, in slot order.</summary>
public interface IPlatform
{
    string Login(string channel, string extra);
    string SwitchAccount(string channel, string extra);
    void GetProducts(P_ProductsParam data);
    string Pay(P_PaymentParam data, string dummyUrl);
    string GetMainChannel();
    string GetSubChannel();
    string GetLoginChannel();
    string GetPackageName();
    string GetPlanID();
    string GetAdChannel();
    string GetCurrency();
    string GetDevicePushId();
    string GetDeviceIdfa();
    string GetDeviceId();
    P_DeviceInfo GetDeviceInfo();
    string GetTwoLetterISOLanguageName();
    string GetTwoLetterISORegionName();
    string GetNotchScreenSize();
    string GetMainServerUrl(string serverIndex);
    string OpenUrlInApp(string url);
    string GameInitSuccess();
    string GetGameConfig(string param);
    string SdkExit();
    void ResetSDKCallback(SDKCallback sdkcallback);
    bool IsLocal();
    string DoPackageUpdate(string url, int mode, int force);
    string GetCustomerServiceAddress();
    string SubmitUinfo(P_UserInfo data);
    string LogEvent(string eventName, string eventValue);
    string GetClipBoardString();
    string RateApp();
    string ShowAdVideo();
    string invokeNativeCommon(string method, string param);
}
