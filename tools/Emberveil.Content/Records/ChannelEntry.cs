/*
 * Carries one patch listing into and out of channel-versions.json, where ChannelVersions
 * serializes it. The JSON names are a contract with ChannelVersionsAnswer, which looks the same
 * keys up as text, so a key must be changed in both places.
 */
using System.Text.Json.Serialization;

namespace Emberveil.Content;

/// <summary>One entry of the channel web API's answer, with the answer's field names.</summary>
public sealed class ChannelEntry
{
    [JsonPropertyName("isforce")] public int IsForce { get; set; }
    [JsonPropertyName("svnversion")] public int SvnVersion { get; set; }
    [JsonPropertyName("resversion")] public string ResVersion { get; set; } = "";
    [JsonPropertyName("downloadurl")] public string DownloadUrl { get; set; } = "";
    [JsonPropertyName("downloadform")] public int DownloadForm { get; set; }
    [JsonPropertyName("patchname")] public string PatchName { get; set; } = "";
    [JsonPropertyName("filecount")] public int FileCount { get; set; }
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>
    /// The capitals matter: System.Text.Json matches names by exact case unless told otherwise, and
    /// the options in ChannelVersions do not.
    /// </summary>
    [JsonPropertyName("fileMD5")] public string FileMd5 { get; set; } = "";
}
