/*
 * Holds the data of outgoing requests and has no behaviour of its own. A caller fills a record and
 * gives it, with a message type number, to SDKManager.SendMessageToSDK, which passes both to
 * SDKMessaging if a bridge exists. Strings and collections that the caller leaves unset stay null,
 * while numbers and flags stay 0 or false, so an unset number looks the same as a real 0.
 */
namespace Emberveil.Host;

// The records the game sends to the plug-in. Public fields are the JSON members, written in declaration order.

public sealed class Game2SDKTestMessage
{
    public int a;
    public List<string>? b;
}

public sealed class Game2SDKTestMapMessage
{
    public int a;
    public Dictionary<string, int>? b;
}

public sealed class Game2SDKRestartMessage
{
    public int delay;
}

/// <summary>Carries the data centre's credentials: never log it.</summary>
public sealed class Game2SDKInitOrrinDataMessage
{
    public string? appId;
    public string? channelId;
    public bool abroad;
    public string? accesskeyID;
    public string? accessKeySecret;
}

public sealed class Game2SDKGameCenterSignInMessage
{
    public int a;
}

public sealed class Game2SDKVantorSignInMessage
{
    public string? appId;
    public string? appKey;
    public string? channel;
    public string? bbsCallback;
    public string? aliAuthSDK;
    public string? qqAppId;
    public string? wechatAppId;
    public string? wechatAppKey;
    public string? wechatLink;
    public bool appIsAudit;
}

public sealed class Game2SDKSignInWithAppleMessage
{
    public int a;
}

/// <summary>
/// There is nothing to fill in here: the message type number sent beside the record is what tells
/// the plug-in which request this is.
/// </summary>
public sealed class Game2SDKAccountLoginMessage
{
}

public sealed class QueryCachePurchases
{
    public int a;
}

public sealed class Game2SDKRequestPayPurchases
{
    public string? productId;
}

public sealed class Game2SDKPayPurchases
{
    public string? productId;
}

public sealed class Game2SDKConsumePurchases
{
    public string? productId;
    public string? transactionReceipt;
    public string? orderId;
}

public sealed class Game2SDKQueryProductInfos
{
    public List<string>? productIds;
}

public sealed class Game2SDKCNChannelRequestPayPurchases
{
    public string? roleName;
    public string? serverName;
    public string? orderId;
    public int payFee;
    public int goldNum;
    public string? productName;
    public string? productId;
    public string? extendInfo;
    /// <summary>
    /// The capital S is part of the JSON member name, unlike the neighbouring members, so changing
    /// its case changes the text the plug-in gets.
    /// </summary>
    public string? ServerId;
    public string? roleId;
    public int roleLevel;
    public string? roleMoney;
}

public sealed class Game2SDKCNChannelLoadAdsMessage
{
    public string? adSlotId;
}

public sealed class Game2SDKCNChannelShowAdsMessage
{
}

public sealed class Game2SDKCNChannelDiscardAdsMessage
{
}

public sealed class Game2SDKCNChannelShowAdsDebugMessage
{
}
