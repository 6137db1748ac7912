using System.Text.Json.Serialization;

namespace Emberveil.Host;

/// <summary>One entry of the channel version answer: a patch archive or a demanded application update.</summary>
[JsonNumberHandling(JsonNumberHandling.AllowReadingFromString)]
public sealed class VersionDataCN
{
    [JsonInclude] public int isforce;
    [JsonInclude] public int svnversion;
    [JsonInclude] public string resversion = "";
    [JsonInclude] public string downloadurl = "";
    [JsonInclude] public int downloadform;
    [JsonInclude] public string patchname = "";
    [JsonInclude] public int filecount;
    [JsonInclude] public ulong size;
    [JsonInclude] public string fileMD5 = "";

    public bool IsVersionOk() =>
        isforce != 0 || svnversion != 0 || !string.IsNullOrEmpty(resversion) || !string.IsNullOrEmpty(downloadurl)
        || downloadform != 0 || !string.IsNullOrEmpty(patchname) || filecount != 0 || size != 0
        || !string.IsNullOrEmpty(fileMD5);

    /// <summary>Whether every text could be a record field and no count is negative.</summary>
    internal bool IsRecordSafe() =>
        RecordField.IsSafe(resversion) && RecordField.IsSafe(fileMD5) && RecordField.IsSafe(patchname)
        && RecordField.IsSafe(downloadurl) && filecount >= 0 && svnversion >= 0;

    public bool IsSameVersion(int svn, string? res) => svnversion == svn && (resversion ?? "") == (res ?? "");

    public bool IsSameVersion(VersionDataCN? other) => other != null && IsSameVersion(other.svnversion, other.resversion);

    public string GetPatchZipName() => resversion + "." + LenientNumber.Format(svnversion);

    public string GetPatchZipDownloadWebPath() => downloadurl;

    public string GetPatchZipLocalPath() => PatchPaths.LocalArchivePath(GetPatchZipName());

    public override string ToString() =>
        LenientNumber.Format(svnversion) + "|" + resversion + "|" + downloadurl + "|" + LenientNumber.Format(filecount)
        + "|" + LenientNumber.Format(size) + "|" + fileMD5;
}
