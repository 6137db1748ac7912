/*
 * Checks the layering of the host on the built assemblies. One well-known type stands for each
 * floor and yields its assembly; the theory compares that assembly's references with an allowed
 * list, and the fact pins further types to their floor. When a type moves between floors, the
 * second test has to move with it.
 */
using System.Reflection;
using Xunit;

namespace Emberveil.Host.Tests;

/// <summary>
/// The host's floors: each floor's assembly may use only the floors below it and the layers under the host.
/// The project references already stop most wrong arrows; this also catches one that a new reference added.
/// </summary>
public class FloorTests
{
    static readonly Assembly Core = typeof(AppConst).Assembly;
    static readonly Assembly Subsystems = typeof(LuaManager).Assembly;
    static readonly Assembly Top = typeof(GameManager).Assembly;

    /// <summary>
    /// Each list is complete in itself, so a new lower layer must be added to every floor that may
    /// use it.
    /// </summary>
    public static TheoryData<string, string[]> Floors => new()
    {
        { "Emberveil.Host.Core", new[] { "Emberveil.Engine" } },
        { "Emberveil.Host.Subsystems", new[] { "Emberveil.Engine", "Emberveil.UI", "Emberveil.Lua", "Emberveil.Host.Core" } },
        { "Emberveil.Host", new[] { "Emberveil.Engine", "Emberveil.UI", "Emberveil.Lua", "Emberveil.Host.Core", "Emberveil.Host.Subsystems" } },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_floor_uses_only_the_floors_below_it(string floor, string[] allowed)
    {
        // Single throws unless exactly one of the three assemblies has the name, so a renamed
        // floor fails here.
        var assembly = new[] { Core, Subsystems, Top }.Single(a => a.GetName().Name == floor);
        var ours = assembly.GetReferencedAssemblies()
            .Select(r => r.Name!)
            .Where(n => n.StartsWith("Emberveil.", StringComparison.Ordinal))
            .ToList();
        // Assert.All passes on an empty list, so a floor that uses none of our assemblies is
        // accepted.
        Assert.All(ours, name => Assert.Contains(name, allowed));
    }

    [Fact]
    public void The_shared_types_and_the_subsystems_sit_where_the_floors_say()
    {
        Assert.Same(Core, typeof(DebugEx).Assembly);
        Assert.Same(Core, typeof(HostSingleton<>).Assembly);
        Assert.Same(Core, typeof(AppFacade).Assembly);
        Assert.Same(Core, typeof(DataFolders).Assembly);
        Assert.Same(Subsystems, typeof(VersionUtils).Assembly);
        Assert.Same(Subsystems, typeof(AssetBundleManager).Assembly);
        Assert.Same(Subsystems, typeof(NetworkManager).Assembly);
        Assert.Same(Subsystems, typeof(SDKManager).Assembly);
        Assert.Same(Top, typeof(Util).Assembly);
        Assert.Same(Top, typeof(Preloading).Assembly);
    }
}
