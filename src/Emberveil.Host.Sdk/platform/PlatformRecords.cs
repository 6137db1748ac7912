/*
 * Plain data holders for what the host exchanges with the platform plug-in, without behaviour or
 * checks of their own. SDKMarlowGame2 fills P_PaymentParam for a purchase, SDKCallback reads
 * P_LoginData and P_PaymentData out of answers, and PlatformSdk turns P_ScreenSafeArea into a
 * rectangle. Renaming or reordering a field changes the JSON, so the names must stay as they are.
 * Strings start empty, but nothing prevents a null being stored, which is why the readers apply ??
 * "".
 */
namespace Emberveil.Host;

// The platform layer's records: JSON objects whose members are the public fields in declaration order.
#pragma warning disable IDE1006 // member names are the plug-in's

public sealed class P_CommonParam { public string method = ""; public string param = ""; }

public sealed class P_CommonResult { public string err_msg = ""; public string data = ""; }

public sealed class P_LoginParam { public string callback = ""; public string channel = ""; public string extra = ""; }

public sealed class P_LoginData
{
    /// <summary>
    /// Text, not a number: SDKCallback accepts only "1" as success, and SDKMarlowGame2 parses it
    /// and subtracts 1, so the scripts see 0.
    /// </summary>
    public string code = "";
    /// <summary>
    /// Becomes the text of OnLoginError when the code is not the success code.
    /// </summary>
    public string msg = "";
    public string login_id = "";
    public string login_session = "";
    public string login_type = "";
    public string login_account = "";
    public string extra = "";
}

public sealed class P_PaymentParam
{
    public string callback = "";
    public string userId = "";
    public string userName = "";
    public string userLevel = "";
    public string loginId = "";
    public string serverId = "";
    public string serverName = "";
    public string productId = "";
    public string productName = "";
    public string orderId = "";
    public string userGold = "";
    /// <summary>
    /// SDKMarlowGame2.Pay writes payFee / 100 in whole numbers, so a fee of 1250 is sent as "12".
    /// </summary>
    public string money = "";
    public string goldNum = "";
    public string vipLevel = "";
    public string extra = "";
}

public sealed class P_PaymentData { public string code = ""; public string msg = ""; public string extra = ""; }

public sealed class P_ProductsParam { public string[] idList = Array.Empty<string>(); }

public sealed class P_UserInfo
{
    public string userId = "";
    public string userName = "";
    public string userLevel = "";
    public string userGold = "";
    public string vipLevel = "";
    public string loginId = "";
    public string serverId = "";
    public string serverName = "";
    public string createTs = "";
    public string type = "";
}

public sealed class P_DeviceInfo
{
    public string planId = "";
    public string deviceName = "";
    public string adChannel = "";
    public string area = "";
    public string packageName = "";
    public string deviceId = "";
    public string channelId = "";
    public string adid = "";
    public string os = "";
    public string imei = "";
}

public sealed class P_UpdateParams { public string url = ""; public int mode; public int force; }

public sealed class P_ServiceParams
{
    public string token = "";
    public string pid = "";
    public string uphone = "";
    public string uos = "";
    public string platform = "";
    public string deviceId = "";
    public string lang = "";
    public string glang = "";
    public string country = "";
    public string account = "";
    public int sid;
    public string sname = "";
    public long uid;
    public string uname = "";
    public string uversion = "";
    public int ulv;
    public int uvip;
    public string uphoto = "";
    public long upayfee;
}

public sealed class P_LogEvent { public string eventName = ""; public string eventValue = ""; }

/// <summary>
/// Width and height come before x and y here, while RectF takes x and y first, so copy by name and
/// not by position.
/// </summary>
public sealed class P_ScreenSafeArea { public int width; public int height; public int x; public int y; }
