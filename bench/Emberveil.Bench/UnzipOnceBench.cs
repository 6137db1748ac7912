using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench unzip-once persistent-folder version-name file-count target`: one unpack of an archive `bench unzip`
/// made, in this process, printing its seconds; `bench unzip` runs it in a fresh process for the cold figure.
/// </summary>
public sealed class UnzipOnceBench : IBenchCommand
{
    public string Name => "unzip-once";
    public string Description => "one patch unpack in this process (the fresh-process figure of `bench unzip`)";

    public int Run(string[] args)
    {
        if (args.Length < 4) { Console.WriteLine("usage: bench unzip-once persistent-folder version-name file-count target"); return 2; }
        Application.PersistentDataPath = args[0];
        int count = int.Parse(args[2], CultureInfo.InvariantCulture);
        var version = new VersionData(1, 100 + count, args[1], count, 0, "");
        Console.WriteLine(UnzipBench.Unpack(version, args[3]).ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }
}
