using System.Text;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The bundle name header: a bundle file may start with its own bundle name, each byte combined by
/// exclusive-or with a one-byte key, so it no longer starts like a bundle. Loads only skip the header's
/// length. Switched by <see cref="AppConst.AssetBundleEncrypt"/>; the key is the setting
/// "AssetBundleEncryptKey".
/// </summary>
public static class AssetBundleEncryption
{
    /// <summary>The header key (a secret setting, so packaging and inspection tools agree on it; host code only).</summary>
    internal static byte key => AppConst.AssetBundleEncryptKey;

    /// <summary>The bytes to skip before the bundle: the header length when the switch is on, else 0.</summary>
    public static ulong GetHeadOffset(string bundleName)
    {
        if (!AppConst.AssetBundleEncrypt || string.IsNullOrEmpty(bundleName)) return 0;
        // bundle names are single-byte text, so this equals the character count; the byte count keeps
        // loads right for any other name too
        return (ulong)NameBytes(bundleName).Length;
    }

    /// <summary>Opens the file of bundle <paramref name="bundleName"/>, its header skipped; none when it cannot be read.</summary>
    public static AssetBundle? LoadBundleFile(string path, string bundleName) => AssetBundle.LoadFromFile(path, GetHeadOffset(bundleName));

    /// <summary>Adds the header to the packaged bundle file <paramref name="abName"/> unless it has it.</summary>
    public static void EncryptAssetBundle(string abName)
    {
        if (!AppConst.AssetBundleEncrypt) return;
        var path = PackagedFile(abName);
        if (path != null) EncryptAssetBundleFile(path, abName);
    }

    /// <summary>Removes the header from the packaged bundle file <paramref name="abName"/> if it has it.</summary>
    public static void DecryptAssetBundle(string abName)
    {
        if (!AppConst.AssetBundleEncrypt) return;
        var path = PackagedFile(abName);
        if (path != null) DecryptAssetBundleFile(path, abName);
    }

    /// <summary>
    /// Adds the header of bundle name <paramref name="abName"/> to the file at <paramref name="filePath"/>
    /// (any folder; for the content tool). Does nothing when the switch is off or the header is there;
    /// true when the file was rewritten.
    /// </summary>
    public static bool EncryptAssetBundleFile(string filePath, string abName)
    {
        if (!AppConst.AssetBundleEncrypt) return false;
        if (!File.Exists(filePath)) { DebugEx.LogError("AB文件路径错误: " + filePath); return false; }
        var content = File.ReadAllBytes(filePath);
        if (HasHeader(content, abName, key)) return false;
        var header = MakeHeader(abName, key);
        // whole or not at all: a torn write would leave a bundle that no longer opens
        AtomicFile.Write(filePath, s =>
        {
            s.Write(header);
            s.Write(content);
        });
        return true;
    }

    /// <summary>Removes the header from the file if it carries it; true when the file was rewritten.</summary>
    public static bool DecryptAssetBundleFile(string filePath, string abName)
    {
        if (!AppConst.AssetBundleEncrypt) return false;
        if (!File.Exists(filePath)) { DebugEx.LogError("AB文件路径错误: " + filePath); return false; }
        var content = File.ReadAllBytes(filePath);
        if (!HasHeader(content, abName, key)) return false;
        int skip = NameBytes(abName).Length;
        AtomicFile.Write(filePath, s => s.Write(content, skip, content.Length - skip));
        return true;
    }

    /// <summary>The header for a bundle name under a key.</summary>
    public static byte[] MakeHeader(string abName, byte headerKey)
    {
        var bytes = NameBytes(abName);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= headerKey;
        return bytes;
    }

    /// <summary>Whether the content starts with the header of this bundle name (a shorter file has none).</summary>
    public static bool HasHeader(ReadOnlySpan<byte> content, string abName, byte headerKey)
    {
        var name = NameBytes(abName);
        if (content.Length < name.Length) return false;
        for (int i = 0; i < name.Length; i++)
            if ((byte)(content[i] ^ headerKey) != name[i]) return false;
        return true;
    }

    // the platform's default text encoding (UTF-8 here)
    static byte[] NameBytes(string abName) => Encoding.Default.GetBytes(abName ?? "");

    /// <summary>The file in the packaged content folder, with this machine's separators; null when missing or outside.</summary>
    static string? PackagedFile(string abName)
    {
        string root = Path.GetFullPath(Application.StreamingAssetsPath);
        string path = Path.Combine(root, (abName ?? "").Replace('/', Path.DirectorySeparatorChar).Replace('\\', Path.DirectorySeparatorChar));
        string full = Path.GetFullPath(path);
        bool inside = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside || !File.Exists(full))
        {
            DebugEx.LogError("AB文件路径错误: " + path);
            return null;
        }
        return full;
    }
}
