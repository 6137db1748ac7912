using System.Globalization;
using System.Text;

namespace Emberveil.Host;

public static partial class Util
{
    static readonly Random Generator = new();

    /// <summary>The value as a 32-bit integer (standard conversion); 0 and an error line when it has none.</summary>
    public static int Int(object? o) => Convert(o, nameof(Int), v => System.Convert.ToInt32(v, CultureInfo.InvariantCulture));

    public static long Long(object? o) => Convert(o, nameof(Long), v => System.Convert.ToInt64(v, CultureInfo.InvariantCulture));

    /// <summary>The value as a 32-bit float rounded to 2 places (ties to even) from the float's own value.</summary>
    public static float Float(object? o)
    {
        float f = Convert(o, nameof(Float), v => System.Convert.ToSingle(v, CultureInfo.InvariantCulture));
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    static T Convert<T>(object? o, string name, Func<object?, T> convert) where T : struct
    {
        try { return convert(o); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            DebugEx.LogError("Util." + name + " cannot convert the value: " + e.Message);
            return default;
        }
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Random(int min, int max)
    {
        if (max <= min) return min;
        lock (Generator) return Generator.Next(min, max);
    }

    /// <summary>A float in [min, max].</summary>
    public static float Random(float min, float max)
    {
        double t;
        lock (Generator) t = Generator.NextDouble();
        float value = (float)(min + (max - (double)min) * t);
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>The text after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string? uid)
    {
        if (uid == null) return "";
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid.Substring(i + 1);
    }

    public static byte[] ChangeStringToBytes(string? text) => Encoding.UTF8.GetBytes(text ?? "");
}
