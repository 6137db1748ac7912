using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The platform services of the desktop and the editor: sign-in with locally stored credentials (the login dialog
/// when there are none), payment by a signed post, and fixed or configured answers for the rest. Its answers go to
/// the <see cref="SDKCallback"/> of "SDKMarlowGame2" as successful results; while that object or component is
/// missing they are logged and dropped.
/// </summary>
public class PlatformLocal : IPlatform
{
    public const string LoginName = "PlatformLocal.loginName";
    public const string LoginPasswords = "PlatformLocal.loginPasswords";
    public const string PackageUpdateText = "点击确定开始包更：";

    /// <summary>"online" picks the online test server as the main server; anything else the internal one.</summary>
    public static string TestPlatformName = "";

#pragma warning disable IDE1006 // field names are the layer's own
    LocalAccount? _localAccount;
    SDKCallback? _sdkCallback;
#pragma warning restore IDE1006

    public PlatformLocal()
    {
        _sdkCallback = FindCallback(logMissing: true);
    }

    /// <summary>The dialog once it has been shown (tests).</summary>
    public LocalAccount? Dialog => _localAccount;

    public string Login(string channel, string extra)
    {
        var name = Preferences.GetString(LoginName, "");
        var password = ProtectedPreference.Get(LoginPasswords);
        if (name.Length == 0 || password.Length == 0) ShowLoginDialog();
        else AnswerLogin(name, password);
        return "";
    }

    public string SwitchAccount(string channel, string extra)
    {
        ShowLoginDialog();
        return "";
    }

    public void GetProducts(P_ProductsParam data) { }

    /// <summary>Posts the signed order; an empty address means the setting "LocalPayUrl".</summary>
    public string Pay(P_PaymentParam data, string dummyUrl)
    {
        var url = string.IsNullOrEmpty(dummyUrl) ? ConfigCatalogue.LocalPayUrl.Value : dummyUrl;
        LocalPayment.Start(url, data.orderId ?? "", data.productId ?? "", orderId =>
            Answer(nameof(SDKCallback.OnPay), PlatformJson.Write(new P_PaymentData { code = P_Result.SUCCESS, msg = P_MsgType.success, extra = orderId }), c => c.OnPay));
        return "";
    }

    public string GetMainChannel() => "local";
    public string GetSubChannel() => "local";
    public string GetLoginChannel() => "local";
    public string GetPackageName() => ConfigCatalogue.DesktopPackageId.Value;
    public string GetPlanID() => "GetPlanID";
    public string GetAdChannel() => "GetAdChannel";
    public string GetCurrency() => "GetCurrency";
    public string GetDevicePushId() => "";
    public string GetDeviceIdfa() => "";

    /// <summary>The last 10 characters of the engine's device identifier, or all of a shorter one.</summary>
    public string GetDeviceId()
    {
        var id = DeviceInfo.DeviceUniqueIdentifier ?? "";
        return id.Length > 10 ? id[^10..] : id;
    }

    public P_DeviceInfo GetDeviceInfo() => new() { adid = "local", imei = "local", deviceName = "local" };

    public string GetTwoLetterISOLanguageName()
    {
        var code = CultureInfo.CurrentCulture.TwoLetterISOLanguageName.ToLowerInvariant();
        return code == "iv" ? "zh" : code;
    }

    public string GetTwoLetterISORegionName()
    {
        string code;
        try { code = RegionInfo.CurrentRegion.TwoLetterISORegionName.ToLowerInvariant(); }
        catch (ArgumentException) { code = "iv"; }
        return code == "iv" ? "cn" : code;
    }

    public string GetNotchScreenSize() => "";

    public string GetMainServerUrl(string serverIndex) =>
        TestPlatformName == "online" ? ConfigCatalogue.PlatformOnlineTestUrl.Value : ConfigCatalogue.PlatformInternalTestUrl.Value;

    public string OpenUrlInApp(string url)
    {
        Application.OpenURL(url);
        return "";
    }

    public string GameInitSuccess() => "";
    public string GetGameConfig(string param) => "0";
    public string SdkExit() => "SdkExit";
    public void ResetSDKCallback(SDKCallback sdkcallback) => _sdkCallback = sdkcallback;
    public bool IsLocal() => true;

    /// <summary>Copies the address to the clipboard (a failure is logged and ignored) and offers it in an alert whose button opens it.</summary>
    public string DoPackageUpdate(string url, int mode, int force)
    {
        try { Application.Clipboard.SetText(url ?? ""); }
        catch (Exception e) { DebugEx.LogError("DoPackageUpdate: the clipboard could not take the address: " + e.Message); }
        PlatformAlerts.ShowAlertOk(PackageUpdateText + url + "\n", () => Application.OpenURL(url ?? ""));
        return "";
    }

    public string GetCustomerServiceAddress() => ConfigCatalogue.CustomerServiceUrl.Value;
    public string SubmitUinfo(P_UserInfo data) => "";
    public string LogEvent(string eventName, string eventValue) => "";
    public string GetClipBoardString() => "";

    public string RateApp()
    {
        Answer(nameof(SDKCallback.RateApp), P_MsgType.finish, c => c.RateApp);
        return "";
    }

    public string ShowAdVideo()
    {
        Answer(nameof(SDKCallback.ShowAdVideo), P_MsgType.finish, c => c.ShowAdVideo);
        return "";
    }

    public string invokeNativeCommon(string method, string param)
    {
        DebugEx.Log(string.Format("invoke native method = {0} with params = {1}", method, param));
        return "";
    }

    /// <summary>Step 3 of the local login: a successful `OnLogin` answer with the name and the password.</summary>
    void AnswerLogin(string name, string password) =>
        Answer(nameof(SDKCallback.OnLogin), PlatformJson.Write(new P_LoginData { code = P_Result.SUCCESS, login_id = name, login_session = password }), c => c.OnLogin);

    void ShowLoginDialog()
    {
        _localAccount ??= LocalAccount.Create();
        if (_localAccount == null) return;
        _localAccount.OnClose = AnswerLogin;
        _localAccount.Show();
        DebugEx.Log("PlatformLocal: the login dialog is shown");
    }

    /// <summary>A local answer: the payload as the data of a successful result, handed to the callback method.</summary>
    void Answer(string method, string payload, Func<SDKCallback, Action<string>> target)
    {
        if (_sdkCallback == null || _sdkCallback.IsDestroyed) _sdkCallback = FindCallback(logMissing: false);
        if (_sdkCallback == null)
        {
            DebugEx.LogWarning("local answer " + method + " dropped: no " + nameof(SDKCallback) + " on " + PlatfomConfig.GameobjectName + " yet");
            return;
        }
        target(_sdkCallback)(PlatformJson.Success(payload));
    }

    static SDKCallback? FindCallback(bool logMissing)
    {
        var holder = SceneObject.Find(PlatfomConfig.GameobjectName);
        if (holder == null)
        {
            if (logMissing) DebugEx.LogError("PlatformLocal: cannot find the scene object " + PlatfomConfig.GameobjectName);
            return null;
        }
        var callback = holder.GetComponent<SDKCallback>();
        if (callback == null && logMissing) DebugEx.LogError("PlatformLocal: cannot find the " + nameof(SDKCallback) + " component of " + PlatfomConfig.GameobjectName);
        return callback;
    }
}
