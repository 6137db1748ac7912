using System.Security.Cryptography;
using System.Text;

namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string md5(string? source)
    {
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(source ?? ""));
        var text = new StringBuilder(32);
        foreach (byte b in digest) text.Append(b.ToString("x2"));
        return text.ToString().PadLeft(32, '0');
    }

    // scripts call the file helpers, so they read only where scripts may: the data folder and the packaged content

    /// <summary>MD5 of the file's bytes as 32 lower-case hex digits; null and an error line when unreadable.</summary>
    public static string? md5file(string? file)
    {
        try
        {
            using var stream = File.OpenRead(ScriptFolders.Readable(file));
            return System.Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugEx.LogError("md5file() fail, error:" + e.Message);
            return null;
        }
    }

    /// <summary>The file length in bytes; 0 and an error line when the file cannot be read.</summary>
    public static long getFileSize(string? path)
    {
        try { return new FileInfo(ScriptFolders.Readable(path)).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugEx.LogError("getFileSize() fail, error:" + e.Message);
            return 0;
        }
    }

    /// <summary>The whole file as text; null and an error line when it cannot be read.</summary>
    public static string? GetFileText(string? path)
    {
        try { return File.ReadAllText(ScriptFolders.Readable(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugEx.LogError("GetFileText() fail, error:" + e.Message);
            return null;
        }
    }
}
