/*
 * Fits a loosely typed template value to a member's type, reporting failure by returning false so
 * that the caller can keep the default.
 */
using System.Globalization;

namespace Emberveil.Engine;

/// <summary>Turns a saved field value into the type of the field that receives it.</summary>
internal static class FieldConversion
{
    public static bool TryConvert(object? value, Type target, out object? result)
    {
        result = null;
        if (value == null) return !target.IsValueType || Nullable.GetUnderlyingType(target) != null;
        if (target.IsInstanceOfType(value)) { result = value; return true; }
        try
        {
            // ToObject does not check that the number names a declared member of the enum.
            if (target.IsEnum && value is long or int) { result = Enum.ToObject(target, value); return true; }
            if (value is IConvertible && (target == typeof(int) || target == typeof(long) || target == typeof(float) || target == typeof(double)))
            {
                // A double 2.5 becomes int 2 (halves round to even); a long 3000000000 overflows
                // int and yields false.
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { }
        return false;
    }
}
