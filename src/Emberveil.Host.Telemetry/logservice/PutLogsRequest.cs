using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using K4os.Compression.LZ4;

namespace Emberveil.Host;

/// <summary>
/// One signed PutLogs request: the compressed body and its headers. The signature covers the verb, the body's
/// MD5, the content type, the date, the sorted "x-log-"/"x-acs-" headers and the resource path.
/// </summary>
public sealed class PutLogsRequest
{
    public const string ContentType = "application/x-protobuf";
    public const string ApiVersion = "0.6.0";

    public required string Path { get; init; }
    public required byte[] Body { get; init; }
    /// <summary>Every header to send except Host and Content-Length, Authorization included.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }

    public static PutLogsRequest Build(string logStore, LogGroupRecord record, string accessKeyId, string accessKeySecret, DateTime utcNow)
    {
        var raw = LogGroupWriter.Write(record);
        var body = Compress(raw);
        string md5 = Convert.ToHexString(MD5.HashData(body));
        string date = utcNow.ToString("r", CultureInfo.InvariantCulture);
        string path = "/logstores/" + logStore + "/shards/lb";
        var logHeaders = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["x-log-apiversion"] = ApiVersion,
            ["x-log-bodyrawsize"] = raw.Length.ToString(CultureInfo.InvariantCulture),
            ["x-log-compresstype"] = "lz4",
            ["x-log-signaturemethod"] = "hmac-sha1",
        };
        string canonical = string.Join("\n", logHeaders.Select(h => h.Key + ":" + h.Value.Trim()));
        string toSign = "POST\n" + md5 + "\n" + ContentType + "\n" + date + "\n" + canonical + "\n" + path;
        using var hmac = new HMACSHA1(Encoding.UTF8.GetBytes(accessKeySecret));
        string signature = Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(toSign)));
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Date", date),
            new("Content-Type", ContentType),
            new("Content-MD5", md5),
        };
        headers.AddRange(logHeaders);
        headers.Add(new("Authorization", "LOG " + accessKeyId + ":" + signature));
        return new PutLogsRequest { Path = path, Body = body, Headers = headers };
    }

    /// <summary>LZ4 raw block: no frame, no size prefix (the raw size travels in "x-log-bodyrawsize").</summary>
    static byte[] Compress(byte[] raw)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
        int n = LZ4Codec.Encode(raw, 0, raw.Length, target, 0, target.Length);
        return target.AsSpan(0, n).ToArray();
    }
}
