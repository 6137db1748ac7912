using Emberveil.Host;

namespace Emberveil.Host.Tests.Update;

/// <summary>Patch-like source trees, their Info-ZIP archives and the comparison of unpacked folders.</summary>
public static class PatchTrees
{
    /// <summary>Files under lua/ (half text, half random, so they compress like content): (count, size) groups.</summary>
    public static string Make(string root, string name, params (int Count, int Size)[] groups)
    {
        string src = Path.Combine(root, name);
        var random = new Random(name.Length);
        int index = 0;
        foreach (var (count, size) in groups)
            for (int i = 0; i < count; i++, index++)
            {
                var bytes = new byte[size];
                random.NextBytes(bytes);
                for (int o = 0; o < size; o += 8192) bytes.AsSpan(o, Math.Min(4096, size - o)).Fill((byte)('a' + index % 26));
                string path = Path.Combine(src, "lua", "d" + index % 7, $"f{index:00000}.emberveil");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
        return src;
    }

    /// <summary>Zips the tree's lua/ folder with Info-ZIP into the version's local archive path.</summary>
    public static VersionData Zip(string src, int fileCount, string password)
    {
        var v = new VersionData(1, 300, "1.0.3", fileCount, 0, "");
        string archive = v.GetPatchZipLocalPath();
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        var (exit, output) = InfoZip.Run("zip", src, "-q", "-r", "-D", "-1", "-P", password, archive, "lua");
        Xunit.Assert.True(exit == 0, output);
        return v;
    }

    /// <summary>
    /// An older install in <paramref name="folder"/>: every other file of the tree with other, longer bytes, and files
    /// the patch does not touch.
    /// </summary>
    public static void PlaceOlderInstall(string src, string folder)
    {
        foreach (string file in Directory.GetFiles(src, "*", SearchOption.AllDirectories).Where((_, i) => i % 2 == 0))
        {
            string installed = Path.Combine(folder, Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
            File.WriteAllText(installed, "older install of a longer file than the patch may hold, " + new string('x', 5000));
        }
        Directory.CreateDirectory(Path.Combine(folder, "lua", "kept"));
        File.WriteAllText(Path.Combine(folder, "lua", "kept", "untouched.emberveil"), "kept");
        File.WriteAllText(Path.Combine(folder, "files.txt"), "kept list");
    }

    public static void AssertSameTree(string expected, string actual)
    {
        string[] Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray();
        var names = Files(expected);
        Xunit.Assert.Equal(names, Files(actual));
        foreach (string name in names)
            Xunit.Assert.True(File.ReadAllBytes(Path.Combine(expected, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(actual, name))), name);
    }
}
