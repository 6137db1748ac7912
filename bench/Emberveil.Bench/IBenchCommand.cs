namespace Emberveil.Bench;

/// <summary>A side-by-side run started as `bench &lt;name&gt;`; each lives in its own file and is found by the registry.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }

    /// <summary>Runs the comparison and prints its figures; returns the process exit status.</summary>
    int Run(string[] args);
}
