namespace Emberveil.Host;

/// <summary>The store's answers to the scripts' "GameCallLuaUtils" module, carrying the SDK's product and purchase records.</summary>
public static class StoreScriptCallbacks
{
    public static void SendProductInfoList(List<ProductInfo>? productInfoList) => ScriptCallbacks.Call("SendProductInfoList", productInfoList);
    public static void CreatePurchase(PurchaseInfo? purchaseInfo) => ScriptCallbacks.Call("CreatePurchase", purchaseInfo);
    public static void QueryCachePurchases(List<PurchaseInfo>? purchases) => ScriptCallbacks.Call("QueryCachePurchases", purchases);
    public static void RequestPayPurchases(PurchaseInfo? purchaseInfo) => ScriptCallbacks.Call("RequestPayPurchases", purchaseInfo);
}
