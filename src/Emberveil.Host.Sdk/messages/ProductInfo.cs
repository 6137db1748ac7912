namespace Emberveil.Host;

/// <summary>One store product's details; the text form leaves the currency out.</summary>
public sealed class ProductInfo
{
    public string? productId;
    public string? priceStr;
    public int price;
    public string? currencyCode;

    public override string ToString() => "productId=" + productId + " priceStr=" + priceStr + " price=" + price;
}
