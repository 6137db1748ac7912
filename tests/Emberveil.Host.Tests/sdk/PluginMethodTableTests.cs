using System.Text.RegularExpressions;
using Emberveil.Host.Tests.Launch;
using Emberveil.SdkSimulator;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>
/// The simulator's table of plug-in methods against the host's call sites: read off the source, every method the
/// host names is in the table and every entry of the table is called somewhere, so a new or misspelt host call
/// cannot pass the simulator unnoticed.
/// </summary>
public class PluginMethodTableTests : SimulatedPluginBed
{
    static string Source(string relative) => File.ReadAllText(Path.Combine(Checkout.Root, "src", relative));

    static IEnumerable<string> HostFiles() =>
        Directory.GetDirectories(Path.Combine(Checkout.Root, "src"), "Emberveil.Host*")
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    // the shapes the host names a plug-in method in: a call on a plug-in object, the bridge's text and data-centre
    // getters, the data-centre events, the bridge's envelope entry
    static readonly Regex[] CallShapes =
    [
        new(@"\.Call(?:<[^>]+>)?\(""(\w+)"""),
        new(@"\bText\(\w+, ""(\w+)"""),
        new(@"\bDeviceData\(""(\w+)""\)"),
        new(@"\bEvent\(bridge, ""(\w+)"""),
        new(@"_SDKReceiveDefaultFun = ""(\w+)"""),
    ];

    static SortedSet<string> HostClassCalls()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in HostFiles())
        {
            string text = File.ReadAllText(file);
            // the plug-in's objects are held in these files (the Lua calls elsewhere name script functions); hash
            // maps are the platform's, not the plug-in's
            bool plugin = new[] { "AndroidObject", "PluginObject", "partial class SDKForAndroid" }.Any(t => text.Contains(t, StringComparison.Ordinal));
            if (!plugin || file.EndsWith("JavaHashMaps.cs", StringComparison.Ordinal)) continue;
            foreach (var shape in CallShapes)
                foreach (Match m in shape.Matches(text)) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    [Fact]
    public void The_host_class_members_know_exactly_the_methods_the_host_calls()
    {
        var table = new SortedSet<string>(PluginMethods.ByMember.Values.SelectMany(m => m), StringComparer.Ordinal);
        var host = HostClassCalls();

        Assert.Contains("setPlanId", host); // the scan reaches the data-centre wrapper
        Assert.True(host.SetEquals(table), "called but not in the table: " + string.Join(", ", host.Except(table)) +
            "; in the table but called nowhere: " + string.Join(", ", table.Except(host)));
    }

    [Fact]
    public void The_platform_service_class_knows_exactly_the_methods_the_platform_calls()
    {
        var host = new SortedSet<string>(Regex.Matches(Source("Emberveil.Host.Sdk/platform/PlatformAndroid.cs"), @"\bCall\(nameof\((\w+)\)")
            .Select(m => m.Groups[1].Value), StringComparer.Ordinal);
        Assert.Equal(string.Join(", ", host), string.Join(", ", PluginMethods.MyPlatform.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_misspelt_call_is_recorded_as_unknown_and_answers_nothing_while_a_known_one_is_answered()
    {
        Start(SimulatedPlatform.Android, "CNChannel");
        var data = SDKPluginClass.Member("mInstOrrinDataCN")!;
        data.Call("setPlanID", "sim");                  // the host's method is "setPlanId"
        data.Call("setPlanId", "sim");
        string? cpu = SDKPluginClass.Member("mMarlow")!.Call<string>("GetCPUName"); // a method of another object

        Assert.Equal(["mInstOrrinDataCN.setPlanID", "mMarlow.GetCPUName"], Simulator.UnknownCalls.Select(c => c.Name));
        Assert.Null(cpu);
        Assert.Contains("mInstOrrinDataCN.setPlanId", Simulator.Calls.Select(c => c.Name));
        Assert.Contains("unknown method mInstOrrinDataCN.setPlanID (1 arguments)", Simulator.Lines);
    }

    [Fact]
    public void The_data_centre_milestones_reach_the_plug_in_with_one_hash_map_each()
    {
        var sdk = Start(SimulatedPlatform.Android, "CNChannel")._SDKBase!;
        sdk.AccountLogin(1001, "player1");
        sdk.GameLogin(1001, "player1", 12, "role-1", 3, 0, "Hero");
        sdk.LevelAchieved(1001, "player1", 12, "role-1", 4, "Hero");

        var calls = Simulator.Calls.Where(c => c.Name.StartsWith("mInstOrrinDataCN.Platform", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["mInstOrrinDataCN.PlatformLogin", "mInstOrrinDataCN.PlatformEnterGame", "mInstOrrinDataCN.PlatformUpdateLevel"], calls.Select(c => c.Name));
        var level = Assert.IsType<Engine.AndroidObject>(calls[2].Arguments.Single());
        Assert.Equal("4", level.Get<string>("level"));
        Assert.Empty(Simulator.UnknownCalls);
    }
}
