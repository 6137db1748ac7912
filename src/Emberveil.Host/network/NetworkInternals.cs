using System.Runtime.CompilerServices;

// the connection tests and benchmarks watch the write blocks and ignored completions
[assembly: InternalsVisibleTo("Emberveil.Host.Tests")]
[assembly: InternalsVisibleTo("Emberveil.Bench")]
