using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The second CN channel wrapper: signs in, pays and exits through the platform layer (<see cref="PlatformSdk"/>),
/// receives its answers through the <see cref="SDKCallback"/> on its own scene object "SDKMarlowGame2", and turns
/// them into the same script calls as the first wrapper. Every operation first writes a debug line.
/// </summary>
public class SDKMarlowGame2 : HostSingleton<SDKMarlowGame2>
{
    const string Tag = "SDKMarlowGame2 ";

#pragma warning disable IDE1006 // field names are the layer's own
    SDKCallback? _sdkCallback;
    P_UserInfo _userInfo = new();
    string _loginId = "";
#pragma warning restore IDE1006

    /// <summary>The login id kept from the last successful login (empty before the first).</summary>
    public string LoginId => _loginId;

    public SDKCallback? Callback => _sdkCallback;

    static IPlatform Platform => PlatformSdk.GetInstance();

    /// <summary>Adds the callback component at creation, so an answer or a sign-in right after creation finds it.</summary>
    public override void Init()
    {
        _sdkCallback = SceneObject.GetOrAddComponent<SDKCallback>();
        _sdkCallback.OnLoginCallback += OnLoginSuccess;
        _sdkCallback.OnSdkAccountChange += OnLoginSuccess;
        _sdkCallback.OnSdkAccountReload += OnLoginSuccess;
        _sdkCallback.OnLoginError += OnLoginError;
        _sdkCallback.OnCharge += OnCharge;
        _sdkCallback.OnRequestExitGame += ExitApp;
        _sdkCallback.OnExitGame += OnExitGame;
        Platform.ResetSDKCallback(_sdkCallback);
    }

    public void Login()
    {
        DebugEx.Log(Tag + nameof(Login));
        Platform.Login("", "");
    }

    public void SwitchAccount()
    {
        DebugEx.Log(Tag + nameof(SwitchAccount));
        Platform.SwitchAccount("", "");
    }

    /// <summary>The platform's exit when its game config "NeedSdkExit" is "1"; otherwise the scripts' exit dialog.</summary>
    public void ExitApp()
    {
        DebugEx.Log(Tag + nameof(ExitApp));
        if (Platform.GetGameConfig(P_GameConfgParam.NeedSdkExit) == "1") Platform.SdkExit();
        else ScriptCallbacks.ShowExitPop();
    }

    public void Pay(string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney)
    {
        DebugEx.Log(Tag + nameof(Pay));
        if (payFee % 100 != 0)
            DebugEx.LogWarning(Tag + "Pay: payFee " + payFee + " of order " + orderId + " is no whole multiple of 100; the money sent is rounded down");
        var record = new P_PaymentParam
        {
            userId = roleId ?? "",
            userName = roleName ?? "",
            userLevel = Text(roleLevel),
            loginId = _loginId,
            serverId = ServerId ?? "",
            serverName = serverName ?? "",
            productId = productId ?? "",
            productName = productName ?? "",
            orderId = orderId ?? "",
            userGold = roleMoney ?? "",
            money = Text(payFee / 100),
            goldNum = Text(goldNum),
            vipLevel = "0",
            extra = extendInfo ?? "",
        };
        Platform.Pay(record, "");
    }

    public void OnLoginSuccess(P_LoginData logindata)
    {
        DebugEx.Log(Tag + nameof(OnLoginSuccess));
        _loginId = logindata.login_id ?? "";
        var channel = Platform.GetLoginChannel();
        int code = int.TryParse(logindata.code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        ScriptCallbacks.OnVantorSignInCNAck(code - 1, logindata.login_session ?? "", _loginId, channel);
    }

    /// <summary>A failed login reaches the scripts with −1 (the fail code "0" minus 1), never with the success code 0.</summary>
    public void OnLoginError(string message)
    {
        DebugEx.Log(Tag + nameof(OnLoginError));
        ScriptCallbacks.OnVantorSignInCNAck(int.Parse(P_Result.FAIL, CultureInfo.InvariantCulture) - 1, "", "", "");
    }

    public void OnCharge(string code, string message, string extra)
    {
        DebugEx.Log(Tag + nameof(OnCharge));
        ScriptCallbacks.VantorCNPayAck(code, message);
    }

    public void OnExitGame()
    {
        DebugEx.Log(Tag + nameof(OnExitGame));
        Application.Quit();
    }

    public void SendBaseData(string roleId, string roleName, int roleLevel, string serverId, string serverName, int money, string serverTime) =>
        DebugEx.Log(Tag + nameof(SendBaseData));

    public void OnCreateRole() => DebugEx.Log(Tag + nameof(OnCreateRole));
    public void OnLogin() => DebugEx.Log(Tag + nameof(OnLogin));
    public void OnUpdateLevel(int oldLevel, int newLevel) => DebugEx.Log(Tag + nameof(OnUpdateLevel));

    /// <summary>The user info record of the platform layer, as last given.</summary>
    public P_UserInfo UserInfo { get => _userInfo; set => _userInfo = value ?? new P_UserInfo(); }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
