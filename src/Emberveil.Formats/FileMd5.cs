using System.Security.Cryptography;
using Emberveil.Engine;

namespace Emberveil.Formats;

/// <summary>MD5 of a whole file as 32 lower-case hexadecimal digits.</summary>
public static class FileMd5
{
    public static string Compute(string path)
    {
        // a large sequential buffer keeps the digest close to the disk's speed
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string Compute(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Whether the file exists and its digest equals <paramref name="md5"/> exactly (letter case matters).
    /// A file that cannot be read is logged and does not match.
    /// </summary>
    public static bool Matches(string path, string? md5)
    {
        try
        {
            return File.Exists(path) && Compute(path) == md5;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }
}
