using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// One content version: the installed one, the packaged one, or a line of the version list.
/// The record with every field empty means "no version".
/// </summary>
public sealed class VersionData
{
    /// <summary>Seconds without new bytes after which the single-stream download gives up.</summary>
    public const int Max_Download_Time = 5;

    public int appVersionCode;
    public int svnVersionCode;
    public string resVersionName = "";
    public int fileCount;
    public ulong size;
    public string md5 = "";
    /// <summary>Not part of any file.</summary>
    public bool isStop;

    public VersionData() { }

    public VersionData(int appVersionCode, int svnVersionCode, string? resVersionName, int fileCount, ulong size, string? md5)
    {
        this.appVersionCode = appVersionCode;
        this.svnVersionCode = svnVersionCode;
        this.resVersionName = resVersionName ?? "";
        this.fileCount = fileCount;
        this.size = size;
        this.md5 = md5 ?? "";
    }

    /// <summary>From six texts; a number field that is not a number gives 0.</summary>
    public VersionData(string? appVersionCode, string? svnVersionCode, string? resVersionName, string? fileCount, string? size, string? md5)
        : this(LenientNumber.ToInt(appVersionCode), LenientNumber.ToInt(svnVersionCode), resVersionName,
            LenientNumber.ToInt(fileCount), LenientNumber.ToULong(size), md5)
    {
    }

    /// <summary>From one line of the version list; a line without exactly six fields gives the empty record.</summary>
    public VersionData(string? line)
    {
        if (line == null) return;
        if (line.EndsWith('\r')) line = line[..^1];
        string[] parts = line.Split('|');
        if (parts.Length != 6) return;
        appVersionCode = LenientNumber.ToInt(parts[0]);
        svnVersionCode = LenientNumber.ToInt(parts[1]);
        resVersionName = parts[2];
        fileCount = LenientNumber.ToInt(parts[3]);
        size = LenientNumber.ToULong(parts[4]);
        md5 = parts[5];
    }

    public bool IsVersionOk() =>
        appVersionCode != 0 || svnVersionCode != 0 || !string.IsNullOrEmpty(resVersionName) || fileCount != 0
        || size != 0 || !string.IsNullOrEmpty(md5) || isStop;

    public bool IsSameVersion(int app, int svn, string? res) =>
        appVersionCode == app && svnVersionCode == svn && (resVersionName ?? "") == (res ?? "");

    public bool IsSameVersion(VersionData? other) =>
        other != null && IsSameVersion(other.appVersionCode, other.svnVersionCode, other.resVersionName);

    public bool IsNeedHotUpdate(VersionData other) => svnVersionCode < other.svnVersionCode;

    public bool IsNeedSkipUpdate(VersionData other) => svnVersionCode >= other.svnVersionCode;

    /// <summary>The six fields joined by "|", as a line of the version list.</summary>
    public override string ToString() =>
        LenientNumber.Format(appVersionCode) + "|" + LenientNumber.Format(svnVersionCode) + "|" + resVersionName + "|"
        + LenientNumber.Format(fileCount) + "|" + LenientNumber.Format(size) + "|" + md5;

    public string GetPatchZipName() => resVersionName + "." + LenientNumber.Format(svnVersionCode);

    public string GetPatchZipDownloadWebPath() => GetPatchZipDownloadWebPath(AppConst.WebUrl);

    /// <summary>The archive's address under that content endpoint.</summary>
    public string GetPatchZipDownloadWebPath(string endpoint)
    {
        string name = GetPatchZipName();
        return endpoint + name + "/" + name + ".zip";
    }

    public string GetPatchZipLocalPath() => PatchPaths.LocalArchivePath(GetPatchZipName());

    /// <summary>
    /// Single-stream download of this version's archive into its local path: one range from the current file
    /// length to the advertised size, appended as it arrives.
    /// </summary>
    public IEnumerator DownloadAsync(Action<WebRequest>? onComplete, Action? onError, Action<ulong, float>? onProgress) =>
        SingleStreamDownload.Run(this, onComplete, onError, onProgress);
}
