using System.Runtime.CompilerServices;
using Emberveil.Host;

// One test at a time: the host's classes hold their state in statics (the engine, the configuration, Main and the
// managers, the log's listeners), and the time of this assembly is in the tests that run the launch and the sample
// scripts on them; side by side in one process they would meet.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

static class TestAssemblySetup
{
    // tests wire the floors as the player does
    [ModuleInitializer]
    internal static void WireTheHost() => HostWiring.Install();
}
