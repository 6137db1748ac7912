using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The commands README.md shows (its indented lines), word by word, so that a test runs them as written.</summary>
public static class ReadmeCommand
{
    /// <summary>The words of the first command line that starts with these words.</summary>
    public static string[] StartingWith(string start)
    {
        var lines = File.ReadAllLines(Path.Combine(Checkout.Root, "README.md"))
            .Where(l => l.StartsWith("    ", StringComparison.Ordinal)).Select(l => l.Trim());
        string? line = lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(line != null, "README.md shows no command starting with " + start);
        return line!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The words with the README's output folder moved to one of the test's own.</summary>
    public static string[] WithFolder(string[] words, string readmeFolder, string folder) =>
        words.Select(w => w == readmeFolder ? folder : w.StartsWith(readmeFolder + "/", StringComparison.Ordinal) ? Path.Combine(folder, w[(readmeFolder.Length + 1)..]) : w).ToArray();
}
