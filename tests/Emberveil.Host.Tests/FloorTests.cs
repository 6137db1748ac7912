/*
 * Checks the layering of the host's assemblies against a table that says which modules each one
 * may use. The table lists direct uses only; Below follows them down to the full set a module is
 * allowed, and the first test compares that set with the references recorded in the built
 * assembly. The other tests pin the formats library to the engine alone and chosen types to the
 * assembly they belong in.
 */
using System.Reflection;
using Xunit;

namespace Emberveil.Host.Tests;

/// <summary>
/// The host's floors and modules: each assembly may use only what sits below it. The project references already
/// stop most wrong arrows (a module cannot name a type of a module it does not reference); this also catches one
/// that a new reference added.
/// </summary>
public class FloorTests
{
    /// <summary>
    /// Allowed to every module without being listed in its entry.
    /// </summary>
    static readonly string[] UnderTheHost = { "Emberveil.Engine", "Emberveil.UI", "Emberveil.Lua", "Emberveil.Formats" };

    // each module with the modules it may use, bottom first; a module may also use everything a module it uses may
    static readonly (string Module, string[] Uses)[] Modules =
    {
        ("Emberveil.Host.Core", Array.Empty<string>()),
        ("Emberveil.Host.Resources", new[] { "Emberveil.Host.Core" }),
        ("Emberveil.Host.Scripting", new[] { "Emberveil.Host.Resources" }),
        ("Emberveil.Host.Network", new[] { "Emberveil.Host.Scripting" }),
        ("Emberveil.Host.Sdk", new[] { "Emberveil.Host.Network" }),
        ("Emberveil.Host.Update", new[] { "Emberveil.Host.Sdk" }),
        ("Emberveil.Host.Telemetry", new[] { "Emberveil.Host.Sdk" }),
        ("Emberveil.Host.Helpers", new[] { "Emberveil.Host.Update" }),
        ("Emberveil.Host.DevTools", new[] { "Emberveil.Host.Scripting" }),
        ("Emberveil.Host.MapEditor", new[] { "Emberveil.Host.Update", "Emberveil.Host.DevTools" }),
        ("Emberveil.Host", new[] { "Emberveil.Host.Helpers", "Emberveil.Host.Telemetry", "Emberveil.Host.MapEditor" }),
    };

    /// <summary>
    /// Collects the allowed set by recursion: for Emberveil.Host.Scripting it is the four
    /// libraries, then Resources, then Core through Resources. The table must stay free of cycles,
    /// or this would never end. Single throws when a used module has no entry of its own or has
    /// two.
    /// </summary>
    static HashSet<string> Below(string module)
    {
        var below = new HashSet<string>(UnderTheHost);
        foreach (var used in Modules.Single(m => m.Module == module).Uses)
        {
            below.Add(used);
            // Modules reached by two ways, such as Scripting from MapEditor through both Update
            // and DevTools, are merged by the set.
            below.UnionWith(Below(used));
        }
        return below;
    }

    /// <summary>
    /// One test case per table entry, so a module added to the table is checked without further
    /// changes here.
    /// </summary>
    public static TheoryData<string> Floors => new(Modules.Select(m => m.Module));

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_module_uses_only_the_modules_below_it(string module)
    {
        var assembly = Assembly.Load(module);
        var allowed = Below(module);
        // Only references with the Emberveil prefix count; the platform's and other libraries are
        // left out of the check.
        var ours = assembly.GetReferencedAssemblies()
            .Select(r => r.Name!)
            .Where(n => n.StartsWith("Emberveil.", StringComparison.Ordinal))
            .ToList();
        Assert.All(ours, name => Assert.Contains(name, allowed));
    }

    [Fact]
    public void The_formats_library_stands_on_the_engine_alone()
    {
        var ours = typeof(MaskFile).Assembly.GetReferencedAssemblies().Select(r => r.Name!)
            .Where(n => n.StartsWith("Emberveil.", StringComparison.Ordinal));
        // Compares the whole list, so the test fails on a second Emberveil reference and also if
        // the one to the engine disappears.
        Assert.Equal(new[] { "Emberveil.Engine" }, ours);
    }

    /// <summary>
    /// The reference check cannot notice a type that moved to another module while all arrows
    /// stayed legal; these cases do. When a listed type is moved on purpose, its line here has to
    /// change with it.
    /// </summary>
    [Theory]
    [InlineData(typeof(DebugEx), "Emberveil.Host.Core")]
    [InlineData(typeof(HostSingleton<>), "Emberveil.Host.Core")]
    [InlineData(typeof(AppFacade), "Emberveil.Host.Core")]
    [InlineData(typeof(DataFolders), "Emberveil.Host.Core")]
    [InlineData(typeof(AssetBundleManager), "Emberveil.Host.Resources")]
    [InlineData(typeof(LuaManager), "Emberveil.Host.Scripting")]
    [InlineData(typeof(NetworkManager), "Emberveil.Host.Network")]
    [InlineData(typeof(SDKManager), "Emberveil.Host.Sdk")]
    [InlineData(typeof(VersionUtils), "Emberveil.Host.Update")]
    [InlineData(typeof(OrrinDataCenter), "Emberveil.Host.Telemetry")]
    [InlineData(typeof(AntiZaunManager), "Emberveil.Host.Helpers")]
    [InlineData(typeof(LuaMemoryTool), "Emberveil.Host.DevTools")]
    [InlineData(typeof(MapEditorManager), "Emberveil.Host.MapEditor")]
    [InlineData(typeof(MaskFile), "Emberveil.Formats")]
    [InlineData(typeof(Util), "Emberveil.Host")]
    [InlineData(typeof(Preloading), "Emberveil.Host")]
    public void The_shared_types_and_the_subsystems_sit_where_the_modules_say(Type type, string module) =>
        Assert.Equal(module, type.Assembly.GetName().Name);
}
