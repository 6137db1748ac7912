using System.Text;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// A small seeded run of mutated inputs through each text parser of the update: none may throw, and whatever
/// they accept can be written back as a record a later start reads the same way.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    const int Inputs = 3000;
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    static readonly string[] Seeds =
    {
        "1|110|1.0.110|2|11|m110\n1|120|1.0.120|3|12|m120\n",
        "AppVersion|1\r\nSvnVersion|110\r\nResVersion|1.0.110\r\nFileCount|2\r\nSize|11\r\nMd5|m110\r\n",
        "lua/logic.emberveil|0123456789abcdef0123456789abcdef|1234\nfiles.txt|abc|5\n",
        "{\"code\":0,\"data\":[{\"svnversion\":110,\"resversion\":\"1.0.110\",\"downloadurl\":\"http://127.0.0.1/a.zip\",\"filecount\":2,\"size\":11,\"fileMD5\":\"m110\"}]}",
    };

    static readonly string[] Pieces = { "|", "\r", "\n", "\0", "\ud800", "\udc00", "\"", "{", "}", "[", "]", "-", "2147483648", "99999999999999999999", "..", "/", "\\", ":", "\\u0000", "\\ud800", "é", "null", "," };

    static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        int edits = random.Next(1, 6);
        for (int i = 0; i < edits; i++)
        {
            int at = random.Next(text.Length + 1);
            switch (random.Next(4))
            {
                case 0: text.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 1: if (at < text.Length) text.Remove(at, Math.Min(text.Length - at, random.Next(1, 8))); break;
                case 2: if (at < text.Length) text[at] = (char)random.Next(0, 0x3000); break;
                default: text.Insert(at, text.ToString(0, Math.Min(text.Length, random.Next(1, 40)))); break;
            }
        }
        return text.ToString();
    }

    [Fact]
    public void NoMutatedAnswerOrListBreaksAParserOrWritesARecordReadBackOtherwise()
    {
        var random = new Random(20261224);
        for (int i = 0; i < Inputs; i++)
        {
            string input = Mutate(random, Seeds[i % Seeds.Length]);
            var lines = input.Split('\n');

            VersionFile.ParseByKey(lines);
            VersionFile.ParseByPosition(lines);
            foreach (var line in lines)
            {
                var entry = ManifestData.Parse(line, ManiType.Local);
                if (entry != null) Assert.Equal(entry.ToLine(), ManifestData.Parse(entry.ToLine(), ManiType.Local)!.ToLine());
            }

            if (VersionUtils.InitVersionList(lines))
                foreach (var v in VersionUtils._VersionList) AssertRoundTrips(v);
            if (VersionUtilsCN.InitVersion(input))
                foreach (var e in VersionUtilsCN._VersionList) AssertRoundTrips(new VersionData(0, e.svnversion, e.resversion, e.filecount, e.size, e.fileMD5));
        }
    }

    static void AssertRoundTrips(VersionData v)
    {
        var read = VersionFile.ParseByPosition(VersionFile.Format(v).SelectMany(l => l.Split('\n')).ToArray());
        Assert.NotNull(read);
        Assert.Equal(v.ToString(), read!.ToString());
    }
}
