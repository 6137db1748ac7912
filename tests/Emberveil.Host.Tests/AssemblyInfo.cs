using System.Runtime.CompilerServices;
using Emberveil.Host;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

static class TestAssemblySetup
{
    // tests wire the floors as the player does
    [ModuleInitializer]
    internal static void WireTheHost() => HostWiring.Install();
}
