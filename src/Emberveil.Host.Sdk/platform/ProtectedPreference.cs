using System.Security.Cryptography;
using System.Text;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// A preference value kept sealed with AES-GCM under a per-installation key file beside the preference store
/// (owner-only where the system has file modes). It keeps the value from casual reading and from copies of the
/// preference file alone; it does not keep it from the same user, who can read the key file too. Stored values
/// start with "v1:"; a value stored in the clear before is still read and then stored sealed; a value that
/// cannot be opened reads as empty.
/// </summary>
public static class ProtectedPreference
{
    public const string Prefix = "v1:";
    public const string KeyFileName = "prefs.key";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;

    public static string KeyFilePath => Path.Combine(Path.GetDirectoryName(Preferences.FilePath) ?? Application.PersistentDataPath, KeyFileName);

    public static void Set(string key, string value)
    {
        var sealedValue = Seal(key, value);
        if (sealedValue != null) Preferences.SetString(key, sealedValue);
    }

    public static string Get(string key)
    {
        var stored = Preferences.GetString(key, "");
        if (stored.Length == 0) return "";
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal))
        {
            Set(key, stored);
            return stored;
        }
        return Open(key, stored) ?? "";
    }

    static string? Seal(string key, string value)
    {
        var secret = ReadKey(create: true);
        if (secret == null) return null;
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var plain = Encoding.UTF8.GetBytes(value);
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        using (var aes = new AesGcm(secret, TagSize))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(key));
        nonce.CopyTo(sealedBytes, 0);
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    static string? Open(string key, string stored)
    {
        var secret = ReadKey(create: false);
        if (secret == null) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(stored[Prefix.Length..]); }
        catch (FormatException) { return Spoiled(key); }
        if (bytes.Length < NonceSize + TagSize) return Spoiled(key);
        var plain = new byte[bytes.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(secret, TagSize);
            aes.Decrypt(bytes.AsSpan(0, NonceSize), bytes.AsSpan(NonceSize, plain.Length), bytes.AsSpan(NonceSize + plain.Length), plain, Encoding.UTF8.GetBytes(key));
        }
        catch (CryptographicException) { return Spoiled(key); }
        return Encoding.UTF8.GetString(plain);
    }

    static string? Spoiled(string key)
    {
        DebugEx.LogWarning("the protected preference " + key + " cannot be opened and reads as empty");
        return null;
    }

    static byte[]? ReadKey(bool create)
    {
        var path = KeyFilePath;
        try
        {
            if (File.Exists(path))
            {
                var key = File.ReadAllBytes(path);
                if (key.Length == KeySize) return key;
                if (!create) return null;
            }
            else if (!create) return null;
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(path, options)) stream.Write(fresh);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogWarning("the preference key file cannot be used: " + e.Message);
            return null;
        }
    }
}
