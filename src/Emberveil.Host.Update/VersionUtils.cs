using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Version state of the plain update and the installed version of both update variants: which patch archives
/// to fetch, in which order, and whether the application package itself is too old. One state per process.
/// </summary>
public static class VersionUtils
{
    public const string LocalVersionFileName = "localversion.txt";

    public static VersionData _StreamingAssetVersion = new();
    public static VersionData _LocalVersion = new();
    public static List<VersionData> _VersionList = new();
    public static List<VersionData> _NeedDownloadVersionList = new();
    public static VersionData _CurDownloadVersion = new();
    public static List<VersionData> _DownloadVersionCompletedList = new();

    static VersionUtils() { Engine.Engine.Resetting += Reset; }

    /// <summary>Back to the start state: every record empty, every list empty.</summary>
    public static void Reset()
    {
        _StreamingAssetVersion = new VersionData();
        _LocalVersion = new VersionData();
        _VersionList = new List<VersionData>();
        ResetDownloadVersions();
    }

    /// <summary>
    /// The version list from the lines of "versions.txt"; lines that give the empty record are dropped. False, with
    /// the list left empty, when a line refuses the list (<see cref="VersionListLine"/>: bytes that were not
    /// UTF-8, a field no record may carry, a version name unfit for an address, a negative count or size).
    /// </summary>
    public static bool InitVersionList(IEnumerable<string>? lines)
    {
        _VersionList.Clear();
        if (lines == null) return true;
        int number = 0;
        foreach (string line in lines)
        {
            number++;
            if (VersionListLine.Refusal(line) is { } why)
            {
                DebugEx.LogError("version list line refused: line " + number + " (" + why + "): " + VisibleText.Of(line.TrimEnd('\r')));
                _VersionList.Clear();
                return false;
            }
            var v = new VersionData(line);
            if (v.IsVersionOk()) _VersionList.Add(v);
        }
        return true;
    }

    public static void ResetDownloadVersions()
    {
        _CurDownloadVersion = new VersionData();
        _NeedDownloadVersionList = new List<VersionData>();
        _DownloadVersionCompletedList = new List<VersionData>();
    }

    /// <summary>Plans every listed version newer than the installed one, in list order; returns the first.</summary>
    public static VersionData GetDownloadVersion()
    {
        foreach (var v in _VersionList)
        {
            if (_LocalVersion.svnVersionCode >= v.svnVersionCode) continue;
            if (_NeedDownloadVersionList.Any(n => n.IsSameVersion(v))) continue;
            _NeedDownloadVersionList.Add(v);
            if (!_CurDownloadVersion.IsVersionOk()) _CurDownloadVersion = v;
        }
        return _CurDownloadVersion;
    }

    /// <summary>The first planned version with a higher revision than the current one, or the empty record.</summary>
    public static VersionData GetNextVersionData()
    {
        int current = _CurDownloadVersion.svnVersionCode;
        _CurDownloadVersion = _NeedDownloadVersionList.FirstOrDefault(v => v.svnVersionCode > current) ?? new VersionData();
        return _CurDownloadVersion;
    }

    public static void DownloadVersionCompleted()
    {
        if (!_DownloadVersionCompletedList.Any(v => v.IsSameVersion(_CurDownloadVersion)))
            _DownloadVersionCompletedList.Add(_CurDownloadVersion);
    }

    public static bool IsNeedHotUpdate() => _LocalVersion.svnVersionCode < _CurDownloadVersion.svnVersionCode;

    public static bool IsNeedSkipHotUpdate() =>
        _VersionList.Count == 0 || _LocalVersion.svnVersionCode >= _VersionList[^1].svnVersionCode;

    /// <summary>Whether any listed version, needed or not, or the current one asks for a newer application.</summary>
    public static bool IsNeedAppUpdate()
    {
        int code = AppConst.AppVersionCodeAndroid;
        if (_VersionList.Any(v => v.appVersionCode > code)) return true;
        return code < _CurDownloadVersion.appVersionCode;
    }

    public static ulong GetDownloadVersionTotalSize()
    {
        return Totals.Sum(_NeedDownloadVersionList.Select(v => v.size));
    }

    public static int GetUnZipFileTotalCount() => Totals.Sum(_NeedDownloadVersionList.Select(v => v.fileCount));

    public static ulong GetDownlandVersionCompletedTotalSize()
    {
        return Totals.Sum(_DownloadVersionCompletedList.Select(v => v.size));
    }

    public static int GetLocalAppVersion() => _LocalVersion.appVersionCode;

    public static int GetLocalSvnVersion() => _LocalVersion.svnVersionCode;

    public static string GetLocalResVersion() =>
        string.IsNullOrEmpty(_LocalVersion.resVersionName) ? "0" : _LocalVersion.resVersionName;

    /// <summary>Reads "localversion.txt" by position; on success it becomes the installed version.</summary>
    public static VersionData GetLocalVersion()
    {
        string path = DataFolders.DataPath + LocalVersionFileName;
        try
        {
            if (!File.Exists(path)) return new VersionData();
            var v = VersionFile.ParseByPosition(File.ReadAllLines(path));
            if (v == null) return new VersionData();
            _LocalVersion = v;
            return v;
        }
        catch (Exception e)
        {
            DebugEx.LogException(e);
            return new VersionData();
        }
    }

    /// <summary>Makes the version the installed one and rewrites "localversion.txt" with its six lines.</summary>
    public static void UpdateLocalVersion(VersionData version)
    {
        _LocalVersion = version;
        // a field that would break its line would make a later start read another installed version
        if (!RecordField.IsSafe(version.resVersionName) || !RecordField.IsSafe(version.md5))
        {
            DebugEx.LogError("installed version not written: a field holds a line break, a control character or half a character");
            return;
        }
        try
        {
            // written whole or not at all, so a crash never leaves a half-written installed version
            AtomicFile.WriteAllText(DataFolders.DataPath + LocalVersionFileName,
                string.Concat(VersionFile.Format(version).Select(l => l + Environment.NewLine)));
        }
        catch (Exception e)
        {
            DebugEx.LogException(e);
        }
    }

    /// <summary>False for a missing file; else whether its digest equals the record's exactly (case matters).</summary>
    public static bool CheckZipMd5(string path, VersionData version) => FileMd5.Matches(path, version.md5);

    public static bool CheckUpdateVersionMd5(string md5) => _CurDownloadVersion.md5 == md5;

    public static string GetPatchZipLocalPathDir() => DataFolders.DataPath + "Patchs";
}
