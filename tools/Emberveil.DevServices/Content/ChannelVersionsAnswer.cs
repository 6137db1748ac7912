/*
 * Answers the channel web API from the channel file in the served folder. ContentConnection passes
 * a post body through ParseForm and the resulting form to Build, which checks method, function and
 * revision in that order, then filters the file's entries. The file is read again for each valid
 * query, so an updated list is served without a restart. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Emberveil.DevServices;

/// <summary>
/// The channel web API of the content service: a form post naming the installed revision is answered with the
/// version entries of the served folder's channel file that are newer than it.
/// </summary>
public static class ChannelVersionsAnswer
{
    /// <summary>The file in the served root that the content tool writes, a JSON array of channel version entries.</summary>
    public const string FileName = "channel-versions.json";

    public const string Method = "GameWeb";
    public const string Function = "GetLastestChannelPackageList";

    /// <summary>
    /// IsEmpty looks at these keys alone, so an entry that has only other keys counts as empty.
    /// </summary>
    static readonly string[] EntryFields =
        ["isforce", "svnversion", "resversion", "downloadurl", "downloadform", "patchname", "filecount", "size", "fileMD5"];

    /// <summary>Decodes an application/x-www-form-urlencoded body.</summary>
    public static Dictionary<string, string> ParseForm(string body)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // A pair without "=" becomes a key with an empty value, and a repeated key keeps its
            // last value.
            var eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            form[key] = value;
        }
        return form;
    }

    static string Decode(string s)
    {
        // The plus signs must be replaced before unescaping, otherwise an escaped plus would turn
        // into a space too: "a+b%2Bc" becomes "a b+c".
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>Builds the JSON answer for a form; <paramref name="errorCode"/> non-zero forces the error answer.</summary>
    public static string Build(string root, IReadOnlyDictionary<string, string> form, int errorCode, string errorMessage)
    {
        if (errorCode != 0) return Answer(errorCode, errorMessage, new JsonArray());
        if (!form.TryGetValue("_m", out var m) || m != Method || !form.TryGetValue("_f", out var f) || f != Function)
            return Answer(1, "unknown method", new JsonArray());
        if (!form.TryGetValue("version", out var versionText) || !int.TryParse(versionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var installed))
            return Answer(2, "bad version", new JsonArray());

        var data = new JsonArray();
        foreach (var entry in ReadEntries(root))
        {
            if (IsEmpty(entry)) continue;
            // Strictly newer entries pass: with revision 100 installed, 100 is left out and 101 is
            // sent. An entry without a readable svnversion counts as 0.
            if (ReadInt(entry["svnversion"]) <= installed) continue;
            // A JsonNode can have only one parent, and this entry still belongs to the parsed
            // array, so adding it without a clone would throw.
            data.Add(entry.DeepClone());
        }
        return Answer(0, "", data);
    }

    static string Answer(int code, string msg, JsonArray data)
    {
        var answer = new JsonObject { ["code"] = code, ["msg"] = msg, ["data"] = data };
        return answer.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// A missing file, invalid JSON or a root that is not an array gives an empty list, which Build
    /// answers with code 0 and no data. Array elements that are not objects are skipped.
    /// </summary>
    static List<JsonObject> ReadEntries(string root)
    {
        var path = Path.Combine(root, FileName);
        var entries = new List<JsonObject>();
        if (!File.Exists(path)) return entries;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) is JsonArray array)
                foreach (var node in array)
                    if (node is JsonObject o) entries.Add(o);
        }
        catch (JsonException) { }
        return entries;
    }

    /// <summary>
    /// An entry is empty when each listed field is absent, null, "" or zero. One non-empty string
    /// is enough to keep it, even the text "0", because strings are judged by length and not by
    /// number.
    /// </summary>
    static bool IsEmpty(JsonObject entry)
    {
        foreach (var field in EntryFields)
        {
            var node = entry[field];
            if (node == null) continue;
            if (node is JsonValue v && v.TryGetValue<string>(out var s)) { if (s.Length > 0) return false; }
            else if (ReadInt(node) != 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts whole numbers, fractions cut towards zero (3.7 gives 3) and numeric strings ("12"
    /// gives 12); anything else gives 0.
    /// </summary>
    static long ReadInt(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<double>(out var d)) return (long)d;
        if (v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)) return l;
        return 0;
    }
}
