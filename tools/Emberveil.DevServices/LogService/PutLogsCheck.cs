/*
 * Decides whether an upload is accepted, and decodes it if so. Check first runs CheckHead, which
 * ends in CheckSignature, and only then decompresses the body, has LogGroupDecoder parse it and
 * tests the log times. The first failed test decides the refusal, so the order of the tests
 * determines which error code a request with several faults gets. The expected project, log store
 * and key pair are read from the LogService; nothing is changed there.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using K4os.Compression.LZ4;

namespace Emberveil.DevServices;

/// <summary>
/// Checks one PutLogs request as the log service would, in its order: path, Host, date, length, digest, the
/// "x-log-" headers, the signature, then the body (LZ4 to exactly the raw size, protobuf, UTF-8, log times).
/// </summary>
public sealed class PutLogsCheck(LogService service)
{
    public const int MaxRawBytes = 10 * 1024 * 1024;
    static readonly TimeSpan DateSkew = TimeSpan.FromMinutes(15);

    /// <summary>The refusal of one check: HTTP status, error code and message of the service's error JSON.</summary>
    public sealed record Refusal(int Status, string Code, string Message);

    /// <summary>
    /// One half of the result is null: a refusal comes without a group, and a group without a
    /// refusal.
    /// </summary>
    public (Refusal? refusal, LogGroupDecoder.Group? group) Check(HttpRequestHead head, string path, byte[] body)
    {
        var refusal = CheckHead(head, path, body);
        if (refusal != null) return (refusal, null);
        // Can't fail here, because CheckHead has already accepted the same header as plain digits
        // within int range.
        int rawSize = int.Parse(head.Header("x-log-bodyrawsize")!, CultureInfo.InvariantCulture);
        // Tested before the buffer is allocated, since the size is only the client's claim.
        if (rawSize > MaxRawBytes) return (new(413, "PostBodyTooLarge", "raw body over 10 MB"), null);
        var raw = new byte[rawSize];
        int decoded;
        // A negative result or an exception means the data is malformed or does not fit the
        // buffer. Output that is too short fails the next test as well: 90 bytes against a header
        // of 100 is refused.
        try { decoded = LZ4Codec.Decode(body, 0, body.Length, raw, 0, raw.Length); }
        catch (Exception) { decoded = -1; }
        if (decoded != rawSize) return (new(400, "PostBodyUncompressError", "the body does not decompress to x-log-bodyrawsize bytes"), null);
        LogGroupDecoder.Group group;
        try { group = LogGroupDecoder.Decode(raw); }
        catch (LogGroupDecoder.Invalid e) { return (new(400, e.Code, e.Message), null); }
        var now = DateTimeOffset.UtcNow;
        // One log older than 7 days or more than 15 minutes ahead refuses the whole group. A group
        // without logs passes.
        foreach (var log in group.Logs)
        {
            var time = DateTimeOffset.FromUnixTimeSeconds(log.Time);
            if (time < now.AddDays(-7) || time > now.AddMinutes(15))
                return (new(400, "InvalidTimestamp", "log time out of range"), null);
        }
        return (null, group);
    }

    Refusal? CheckHead(HttpRequestHead head, string path, byte[] body)
    {
        string expectedPath = "/logstores/" + service.LogStore + "/shards/lb";
        if (path != expectedPath) return new(404, "LogStoreNotExist", "no such log store path: " + path);
        string host = head.Header("Host") ?? "";
        // The dot belongs to the match: for project orrin-logs, a Host of orrin-logs2.example
        // fails. Case counts too.
        if (!host.StartsWith(service.Project + ".", StringComparison.Ordinal)) return new(404, "ProjectNotExist", "Host does not name the project");
        if (!DateTime.TryParseExact(head.Header("Date"), "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            return new(400, "RequestTimeExpired", "missing or unreadable Date");
        // Duration drops the sign, so a clock running ahead is treated like one running behind.
        if ((DateTime.UtcNow - date).Duration() > DateSkew) return new(400, "RequestTimeExpired", "Date more than 15 minutes off");
        // Compared as text, so 007 is refused for a 7-byte body although it parses as a number.
        if (head.Header("Content-Length") != body.Length.ToString(CultureInfo.InvariantCulture))
            return new(400, "PostBodyInvalid", "Content-Length is not the body sent");
        string md5 = head.Header("Content-MD5") ?? "";
        // A correct digest in lower case is refused too, as the comparison is exact.
        if (md5.Length != 32 || md5 != md5.ToUpperInvariant() || md5 != Convert.ToHexString(MD5.HashData(body)))
            return new(400, "InvalidContentMD5", "Content-MD5 is not the upper-case MD5 of the body");
        if (head.Header("Content-Type") != "application/x-protobuf") return new(400, "InvalidContentType", "Content-Type must be application/x-protobuf");
        foreach (var (name, value) in new[] { ("x-log-apiversion", "0.6.0"), ("x-log-signaturemethod", "hmac-sha1"), ("x-log-compresstype", "lz4") })
            if (head.Header(name) != value) return new(400, "InvalidHeader", name + " must be " + value);
        if (!int.TryParse(head.Header("x-log-bodyrawsize"), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return new(400, "InvalidHeader", "x-log-bodyrawsize must be a number");
        return CheckSignature(head, path, md5);
    }

    Refusal? CheckSignature(HttpRequestHead head, string path, string md5)
    {
        string auth = head.Header("Authorization") ?? "";
        if (!auth.StartsWith("LOG ", StringComparison.Ordinal) || auth.IndexOf(':') < 0) return new(401, "Unauthorized", "no LOG authorization");
        // Splits at the last colon, so a key id may contain one: LOG ab:cd= gives id ab and
        // signature cd=. The prefix test above puts that colon at index 4 or later, so the range
        // is valid.
        string keyId = auth[4..auth.LastIndexOf(':')];
        string signature = auth[(auth.LastIndexOf(':') + 1)..];
        if (keyId != service.AccessKeyId) return new(401, "Unauthorized", "unknown access key id");
        // Lower-cased names in ordinal order make the signed text independent of the order and
        // case in which the client sent its headers.
        var signed = head.Headers
            .Where(h => h.Key.StartsWith("x-log-", StringComparison.OrdinalIgnoreCase) || h.Key.StartsWith("x-acs-", StringComparison.OrdinalIgnoreCase))
            .Select(h => (Name: h.Key.ToLowerInvariant(), Value: h.Value.Trim()))
            .OrderBy(h => h.Name, StringComparer.Ordinal)
            .Select(h => h.Name + ":" + h.Value);
        // The client must build the same text byte for byte: POST, digest, content type and date
        // on a line each, then one name:value line per signed header, then the path with no line
        // end after it.
        string text = string.Join("\n", new[] { "POST", md5, head.Header("Content-Type") ?? "", head.Header("Date") ?? "" })
            + "\n" + string.Join("\n", signed) + "\n" + path;
        string expected = Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(service.AccessKeySecret), Encoding.UTF8.GetBytes(text)));
        // Compares the Base64 texts, not the decoded bytes; a signature of another length simply
        // counts as unequal.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature))
            ? null
            : new(403, "SignatureNotMatch", "the signature does not match");
    }
}
