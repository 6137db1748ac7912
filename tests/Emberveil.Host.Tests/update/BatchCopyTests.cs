/*
 * Runs FileUtils.DownloadSync against a local content service and checks its limit on parallel
 * requests, its retries and its refusal of paths outside the data folder. The constructor writes
 * 25 files, starts the service on them and points AppConst.WebUrl at it. Copy then runs the engine
 * until the task ends, gathering progress, the error flag and the largest request table seen. The
 * table belongs to the test, so tests that expect an error dispose the requests still left in it.
 */
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class BatchCopyTests : IDisposable
{
    readonly UpdateTestBed _bed = new();
    readonly ContentService _service = new();
    readonly string _root;

    public BatchCopyTests()
    {
        _root = Path.Combine(_bed.Root, "service");
        // Lengths run from 1000 to 8200 bytes with no two alike, so a file saved under another's
        // name fails the comparison.
        for (int i = 0; i < 25; i++)
        {
            string path = Path.Combine(_root, "lua", $"b{i:00}.emberveil");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, UpdateTestBed.RandomBytes(1000 + i * 300, i));
        }
        _service.Start(_root);
        AppConst.WebUrl = _service.BaseUrl;
    }

    public void Dispose()
    {
        // The service serves a folder inside the bed's root, so it ends first.
        _service.Dispose();
        _bed.Dispose();
    }

    List<ManifestData> Records(params string[] extra) =>
        Enumerable.Range(0, 25).Select(i => $"lua/b{i:00}.emberveil").Concat(extra)
            .Select(p => new ManifestData(p, "", ManiType.Web, 0)).ToList();

    sealed class Outcome
    {
        public readonly Dictionary<string, double> Progress = new();
        public bool Error;
        public int MostInFlight;
    }

    Outcome Copy(List<ManifestData> records, Dictionary<string, WebRequest> table)
    {
        var o = new Outcome();
        var task = _bed.Start(FileUtils.DownloadSync(table, records, (p, f) => o.Progress[p] = f, () => o.Error = true));
        Assert.True(_bed.RunUntil(() =>
        {
            // The table is sampled each time the condition is evaluated, so this is the highest
            // count seen at those moments.
            o.MostInFlight = Math.Max(o.MostInFlight, table.Count);
            return task.IsDone;
        }));
        return o;
    }

    [Fact]
    public void CopiesEveryFileWithAtMostTenInFlight()
    {
        var table = new Dictionary<string, WebRequest>();
        var o = Copy(Records(), table);
        Assert.False(o.Error);
        Assert.Empty(table);
        // Exactly ten, not merely at most: 25 records are enough to fill all the slots.
        Assert.Equal(10, o.MostInFlight);
        for (int i = 0; i < 25; i++)
        {
            string rel = $"lua/b{i:00}.emberveil";
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, rel)), File.ReadAllBytes(_bed.DataPath + rel));
            Assert.Equal(1.0, o.Progress[_bed.DataPath + rel]);
        }
    }

    [Fact]
    public void AFileFailingThreeTimesFailsTheCopy()
    {
        var table = new Dictionary<string, WebRequest>();
        var o = Copy(Records("lua/missing.emberveil"), table);
        Assert.True(o.Error);
        // The missing file is asked for until its attempts are used up, and only then does the
        // whole copy report an error.
        Assert.Equal(FileUtils.Max_Err_Count, _service.RequestCount("/lua/missing.emberveil", "GET"));
        foreach (var r in table.Values) r.Dispose();
    }

    [Fact]
    public void WithTheAcceleratorFailedFilesAreLeftOut()
    {
        AppConst.IsUseLebian = true;
        var table = new Dictionary<string, WebRequest>();
        var o = Copy(Records("lua/missing.emberveil"), table);
        Assert.False(o.Error);
        Assert.Empty(table);
        // With the flag on, a failed file gets a single request and no retry, and the copy still
        // ends without an error.
        Assert.Equal(1, _service.RequestCount("/lua/missing.emberveil", "GET"));
        Assert.False(File.Exists(_bed.DataPath + "lua/missing.emberveil"));
        Assert.True(File.Exists(_bed.DataPath + "lua/b24.emberveil"));
    }

    [Fact]
    public void ARecordOutsideTheDataFolderIsRefused()
    {
        var table = new Dictionary<string, WebRequest>();
        var records = Records();
        records.Insert(3, new ManifestData("../escaped.emberveil", "", ManiType.Web, 0));
        var o = Copy(records, table);
        Assert.True(o.Error);
        // The trailing slash has to go first, or GetDirectoryName would return the data folder
        // itself instead of its parent, where "../" leads.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_bed.DataPath.TrimEnd('/'))!, "escaped.emberveil")));
        foreach (var r in table.Values) r.Dispose();
    }
}
