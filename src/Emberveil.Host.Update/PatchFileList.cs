using System.Globalization;
using System.Text;

namespace Emberveil.Host;

/// <summary>
/// The content list a patch archive carries becomes the data folder's "files.txt", which the next start trusts
/// for its bundle paths, digests and sizes. So before anything is unpacked it must be UTF-8 and every line a
/// readable entry whose path stays in the data folder; a list the readers would skip or misread is refused.
/// </summary>
public static class PatchFileList
{
    /// <summary>The most a list may hold: far above any real list, low enough to read at once.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Whether the entry name is the archive's content list (any case: a case-blind disk would take it as that).</summary>
    public static bool IsListEntry(string name) =>
        string.Equals(name.Replace('\\', '/'), AppConst.AssetsFileName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the list is refused (naming the line), or null when every line may be installed.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes)
    {
        string text;
        try { text = Strict.GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            return "bytes that are not UTF-8 at offset " + e.Index.ToString(CultureInfo.InvariantCulture);
        }
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            // the readers skip empty lines
            if (line.Length == 0) continue;
            if (LineRefusal(line) is { } why)
                return "line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " (" + why + "): " + VisibleText.Of(line);
        }
        return null;
    }

    static string? LineRefusal(string line)
    {
        string[] parts = line.Split(RecordField.Separator);
        if (parts.Length != 3) return "not three fields";
        if (!ManifestData.IsSafeRelativePath(parts[0].Replace('\\', '/')) || parts[0].Contains('\\')) return "a path outside the data folder";
        if (!RecordField.IsSafe(parts[0]) || !RecordField.IsSafe(parts[1])) return "a control character or half a character";
        if (ManifestData.Parse(line, ManiType.Local) == null) return "a size that is not a decimal number";
        return null;
    }
}
