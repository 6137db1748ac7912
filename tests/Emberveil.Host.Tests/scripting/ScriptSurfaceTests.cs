/*
 * Guards the set of host classes and members that Lua scripts can use, from both sides. The
 * surface printed by LuaHostBindings is compared with a checked-in text listing, and global names
 * are checked for clashes. A table of small scripts then tries to reach things that must stay
 * closed, each run in the live runtime by A_script_cannot_reach. The last test makes sure that
 * what the sample scripts need is still open.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

/// <summary>What the scripts see is the checked-in listing, and nothing outside it is reachable from a script.</summary>
public class ScriptSurfaceTests : HostTestBase
{
    const string ListingFile = "docs/script-surface.txt";

    // this file sits three folders below the checkout: tests/Emberveil.Host.Tests/scripting/
    static string Listing([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "") =>
        Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", "..", ListingFile);

    [Fact]
    public void The_printed_surface_is_the_checked_in_listing()
    {
        var printed = LuaHostBindings.Describe();
        var listed = File.ReadAllLines(Listing());

        // Except works on sets, so it finds missing and new lines but not a changed order or a
        // repeated line. SequenceEqual below catches those, and the message then shows an empty
        // diff.
        var gone = listed.Except(printed).Select(l => "- " + l);
        var added = printed.Except(listed).Select(l => "+ " + l);
        var diff = string.Join("\n", gone.Concat(added));
        Assert.True(diff.Length == 0 && printed.SequenceEqual(listed),
            "the scripts' surface differs from " + ListingFile + " (- listed but gone, + new); a rename breaks game scripts. " +
            "If the change is meant, regenerate the listing with --print-script-surface:\n" + diff);
    }

    [Fact]
    public void Every_listed_type_has_a_global_name_of_its_own()
    {
        // An entry without its own Global name goes by its type name. The comparison is ordinal
        // because Lua names are case-sensitive, so names differing only in case do not clash.
        var names = ScriptSurface.Groups.SelectMany(g => g.Entries).Select(e => e.Global ?? e.Type.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Each row is a label and a Lua chunk that returns something truthy if the route is open. An
    /// "or" chain returns its first truthy operand, so one row can probe several names. When adding
    /// a row, make sure the chunk ends without an error, since a failed chunk returns null and
    /// fails the test.
    /// </summary>
    public static TheoryData<string, string> Closed() => new()
    {
        { "a web request", "return WebRequest" },
        { "a web request by type name", "return LuaHelper.GetType('Emberveil.Engine.WebRequest')" },
        { "the resource downloader", "return ResourceWebRequester" },
        { "a file write", "return FileUtils" },
        { "an atomic file write", "return AtomicFile" },
        { "the preference file", "return Preferences.FilePath" },
        { "the settings re-read", "return AppConfig or AppConst.ApplyConfig" },
        { "a folder override", "Application.PersistentDataPath = 'elsewhere' Application.DataPath = 'elsewhere' return Application.ResetOverrides" },
        { "a platform override", "pcall(function() Application.Platform = RuntimePlatform.Android end) return DeviceInfo.ResetOverrides" },
        { "a test seam", "return NetworkScriptCalls or SDKManager.CreateBridge" },
        { "the Android class facility", "return AndroidClass or AndroidClasses or AndroidObject" },
        { "the Android class facility by type name", "return LuaHelper.GetType('Emberveil.Engine.AndroidClass')" },
        { "an Android object handed out", "local m = Util.ConvertDictionaryToJavaMap(nil) return m and (m.Call or m.Get or m.Set)" },
        { "reflection through GetType", "return LuaManager.Instance.GetType" },
        { "reflection through a listed type's Type object", "local t = LuaHelper.GetType('Emberveil.Host.Util') return t.GetMethod or t.Assembly or t.GetType" },
        { "an assembly by type name", "return LuaHelper.GetType('System.Reflection.Assembly') or LuaHelper.GetType('System.Type')" },
        { "the editor's program and folder tools", "return PathTools" },
        { "the editor's tools by type name", "return LuaHelper.GetType('Emberveil.Host.PathTools')" },
        { "the script runtime underneath", "return LuaManager.Instance.LuaState.Interpreter or LuaScriptState or HostBinder" },
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void A_script_cannot_reach(string route, string script)
    {
        // Taken before the script runs, because some rows assign to these properties. Such a row
        // must leave the values unchanged as well as return nothing useful.
        var platform = Application.Platform;
        string dataPath = Application.DataPath, persistent = Application.PersistentDataPath;
        var lua = LuaManager.Instance!.LuaState!;

        // The label doubles as the chunk name, so a Lua error names the route it came from.
        var result = lua.DoString(script, route);

        // Null would mean that the script failed, which proves nothing about the route.
        Assert.NotNull(result);
        // Closed means no values, or a first value of nil or false; further values are not looked
        // at.
        Assert.True(result.Length == 0 || result[0] is null or false, route + " is reachable: " + result[0]);
        Assert.Equal(platform, Application.Platform);
        Assert.Equal(dataPath, Application.DataPath);
        Assert.Equal(persistent, Application.PersistentDataPath);
    }

    [Fact]
    public void What_the_sample_scripts_use_is_reachable()
    {
        var r = LuaManager.Instance!.LuaState!.DoString(
            "return type(Application.Quit), Color32.New(1, 2, 3, 4) ~= nil, UiAlign.Center ~= nil, type(ByteBuffer.New), " +
            "LuaHelper.GetAppFacade() ~= nil, AppConst.SocketPort ~= nil, type(VersionUtils.GetLocalSvnVersion), type(DebugEx.Log)", "t")!;
        // Results are matched by position: functions are probed by their type name, and other
        // members only for being non-nil.
        Assert.Equal(new object?[] { "function", true, true, "function", true, true, "function", "function" }, r);
    }
}
