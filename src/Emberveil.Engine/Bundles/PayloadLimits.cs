namespace Emberveil.Engine;

/// <summary>Sanity bounds for counts read from payloads, so damaged data fails fast instead of allocating wildly.</summary>
internal static class PayloadLimits
{
    public const int MaxCount = 1 << 20;

    public static int Count(int value) =>
        value is < 0 or > MaxCount ? throw new InvalidDataException("count out of range: " + value) : value;
}
