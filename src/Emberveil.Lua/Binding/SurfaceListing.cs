using System.Reflection;

namespace Emberveil.Lua;

/// <summary>
/// What the registered globals show scripts, one line per global and per member in ordinal order: the text a
/// review reads to see that a rename would break scripts. Gathers every member binding, so it is for tools.
/// </summary>
public static class SurfaceListing
{
    public static IEnumerable<string> Lines(HostBinder binder)
    {
        foreach (var (name, type) in binder.Globals.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            yield return name + " = " + (type.FullName ?? type.Name) + " (" + Kind(type) + ")";
            var lines = type.IsEnum ? EnumLines(name, type) : MemberLines(name, binder.Binding(type), binder.StaticsBinding(type));
            foreach (var line in lines.Order(StringComparer.Ordinal)) yield return line;
        }
    }

    static IEnumerable<string> EnumLines(string name, Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f =>
            name + "." + f.Name + " = " + Convert.ToInt64(f.GetValue(null), System.Globalization.CultureInfo.InvariantCulture));

    static IEnumerable<string> MemberLines(string name, TypeBinding b, TypeBinding? facade)
    {
        // a facade's statics stand in for the type's own of the same name
        foreach (var s in facade == null ? [b] : new[] { facade, b })
        {
            bool shadowed(string m) => s == b && facade != null && facade.HasStatic(m);
            foreach (var m in s.StaticMethods.Keys.Where(m => !shadowed(m))) yield return name + "." + m + "()";
            foreach (var (m, p) in s.StaticProperties.Where(p => !shadowed(p.Key))) yield return name + "." + m + Access(s.CanWrite(p));
            foreach (var (m, f) in s.StaticFields.Where(f => !shadowed(f.Key))) yield return name + "." + m + Access(s.CanWrite(f));
        }
        if (b.Constructors != null) yield return name + ".New()";
        foreach (var m in b.InstanceMethods.Keys) yield return name + ":" + m + "()";
        foreach (var (m, p) in b.InstanceProperties) yield return name + ":" + m + Access(b.CanWrite(p));
        foreach (var (m, f) in b.InstanceFields) yield return name + ":" + m + Access(b.CanWrite(f));
    }

    static string Access(bool writable) => writable ? " (read/write)" : " (read)";

    static string Kind(Type type) =>
        type.IsEnum ? "enumeration" : type.IsValueType ? "struct" : type.IsAbstract && type.IsSealed ? "static class" : "class";
}
