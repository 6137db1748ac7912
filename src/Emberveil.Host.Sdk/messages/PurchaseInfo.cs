namespace Emberveil.Host;

/// <summary>One store purchase as the plug-in reports it; the scripts read and write its fields.</summary>
public sealed class PurchaseInfo
{
    public string? productId;
    public string? token;
    public string? orderId;
    public int purchaseState;
    public string? localeCurrencyCode;
    public int localeCurrencyPrice;

    public override string ToString() =>
        "productId=" + productId + " token=" + token + " purchaseState=" + purchaseState + " orderId=" + orderId
        + " localeCurrencyCode=" + localeCurrencyCode + " localeCurrencyPrice=" + localeCurrencyPrice;
}
