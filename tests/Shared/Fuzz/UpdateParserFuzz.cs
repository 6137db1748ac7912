/*
 * Builds damaged input for four text parsers and checks what they make of it. NextInput picks a
 * seed by index and Mutate edits it; each entry in Targets pairs that generator with a check that
 * hands the text to one parser. A check fails only by throwing, either from the parser itself or
 * from Same when a record written out and parsed again differs. Input that a parser refuses counts
 * as a pass.
 */
using System.Text;
using Emberveil.Host;

namespace Emberveil.Fuzzing;

/// <summary>
/// Mutated version lists, version files, file lists and channel answers for the update's text parsers: none may
/// throw, and whatever they accept must be written back as a record a later start reads the same way.
/// </summary>
public static class UpdateParserFuzz
{
    static readonly string[] Seeds =
    {
        "1|110|1.0.110|2|11|m110\n1|120|1.0.120|3|12|m120\n",
        "AppVersion|1\r\nSvnVersion|110\r\nResVersion|1.0.110\r\nFileCount|2\r\nSize|11\r\nMd5|m110\r\n",
        "lua/logic.emberveil|0123456789abcdef0123456789abcdef|1234\nfiles.txt|abc|5\n",
        "{\"code\":0,\"data\":[{\"svnversion\":110,\"resversion\":\"1.0.110\",\"downloadurl\":\"http://127.0.0.1/a.zip\",\"filecount\":2,\"size\":11,\"fileMD5\":\"m110\"}]}",
    };

    static readonly string[] Pieces = { "|", "\r", "\n", "\0", "\ud800", "\udc00", "\"", "{", "}", "[", "]", "-", "2147483648", "99999999999999999999", "..", "/", "\\", ":", "\\u0000", "\\ud800", "é", "null", ",", "\ufffd", "%", "-1" };

    /// <summary>The i-th input: a mutation of every seed in turn, so each parser also sees the others' formats.</summary>
    public static string NextInput(Random random, int i) => Mutate(random, Seeds[i % Seeds.Length]);

    /// <summary>
    /// Makes one to five edits, each on the result of the one before. All choices come from the
    /// given Random, so the same seed and random state give the same text.
    /// </summary>
    static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        int edits = random.Next(1, 6);
        for (int i = 0; i < edits; i++)
        {
            // The upper bound is exclusive, so this can equal text.Length: inserts may append,
            // while removing and overwriting must skip that position. An emptied text still works,
            // with 0 as the only position.
            int at = random.Next(text.Length + 1);
            switch (random.Next(4))
            {
                case 0: text.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 1: if (at < text.Length) text.Remove(at, Math.Min(text.Length - at, random.Next(1, 8))); break;
                case 2: if (at < text.Length) text[at] = (char)random.Next(0, 0x3000); break;
                // Repeats up to 39 leading characters, which can produce duplicate lines or keys.
                default: text.Insert(at, text.ToString(0, Math.Min(text.Length, random.Next(1, 40)))); break;
            }
        }
        return text.ToString();
    }

    public static IReadOnlyList<FuzzTarget> Targets { get; } =
    [
        new("version-file", NextInput, input =>
        {
            var lines = input.Split('\n');
            VersionFile.ParseByKey(lines);
            VersionFile.ParseByPosition(lines);
        }),
        new("file-list", NextInput, input =>
        {
            foreach (var line in input.Split('\n'))
            {
                if (ManifestData.Parse(line, ManiType.Local) is not { } entry) continue;
                // Compares against the rewritten line, not the input, as the parser may accept a
                // spelling that ToLine writes differently.
                string written = entry.ToLine();
                Same(written, ManifestData.Parse(written, ManiType.Local)?.ToLine(), "file list line");
            }
        }),
        new("version-list", NextInput, input =>
        {
            // The list is static, so it is read only after this call has accepted the input.
            if (VersionUtils.InitVersionList(input.Split('\n')))
                foreach (var v in VersionUtils._VersionList)
                {
                    AssertRoundTrips(v);
                    // what the list lets through becomes an address and a folder: no climb, no debt
                    if (v.fileCount < 0 || VersionName.Refusal(v.resVersionName) != null || v.ToString().Contains(VersionListLine.NotUtf8))
                        throw new InvalidOperationException("version line let through: " + v);
                }
        }),
        new("channel-answer", NextInput, input =>
        {
            if (VersionUtilsCN.InitVersion(input))
                foreach (var e in VersionUtilsCN._VersionList)
                    AssertRoundTrips(new VersionData(0, e.svnversion, e.resversion, e.filecount, e.size, e.fileMD5));
        }),
    ];

    static void AssertRoundTrips(VersionData v)
    {
        // Splitting again makes a line break inside a field shift the later positions, as it would
        // in a file.
        var read = VersionFile.ParseByPosition(VersionFile.Format(v).SelectMany(l => l.Split('\n')).ToArray());
        Same(v.ToString(), read?.ToString(), "version record");
    }

    static void Same(string written, string? readBack, string what)
    {
        if (written != readBack)
            throw new InvalidOperationException(what + " reads back otherwise: " + written + " -> " + (readBack ?? "nothing"));
    }
}
