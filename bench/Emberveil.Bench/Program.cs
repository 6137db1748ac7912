using BenchmarkDotNet.Running;
using Emberveil.Bench;
using Emberveil.Host;

// the benches wire the floors as the player does
HostWiring.Install();

// `bench <name> ...` runs a side-by-side comparison; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "bench") return BenchRegistry.Run(args, Console.Out, Console.Error);
BenchmarkSwitcher.FromAssembly(typeof(BenchRegistry).Assembly).Run(args);
return 0;
