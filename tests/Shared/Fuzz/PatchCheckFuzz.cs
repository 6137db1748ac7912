using System.Text;
using Emberveil.Host;
using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Fuzzing;

/// <summary>
/// Mutated entry names, content lists and whole archives for the look a patch gets before its first entry is
/// written: none may throw, and whatever it lets through must be a plain file name no list misreads, on a file
/// of its own, and a list whose every line the next start reads back the same way.
/// </summary>
public sealed class PatchCheckFuzz : IDisposable
{
    const string Password = "fuzz-246810";
    readonly string _folder;

    public PatchCheckFuzz(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
    }

    static readonly string[] Seeds =
    {
        "files.txt\nlua/logic.emberveil\nlua/ui/main.emberveil\nStreamingAssets\nshader/a.emberveil",
        "lua/logic.emberveil|0123456789abcdef0123456789abcdef|1234\r\nStreamingAssets|m|0\n\nshader/a.emberveil|m|5\n",
    };

    static readonly string[] Pieces = { "\n", "\r", "\t", "|", "..", "/", "\\", ":", "\0", "\u0001", "\u007f", "\u0085", "\ud800", "\udc00", "\ufffd", "A", "LUA", "-", "files.txt", "FILES.TXT", "é" };

    public static string NextInput(Random random, int i)
    {
        var text = new StringBuilder(Seeds[i % Seeds.Length]);
        int edits = random.Next(1, 6);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(text.Length + 1);
            switch (random.Next(4))
            {
                case 0: text.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 1: if (at < text.Length) text.Remove(at, Math.Min(text.Length - at, random.Next(1, 8))); break;
                case 2: if (at < text.Length) text[at] = (char)random.Next(0, 0x300); break;
                default: text.Insert(at, text.ToString(0, Math.Min(text.Length, random.Next(1, 40)))); break;
            }
        }
        return text.ToString();
    }

    public IReadOnlyList<FuzzTarget> Targets =>
    [
        new("patch-entry-names", NextInput, CheckNames),
        new("patch-file-list", NextInput, input =>
        {
            CheckList(Encoding.UTF8.GetBytes(input));
            // Latin-1 bytes of the same text: most inputs past ASCII are then not UTF-8
            CheckList(Encoding.Latin1.GetBytes(input));
        }),
        new("patch-archive", NextInput, CheckArchive),
    ];

    static void CheckNames(string input)
    {
        var names = new PatchEntryNames();
        var taken = new List<string>();
        foreach (string name in input.Split('\n'))
        {
            if (PatchEntryName.Refusal(name) != null || names.Add(name) != null) continue;
            if (name.Any(c => char.IsControl(c) || c == '|') || !RecordField.IsSafe(name))
                throw new InvalidOperationException("entry name let through: " + VisibleText.Of(name));
            string path = name.Replace('\\', '/');
            if (path.EndsWith('/')) continue;
            foreach (string other in taken)
            {
                if (string.Equals(other, path, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException("two entries on one file: " + VisibleText.Of(name));
                if (other.StartsWith(path + "/", StringComparison.OrdinalIgnoreCase) || path.StartsWith(other + "/", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException("a file and a folder on one name: " + VisibleText.Of(name));
            }
            taken.Add(path);
        }
    }

    static void CheckList(byte[] bytes)
    {
        if (PatchFileList.Refusal(bytes) != null) return;
        string text = new UTF8Encoding(false, true).GetString(bytes);
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var entry = ManifestData.Parse(line, ManiType.Local)
                ?? throw new InvalidOperationException("list line let through that the reader skips: " + VisibleText.Of(line));
            if (ZipEntryTarget.Resolve("/data/", entry.localPath) == null)
                throw new InvalidOperationException("list path let through that leaves the folder: " + VisibleText.Of(line));
            string written = entry.ToLine();
            if (ManifestData.Parse(written, ManiType.Local)?.ToLine() != written)
                throw new InvalidOperationException("list line reads back otherwise: " + VisibleText.Of(written));
        }
    }

    /// <summary>
    /// The lines as entry names of a real protected archive, the content list among them holding the whole input:
    /// the look over it must answer, never throw, whatever the names and the list hold.
    /// </summary>
    void CheckArchive(string input)
    {
        string path = Path.Combine(_folder, "fuzz-" + Environment.CurrentManagedThreadId + ".zip");
        try
        {
            using (var file = File.Create(path))
            using (var zip = new ZipOutputStream(file) { Password = Password })
            {
                byte[] list = Encoding.UTF8.GetBytes(input);
                // the zip writer stores no empty name and no NUL
                foreach (string name in input.Split('\n').Where(n => n.Length > 0 && !n.Contains('\0')).Append("files.txt"))
                {
                    byte[] data = name == "files.txt" ? list : Encoding.UTF8.GetBytes(name);
                    zip.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                    zip.Write(data, 0, data.Length);
                    zip.CloseEntry();
                }
            }
        }
        // a name the zip writer itself will not store is no archive to look at
        catch (Exception e) when (e is ArgumentException or ZipException or NotSupportedException or PathTooLongException) { return; }
        using var reader = new PatchArchiveReader(path, Password);
        PatchArchiveCheck.Refusal(reader);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
