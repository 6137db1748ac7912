/*
 * Runs a version's archive download against a local content service and checks how it ends:
 * complete, resumed, stalled or missing. The constructor publishes a random archive under the
 * folder and file name the version derives for itself, then points AppConst.WebUrl at the service.
 * Tests start DownloadAsync on the bed's scheduler and step frames until the task is done, reading
 * the outcome from two callback flags.
 */
using System.Security.Cryptography;
using Emberveil.DevServices;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class SingleStreamDownloadTests : IDisposable
{
    readonly UpdateTestBed _bed = new();
    readonly ContentService _service = new();
    readonly byte[] _body = UpdateTestBed.RandomBytes(1_500_000, 21);
    readonly VersionData _version;

    public SingleStreamDownloadTests()
    {
        _version = new VersionData(1, 130, "1.0.130", 1, (ulong)_body.Length, Convert.ToHexStringLower(MD5.HashData(_body)));
        string root = Path.Combine(_bed.Root, "service");
        string name = _version.GetPatchZipName();
        Directory.CreateDirectory(Path.Combine(root, name));
        File.WriteAllBytes(Path.Combine(root, name, name + ".zip"), _body);
        _service.Start(root);
        // The bed saved the earlier WebUrl when its field was initialised, before this assignment,
        // so disposing the bed puts it back.
        AppConst.WebUrl = _service.BaseUrl;
    }

    public void Dispose()
    {
        _service.Dispose();
        _bed.Dispose();
    }

    (bool Complete, bool Error) Run()
    {
        bool complete = false, error = false;
        var task = _bed.Start(_version.DownloadAsync(r => complete = true, () => error = true, null));
        Assert.True(_bed.RunUntil(() => task.IsDone));
        return (complete, error);
    }

    [Fact]
    public void FetchesTheArchiveAndResumesFromThePartOnDisk()
    {
        string local = _version.GetPatchZipLocalPath();
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // Leaves 600,000 of 1,500,000 bytes on disk. The digest check at the end covers the joined
        // file, so a wrong offset for the remaining 900,000 would fail it.
        File.WriteAllBytes(local, _body.AsSpan(0, 600_000).ToArray());
        var (complete, error) = Run();
        Assert.True(complete);
        Assert.False(error);
        Assert.True(VersionUtils.CheckZipMd5(local, _version));
    }

    [Fact]
    public void FiveSecondsWithoutBytesEndIt()
    {
        _service.Stall(100_000);
        bool complete = false, error = false;
        ulong seen = 0;
        var task = _bed.Start(_version.DownloadAsync(r => complete = true, () => error = true, (bytes, _) => seen = bytes));
        // the clock may move only once the download has seen the bytes sent before the stall
        Assert.True(_bed.RunUntil(() => _service.StalledTransfers == 1 && seen >= 100_000));
        // Frames take no clock time, so only these calls count: 4 idle seconds keep the task alive
        // and the fifth ends it.
        _bed.Advance(4);
        Assert.False(task.IsDone);
        _bed.Advance(1);
        // The 10 is a frame limit: the error must follow within a few frames of the fifth second.
        Assert.True(_bed.RunUntil(() => task.IsDone, 10));
        Assert.True(error);
        Assert.False(complete);
        _service.ReleaseStall();
    }

    [Fact]
    public void AMissingArchiveIsAnError()
    {
        AppConst.WebUrl = _service.BaseUrl + "nothing/";
        var (complete, error) = Run();
        Assert.False(complete);
        Assert.True(error);
    }
}
