using System.Security.Cryptography;

namespace Emberveil.Content;

/// <summary>MD5 of a file as 32 lower-case hexadecimal digits, the form every content record uses.</summary>
public static class FileDigest
{
    public static string Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
