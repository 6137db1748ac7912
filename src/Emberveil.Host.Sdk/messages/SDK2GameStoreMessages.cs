/*
 * Hands Google Play billing answers from the plug-in to the scripts, through ScriptCallbacks for
 * plain values and StoreScriptCallbacks for PurchaseInfo and ProductInfo records. The three
 * answers that query purchases or request a payment depend on AppConst.EnterGame; creation,
 * consumption, errors and product lists do not.
 */
namespace Emberveil.Host;

// Google Play store answers (Android). Gated ones wait for nothing: before the player entered the game they are dropped.

public sealed class SDK2GameGooglePlayConnectStateMessage : SDK2GameBaseMessage
{
    public bool connectState;

    public void Excute()
    {
        // Called for both true and false, despite the callback's name. It runs before the state is
        // stored, so code inside it that reads AppConst.GooglePlayConnectState still sees the
        // previous value.
        ScriptCallbacks.OnConnectGoogleBillingClientFail(connectState);
        AppConst.GooglePlayConnectState = connectState;
    }
}

public sealed class SDK2GameQueryHistoryPurchasesMessage : SDK2GameBaseMessage
{
    public Dictionary<string, string>? purchases;

    public void Excute()
    {
        if (AppConst.EnterGame) ScriptCallbacks.QueryHistoryPurchases(purchases);
    }
}

public sealed class SDK2GameQueryCachePurchasesMessage : SDK2GameBaseMessage
{
    public List<PurchaseInfo>? purchases;

    public void Excute()
    {
        if (AppConst.EnterGame) StoreScriptCallbacks.QueryCachePurchases(purchases);
    }
}

public sealed class SDK2GameRequestPayPurchasesMessage : SDK2GameBaseMessage
{
    public PurchaseInfo? purchaseInfo;

    public void Excute()
    {
        if (AppConst.EnterGame) StoreScriptCallbacks.RequestPayPurchases(purchaseInfo);
    }
}

public sealed class SDK2GameCreatePurchasesMessage : SDK2GameBaseMessage
{
    public PurchaseInfo? purchaseInfo;

    public void Excute() => StoreScriptCallbacks.CreatePurchase(purchaseInfo);
}

public sealed class SDK2GameConsumePurchasesMessage : SDK2GameBaseMessage
{
    public string? productId;
    public string? token;
    public string? orderId;

    /// <summary>
    /// The token comes before productId here, whereas the iOS counterpart passes productId first;
    /// all three arguments are strings, so a mix-up would still compile.
    /// </summary>
    public void Excute() => ScriptCallbacks.ConsumePurchase(token, productId, orderId);
}

public sealed class SDK2GameBillingErrorCode : SDK2GameBaseMessage
{
    public string? funcName;
    public int errorCode;

    public void Excute() => ScriptCallbacks.OnBillingErrorCode(funcName, errorCode);
}

public sealed class SDK2GameProductInfoListMessage : SDK2GameBaseMessage
{
    public List<ProductInfo>? productInfoList;

    public void Excute() => StoreScriptCallbacks.SendProductInfoList(productInfoList);
}
