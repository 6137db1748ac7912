using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberveil.Host;

/// <summary>
/// Update planning of the channel variant: the content service's web API answers with exactly the entries this
/// installation needs, each with its own archive address, and may demand a new application package.
/// </summary>
public static class VersionUtilsCN
{
    const string BadDataText = "错误的数据";

    static readonly JsonSerializerOptions EntryOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        PropertyNameCaseInsensitive = false,
    };

    public static List<VersionDataCN> _VersionList = new();
    public static List<VersionDataCN> _NeedDownloadVersionList = new();
    public static VersionDataCN _CurDownloadVersion = new();
    public static List<VersionData> _DownloadVersionCompletedList = new();
    public static string errorMsg = "";

    static VersionUtilsCN() { Engine.Engine.Resetting += Reset; }

    /// <summary>Back to the start state: no entries, no plan, no error text.</summary>
    public static void Reset()
    {
        _VersionList = new List<VersionDataCN>();
        errorMsg = "";
        ResetDownloadVersions();
    }

    /// <summary>Reads the service answer; true when it was accepted. A refused answer leaves no entries.</summary>
    public static bool InitVersion(string? text)
    {
        // emptied first, so no refusal (not even of a text that is not JSON) keeps the entries of an earlier answer
        _VersionList = new List<VersionDataCN>();
        if (text != null && text.Contains(VersionListLine.NotUtf8))
        {
            DebugEx.LogError("channel version answer refused: bytes that are not UTF-8");
            errorMsg = BadDataText;
            return false;
        }
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text ?? "");
            root = document.RootElement.Clone();
        }
        // a text holding half a character cannot even be handed to the parser
        catch (Exception e) when (e is JsonException or ArgumentException) { errorMsg = BadDataText; return false; }
        if (root.ValueKind != JsonValueKind.Object) { errorMsg = BadDataText; return false; }
        try { return Accept(root); }
        // a property name escaping half a character breaks the name look-ups themselves
        catch (InvalidOperationException) { errorMsg = BadDataText; return false; }
    }

    static bool Accept(JsonElement root)
    {
        if (!TryReadCode(root, out int code)) { errorMsg = BadDataText; return false; }
        if (code != 0)
        {
            errorMsg = root.TryGetProperty("msg", out var msg) ? TextOf(msg) : "";
            return false;
        }

        List<VersionDataCN>? entries;
        if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null) entries = new();
        else
        {
            try { entries = data.Deserialize<List<VersionDataCN>>(EntryOptions); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { entries = null; }
            if (entries == null) { errorMsg = BadDataText; return false; }
        }
        if (entries.Exists(e => e != null && !e.IsRecordSafe()))
        {
            DebugEx.LogError("channel version answer refused: an entry holds a line break, a separator, half a character or a negative count");
            errorMsg = BadDataText;
            return false;
        }
        if (entries.Find(e => e != null && VersionName.Refusal(e.resversion) != null) is { } unfit)
        {
            DebugEx.LogError("channel version answer refused: " + VersionName.Refusal(unfit.resversion) + ": " + VisibleText.Of(unfit.resversion));
            errorMsg = BadDataText;
            return false;
        }
        foreach (var entry in entries)
            if (entry != null && entry.IsVersionOk()) _VersionList.Add(entry);
        return true;
    }

    static bool TryReadCode(JsonElement root, out int code)
    {
        code = 0;
        if (!root.TryGetProperty("code", out var value)) return false;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out code),
            JsonValueKind.String => int.TryParse(value.GetString(), out code),
            _ => false,
        };
    }

    static string TextOf(JsonElement value)
    {
        try
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.Null => "",
                _ => value.GetRawText(),
            };
        }
        // half a character in the text: the raw form is still something to show
        catch (InvalidOperationException) { return value.GetRawText(); }
    }

    public static string GetErrorMsg() => errorMsg;

    public static bool IsNeedUpdate() => _VersionList.Count > 0;

    public static bool IsNeedHotUpdate() => _VersionList.Count > 0;

    public static bool IsNeedForceUpdate() => _VersionList.Exists(v => v.isforce != 0);

    public static VersionDataCN GetForceUpdateData() => _VersionList.Find(v => v.isforce != 0) ?? new VersionDataCN();

    /// <summary>Hands a forced application update to the SDK; true when it was not handed over (show the version window).</summary>
    public static bool ForceUpdate()
    {
        var entry = GetForceUpdateData();
        switch (entry.downloadform)
        {
            case 2:
                SDKManager.Instance?._SDKBase?.DownloadApp(entry.downloadurl, "apk");
                return false;
            case 1:
                SDKManager.Instance?._SDKBase?.DownloadApp(entry.downloadurl, "web");
                return false;
            default:
                return true;
        }
    }

    public static void ResetDownloadVersions()
    {
        _CurDownloadVersion = new VersionDataCN();
        _NeedDownloadVersionList = new List<VersionDataCN>();
        _DownloadVersionCompletedList = new List<VersionData>();
    }

    /// <summary>Plans every entry of the accepted answer (no comparison with the installed revision) and returns the first.</summary>
    public static VersionDataCN GetDownloadVersion()
    {
        foreach (var entry in _VersionList)
        {
            if (_NeedDownloadVersionList.Exists(e => e.IsSameVersion(entry))) continue;
            _NeedDownloadVersionList.Add(entry);
            if (!_CurDownloadVersion.IsVersionOk()) _CurDownloadVersion = entry;
        }
        return _CurDownloadVersion;
    }

    public static VersionDataCN GetNextVersionData()
    {
        int current = _CurDownloadVersion.svnversion;
        _CurDownloadVersion = _NeedDownloadVersionList.Find(e => e.svnversion > current) ?? new VersionDataCN();
        return _CurDownloadVersion;
    }

    public static void DownloadVersionCompleted()
    {
        var current = _CurDownloadVersion;
        if (_DownloadVersionCompletedList.Exists(v => v.svnVersionCode == current.svnversion)) return;
        _DownloadVersionCompletedList.Add(new VersionData(0, current.svnversion, current.resversion, current.filecount, current.size, current.fileMD5));
    }

    /// <summary>False for a missing file; else whether its digest equals the entry's exactly (case matters).</summary>
    public static bool CheckZipMd5(string path, VersionDataCN version) => FileMd5.Matches(path, version.fileMD5);

    public static ulong GetDownloadVersionTotalSize()
    {
        return Totals.Sum(_NeedDownloadVersionList.Select(e => e.size));
    }

    public static int GetUnZipFileTotalCount()
    {
        return Totals.Sum(_NeedDownloadVersionList.Select(e => e.filecount));
    }

    public static ulong GetDownlandVersionCompletedTotalSize()
    {
        return Totals.Sum(_DownloadVersionCompletedList.Select(v => v.size));
    }
}
