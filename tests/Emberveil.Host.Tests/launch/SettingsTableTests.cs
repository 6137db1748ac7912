/*
 * Holds the settings catalogue against its three readers: the static members of AppConst, the Lua
 * view of them, and the table in the configuration document. Each row gets a recognisable value
 * through AppConfig, and the same row is then read back by reflection or from a script. Values are
 * compared as text in the form Lua prints. Because the checks walk the catalogue itself, a new row
 * is covered without a new test, but it may need a line in the document and in the list of
 * settings without a member.
 */
using System.Globalization;
using System.Reflection;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

/// <summary>The settings table: AppConst reads each row, scripts see each row as it says, and the doc lists it.</summary>
public class SettingsTableTests : HostTestBase
{
    public static TheoryData<string> SettingNames()
    {
        var names = new TheoryData<string>();
        // Only the name is passed on, giving one test case per row; the test finds the row again
        // by it.
        foreach (var setting in ConfigCatalogue.All) names.Add(setting.Name);
        return names;
    }

    // a value per row that no other row of the same type has
    static string DistinctText(ConfigSetting setting)
    {
        int index = ConfigCatalogue.All.ToList().IndexOf(setting);
        if (setting.ValueType == typeof(int)) return (1000 + index).ToString(CultureInfo.InvariantCulture);
        if (setting.ValueType == typeof(byte)) return (index + 1).ToString(CultureInfo.InvariantCulture);
        // A bool cannot be unique among the rows, so it gets the opposite of its default, which at
        // least shows that the given value was taken.
        if (setting.ValueType == typeof(bool)) return setting.Default == "true" ? "false" : "true";
        return "value-of-" + setting.Name;
    }

    /// <summary>
    /// The typed value is not public, so it is fetched by name through reflection; renaming the
    /// property breaks this at run time and not at build time.
    /// </summary>
    static object? TypedValue(ConfigSetting setting) =>
        setting.GetType().GetProperty("Value", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(setting);

    static MemberInfo? AppConstMember(string name, BindingFlags visibility) =>
        typeof(AppConst).GetMember(name, MemberTypes.Field | MemberTypes.Property, BindingFlags.Static | visibility).SingleOrDefault();

    static object? Read(MemberInfo member) => member is PropertyInfo p ? p.GetValue(null) : ((FieldInfo)member).GetValue(null);

    /// <summary>
    /// Gives the text Lua's tostring would: nil for null and lower-case booleans, where .NET would
    /// write True. Numbers ignore the machine's culture.
    /// </summary>
    static string LuaText(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    [Fact]
    public void Every_AppConst_member_named_after_a_setting_reads_that_row()
    {
        // All rows are set at once, so a member wired to the wrong row of the same number or
        // string type reads a visibly different value.
        var values = ConfigCatalogue.All.Select(s => (s.Name, DistinctText(s))).ToArray();
        AppConfig.FromValues(values).Apply();

        // Filled in catalogue order and compared in that order, so a new setting without a member,
        // or a reordered table, means changing the expected list as well.
        var unlinked = new List<string>();
        foreach (var setting in ConfigCatalogue.All)
        {
            Assert.Equal(DistinctText(setting), LuaText(TypedValue(setting)));
            var member = AppConstMember(setting.Name, BindingFlags.Public | BindingFlags.NonPublic);
            if (member == null) unlinked.Add(setting.Name);
            else Assert.True(Equals(TypedValue(setting), Read(member)), setting.Name + " reads another value");
        }
        // inputs of the built addresses and of host-only helpers have no member of their own
        Assert.Equal(new[] { "ContentServiceHost", "ContentServicePort", "ContentServiceTls", "TestContentServiceHost",
            "TestContentServicePort", "UpdateVariant", "StorePackageId", "DesktopPackageId",
            "WebSocketConnectTimeout", "WebSocketMaxMessageBytes",
            "LogServiceEndpoint", "LogServiceTls", "DataCenterLinkHost", "DataCenterAppIdAbroad", "DataCenterAppIdCN", "DataCenterAppIdCNOfficial",
            "LocalPayUrl", "LocalPayProjectCode", "LocalPaySignKey", "PlatformOnlineTestUrl", "PlatformInternalTestUrl", "CustomerServiceUrl" }, unlinked);
    }

    [Theory]
    [MemberData(nameof(SettingNames))]
    public void Scripts_read_and_change_a_setting_only_as_its_row_says(string name)
    {
        var setting = ConfigCatalogue.Find(name)!;
        string given = DistinctText(setting);
        AppConfig.FromValues((name, given)).Apply();
        object? before = TypedValue(setting);
        // The new value must differ from the given one, or a successful write would go unseen. 77
        // fits a byte as well as an int, and the given ints start at 1000.
        string changed = setting.ValueType == typeof(string) ? "'changed'"
            : setting.ValueType == typeof(bool) ? (given == "true" ? "false" : "true") : "77";
        var state = LuaManager.Instance!.LuaState!;

        // The value is read before the write is tried. A refused write raises an error inside
        // pcall, so only the setting's value afterwards tells whether it went through.
        state.DoString("seen = tostring(AppConst." + name + ")\n"
                       + "pcall(function() AppConst." + name + " = " + changed + " end)", "setting-view");

        Assert.Equal(setting.Scripts == ScriptAccess.None ? "nil" : given, state.GetGlobal("seen"));
        if (setting.Scripts == ScriptAccess.ReadWrite) Assert.NotEqual(before, TypedValue(setting));
        else Assert.Equal(before, TypedValue(setting));
        // No setting may be both secret and writable by scripts.
        Assert.False(setting.Secret && setting.Scripts == ScriptAccess.ReadWrite);
    }

    [Theory]
    [InlineData("AppConfig")]
    [InlineData("AppConfig.Current")]
    [InlineData("ConfigCatalogue.VantorAppKey")]
    [InlineData("ConfigCatalogue.Find('VantorAppKey').Value")]
    [InlineData("AssetBundleEncryption.key")]
    [InlineData("AppConst.AssetBundleEncryptKey")]
    public void No_script_reaches_a_hidden_secret_through_the_loader_or_the_table(string expression)
    {
        AppConfig.FromValues(("VantorAppKey", "hidden-app-key"), ("AssetBundleEncryptKey", "0x5A")).Apply();
        var state = LuaManager.Instance!.LuaState!;

        // The error text is dropped and replaced by a fixed word, so the result is either that
        // word or whatever the expression really gave.
        state.DoString("local ok, v = pcall(function() return " + expression + " end)\n"
                       + "seen = ok and tostring(v) or 'failed'", "secret-view");

        // Anything but nil or a failure counts as a leak, even the printed form of a table or an
        // object.
        Assert.Contains(state.GetGlobal("seen") as string, new[] { "nil", "failed" });
        // Shows that the secret was really set, so that a nil above cannot come from an empty
        // setting.
        Assert.Equal("hidden-app-key", AppConst.VantorAppKey);
    }

    [Fact]
    public void The_configuration_doc_lists_every_setting_as_the_table_gives_it()
    {
        string doc = File.ReadAllText(Path.Combine(Checkout.Root, "docs", "configuration.md"));
        var listed = new Dictionary<string, string>();
        // Setting rows are known by their first cell opening with a backtick, which passes over
        // the header and the separator line.
        foreach (var line in doc.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
        {
            // Cells are trimmed and joined again with single spaces, so column padding in the
            // document does not matter.
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            Assert.True(listed.TryAdd(cells[0].Trim('`'), string.Join(" | ", cells)), "listed twice: " + cells[0]);
        }
        var expected = ConfigCatalogue.All.ToDictionary(s => s.Name, DocRow);

        // Missing and surplus rows are reported first; the last check indexes the document by name
        // and would throw on a missing one.
        Assert.Equal(new string[0], expected.Keys.Except(listed.Keys).ToArray());
        Assert.Equal(new string[0], listed.Keys.Except(expected.Keys).ToArray());
        // the message shows the row as it should read
        Assert.Equal(new string[0], expected.Where(e => listed[e.Key] != e.Value).Select(e => "| " + e.Value + " |").ToArray());
    }

    /// <summary>
    /// The cells must keep the document's column order. A setting that is not secret leaves its
    /// cell empty, and an empty default is written as (none).
    /// </summary>
    static string DocRow(ConfigSetting s) => string.Join(" | ",
        "`" + s.Name + "`",
        TypeName(s.ValueType),
        s.Default.Length == 0 ? "(none)" : "`" + s.Default + "`",
        s.Secret ? "yes" : "",
        s.Scripts switch { ScriptAccess.ReadWrite => "read, write", ScriptAccess.Read => "read", _ => "none" },
        s.Summary);

    static string TypeName(Type type) =>
        type == typeof(int) ? "int" : type == typeof(bool) ? "bool" : type == typeof(byte) ? "byte" : "string";
}
