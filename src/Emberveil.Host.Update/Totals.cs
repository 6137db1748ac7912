namespace Emberveil.Host;

/// <summary>Totals of counts and sizes from answers: they saturate instead of wrapping round or throwing.</summary>
public static class Totals
{
    /// <summary>The sum, or the type's largest value where it would overflow; a negative part counts as 0.</summary>
    public static int Sum(IEnumerable<int> parts)
    {
        long total = 0;
        foreach (int p in parts) total = Math.Min(int.MaxValue, total + Math.Max(0, p));
        return (int)total;
    }

    public static ulong Sum(IEnumerable<ulong> parts)
    {
        ulong total = 0;
        foreach (ulong p in parts) total = p > ulong.MaxValue - total ? ulong.MaxValue : total + p;
        return total;
    }
}
