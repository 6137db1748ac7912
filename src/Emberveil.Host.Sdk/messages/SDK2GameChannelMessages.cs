using Emberveil.Engine;

namespace Emberveil.Host;

// Answers of the CN channel SDK, the push service and the ads, and the network check.

public sealed class SDK2GameVantorCNPayAckMessage : SDK2GameBaseMessage
{
    public int code;
    public string? msg;

    public void Excute() => ScriptCallbacks.VantorCNPayAck(code, msg);
}

public sealed class SDK2GameVantorSignInCNAckMessage : SDK2GameBaseMessage
{
    public string? vantorTokenId;
    public string? uID;
    public int errorCode;
    public string? loginType;
    public string? subPackage;

    public void Excute() => ScriptCallbacks.OnVantorSignInCNAck(errorCode, vantorTokenId, uID, loginType);
}

/// <summary>
/// Code 1 asks for the exit pop-up, any other code quits. A record without "code" would read as 0 and quit the
/// game on a garbled message, so it is logged and dropped.
/// </summary>
public sealed class SDK2GameMarlowExitAckMessage : SDK2GameBaseMessage
{
    int _code;

    public int code { get => _code; set { _code = value; HasCode = true; } }

    internal bool HasCode { get; private set; }

    public void Excute()
    {
        if (!HasCode)
        {
            DebugEx.LogError("SDK2GameMarlowExitAckMessage without code, dropped");
            return;
        }
        if (code == 1) ScriptCallbacks.ShowExitPop();
        else Application.Quit();
    }
}

public sealed class SDK2GameMarlowLogoutAckMessage : SDK2GameBaseMessage
{
    public int code;

    public void Excute() => ScriptCallbacks.MarlowLogoutAck(code);
}

public sealed class SDK2GamePushServiceInited : SDK2GameBaseMessage
{
    public string? cid;

    public void Excute() => SDKPushService.Instance?.OnPushServiceInit(cid);
}

/// <summary>
/// Codes 0 to 5 are the ad's life: loaded, failed to load, opened, failed to open, closed, reward earned. A record
/// without "code" would read as 0, an ad loaded that never was, so it is logged and dropped.
/// </summary>
public sealed class SDK2GameMarlowAdAckMessage : SDK2GameBaseMessage
{
    int _code;

    public int code { get => _code; set { _code = value; HasCode = true; } }
    public string? data;

    internal bool HasCode { get; private set; }

    public void Excute()
    {
        if (!HasCode)
        {
            DebugEx.LogError("SDK2GameMarlowAdAckMessage without code, dropped");
            return;
        }
        switch (code)
        {
            case 0: ScriptCallbacks.OnAdLoaded(); break;
            case 1: ScriptCallbacks.OnAdFailedLoad(); break;
            case 2: ScriptCallbacks.OnAdOpened(); break;
            case 3: ScriptCallbacks.OnAdFaildOpened(); break;
            case 4: ScriptCallbacks.OnAdsClose(); break;
            case 5: ScriptCallbacks.OnUserEarnedReward(); break;
        }
    }
}

public sealed class SDK2GameCNChannelIOSAdAckMessage : SDK2GameBaseMessage
{
    public int actType;

    public void Excute() => SDKGroMoreAdsForIOS.Instance?.AddCallback(actType);
}

public sealed class SDK2GameCheckNetworkStateMessage : SDK2GameBaseMessage
{
    public int checkType;

    public void Excute() { }
}
