namespace Emberveil.Host;

/// <summary>Which record each incoming message number carries. Numbers without a record (10001 to 10003) and unknown ones are absent.</summary>
public static class SDKMessageCatalogue
{
    static readonly Dictionary<int, Type> Records = new()
    {
        [10004] = typeof(SDK2GameGooglePlayConnectStateMessage),
        [10005] = typeof(SDK2GameQueryHistoryPurchasesMessage),
        [10006] = typeof(SDK2GameQueryCachePurchasesMessage),
        [10007] = typeof(SDK2GameRequestPayPurchasesMessage),
        [10008] = typeof(SDK2GameCreatePurchasesMessage),
        [10009] = typeof(SDK2GameConsumePurchasesMessage),
        [10010] = typeof(SDK2GameBillingErrorCode),
        [10011] = typeof(SDK2GameGoogleSignInAckMessage),
        [10012] = typeof(SDK2GameVantorSignInAckMessage),
        [10013] = typeof(SDK2GameGameCenterSignInAckMessage),
        [10014] = typeof(SDK2GameSignInWithAppleAckMessage),
        [10015] = typeof(SDK2GameProductInfoListMessage),
        [10020] = typeof(SDK2GameQueryCachePurchasesIOSMessage),
        [10021] = typeof(SDK2GameRequestPayPurchasesIOSMessage),
        [10022] = typeof(SDK2GameCreatePurchasesIOSMessage),
        [10023] = typeof(SDK2GameConsumePurchasesIOSMessage),
        [10024] = typeof(SDK2GameIOSInAppPurchaseErrorCode),
        [10025] = typeof(SDK2GameProductInfoListIOSMessage),
        [10030] = typeof(SDK2GameVantorCNPayAckMessage),
        [10031] = typeof(SDK2GameVantorSignInCNAckMessage),
        [10032] = typeof(SDK2GameMarlowExitAckMessage),
        [10033] = typeof(SDK2GameMarlowLogoutAckMessage),
        [10040] = typeof(SDK2GamePushServiceInited),
        [10050] = typeof(SDK2GameMarlowAdAckMessage),
        [10061] = typeof(SDK2GameCNChannelIOSAdAckMessage),
        [20000] = typeof(SDK2GameCheckNetworkStateMessage),
    };

    /// <summary>The record type of an incoming number, or null.</summary>
    public static Type? RecordType(int messageType) => Records.GetValueOrDefault(messageType);

    /// <summary>Every incoming number that carries a record, ascending.</summary>
    public static IEnumerable<int> Numbers => Records.Keys.Order();

    /// <summary>The record of that number parsed from its JSON text (the format error logged on failure), or none.</summary>
    public static SDK2GameBaseMessage? ReadRecord(int messageType, string? messageObj)
    {
        var type = RecordType(messageType);
        if (type == null) return null;
        return SDKJson.Read(messageObj, type, messageType) as SDK2GameBaseMessage;
    }
}
