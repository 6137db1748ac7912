namespace Emberveil.Bench;

/// <summary>A side-by-side run started as `bench &lt;name&gt;`; each lives in its own file and is found by the registry.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }

    /// <summary>The whole-number options it reads with <see cref="BenchOptions.Int"/> ("--rounds"); any other is misuse.</summary>
    IReadOnlyList<string> Options => [];

    /// <summary>The switches it looks for ("--window").</summary>
    IReadOnlyList<string> Switches => [];

    /// <summary>What its plain arguments are, for the usage ("[rounds]"); null when it takes none.</summary>
    string? Arguments => null;

    /// <summary>Runs the comparison and prints its figures; returns the process exit status.</summary>
    int Run(string[] args);
}
