/*
 * Checks the ranged download against a real nginx, using a target file that already holds the
 * first part of the body. The download runs on the test bed, then the content is compared by
 * digest and the requests are read from nginx's own log, which shows that the part already on disk
 * was not fetched again.
 */
using System.Security.Cryptography;
using Emberveil.DevServices;
using Emberveil.Host;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>The block download against a production-grade web server.</summary>
public sealed class NginxBlockDownloadTests : IDisposable
{
    /// <summary>
    /// Two and a half MiB: with the first MiB on disk, one full range and one half range remain.
    /// </summary>
    const int Size = 2 * 1048576 + 524288;
    readonly UpdateTestBed _bed = new();
    readonly byte[] _body = UpdateTestBed.RandomBytes(Size, 11);

    public void Dispose() => _bed.Dispose();

    [NginxFact]
    public void DownloadsInRangesAndResumesAfterTheLastWholeRange()
    {
        string root = Path.Combine(_bed.Root, "www");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "p.zip"), _body);
        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), root);
        string target = _bed.DataPath + "Patchs/p/p.zip";

        // a file already holding the first range whole: only the rest is asked for
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, _body.AsSpan(0, 1048576).ToArray());
        ulong? length = null;
        bool error = false;
        var task = _bed.Start(FileUtils.DownloadAsync(nginx.Url("p.zip"), target, FileUtils.Max_Err_Times, n => length = n, () => error = true, null));
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.False(error);
        // The callback is given the size of the whole file, 2621440, not the 1572864 bytes still
        // to fetch.
        Assert.Equal((ulong)Size, length);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(_body)), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(target))));

        // nginx writes its log line after the answer; wait for both ranges to be logged
        Assert.True(_bed.RunUntil(() => nginx.RequestLines().Length >= 3, 100_000, 10));
        // One HEAD and two GETs are expected, three lines in all, so a needless request or a retry
        // fails the test.
        var lines = nginx.RequestLines();
        Assert.Equal("HEAD /p.zip?rh=0 HTTP/1.1", lines[0]);
        Assert.Equal(2, lines.Count(l => l.StartsWith("GET /p.zip?rc=0 ", StringComparison.Ordinal)));
        Assert.Equal(3, lines.Length);

        var v = new VersionData(1, 2, "p", 1, (ulong)Size, Convert.ToHexStringLower(MD5.HashData(_body)));
        Assert.True(VersionUtils.CheckZipMd5(target, v));
    }
}
