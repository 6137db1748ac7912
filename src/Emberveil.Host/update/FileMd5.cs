using System.Security.Cryptography;

namespace Emberveil.Host;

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
}
