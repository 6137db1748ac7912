/*
 * Hands Apple purchase and product answers from the plug-in to the scripts. The cached-purchase
 * and payment-request answers are forwarded only once AppConst.EnterGame is true, while the others
 * go through at any time. Transaction states and error codes are passed on uninterpreted, so
 * deciding what they mean is left to the script side.
 */
namespace Emberveil.Host;

// Apple in-app purchase answers (iOS).

public sealed class SDK2GameQueryCachePurchasesIOSMessage : SDK2GameBaseMessage
{
    public string? productId;
    public string? transactionReceipt;
    public string? localeCurrencyCode;
    public int localeCurrencyPrice;
    public int transactionState;

    public void Excute()
    {
        // An answer that comes before the game is entered is dropped rather than queued, so the
        // script sees it only if the plug-in sends it again.
        if (AppConst.EnterGame)
            ScriptCallbacks.QueryCachePurchasesIOS(productId, transactionReceipt, transactionState, localeCurrencyCode, localeCurrencyPrice);
    }
}

public sealed class SDK2GameRequestPayPurchasesIOSMessage : SDK2GameBaseMessage
{
    public string? productId;
    public string? transactionReceipt;
    public string? localeCurrencyCode;
    public int localeCurrencyPrice;
    public int transactionState;

    public void Excute()
    {
        if (AppConst.EnterGame)
            ScriptCallbacks.RequestPayPurchasesIOS(productId, transactionReceipt, transactionState, localeCurrencyCode, localeCurrencyPrice);
    }
}

public sealed class SDK2GameCreatePurchasesIOSMessage : SDK2GameBaseMessage
{
    public string? productId;
    public string? transactionIdentifier;
    public string? transactionReceipt;
    public int transactionState;
    public string? localeCurrencyCode;
    public int localeCurrencyPrice;

    /// <summary>
    /// Not gated by EnterGame. The receipt goes second and the identifier fourth, the reverse of
    /// their declaration order; both are strings, so the compiler would not catch a swap.
    /// </summary>
    public void Excute() =>
        ScriptCallbacks.CreatePurchaseIOS(productId, transactionReceipt, transactionState, transactionIdentifier, localeCurrencyCode, localeCurrencyPrice);
}

public sealed class SDK2GameConsumePurchasesIOSMessage : SDK2GameBaseMessage
{
    public string? productId;
    public string? transactionReceipt;
    public string? orderId;

    public void Excute() => ScriptCallbacks.ConsumePurchaseIOS(productId, transactionReceipt, orderId);
}

public sealed class SDK2GameIOSInAppPurchaseErrorCode : SDK2GameBaseMessage
{
    public int errorCode;

    public void Excute() => ScriptCallbacks.OnBillingErrorCodeIOS(errorCode);
}

public sealed class SDK2GameProductInfoListIOSMessage : SDK2GameBaseMessage
{
    public List<ProductInfo>? productInfoList;

    public void Excute() => StoreScriptCallbacks.SendProductInfoList(productInfoList);
}
