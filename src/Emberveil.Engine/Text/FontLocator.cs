using System.Diagnostics;

namespace Emberveil.Engine;

/// <summary>Finds a font file on this machine that can show Chinese text.</summary>
public static class FontLocator
{
    /// <summary>
    /// Environment variable naming a font file to use before any search: the product's name in capitals + "_FONT";
    /// null before the player has named the product.
    /// </summary>
    public static string? PathVariable =>
        string.IsNullOrEmpty(Application.ProductName) ? null : Application.ProductName.ToUpperInvariant() + "_FONT";

    /// <summary>Well-known places, preferred first (Debian/Ubuntu packages, Fedora, Windows, macOS).</summary>
    public static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\msyh.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    };

    /// <summary>The configured file if it exists, else a fonts folder next to the program, the known files, then fontconfig.</summary>
    public static string? Find(string? configuredPath = null)
    {
        foreach (var candidate in new[] { configuredPath, PathVariable is { } name ? Environment.GetEnvironmentVariable(name) : null })
            if (!string.IsNullOrEmpty(candidate) && File.Exists(candidate)) return candidate;

        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (Directory.Exists(shipped))
            foreach (var f in Directory.EnumerateFiles(shipped).Order())
                if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ||
                    f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) return f;

        foreach (var f in KnownFiles) if (File.Exists(f)) return f;
        return FromFontconfig();
    }

    /// <summary>Asks fontconfig for any font covering Chinese; absent or slow fontconfig gives null.</summary>
    static string? FromFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-list", ":lang=zh file")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p == null) return null;
            var outputTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var files = outputTask.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Trim().TrimEnd(':').Trim()).Where(File.Exists).ToList();
            return files.FirstOrDefault(f => f.Contains("microhei", StringComparison.OrdinalIgnoreCase))
                ?? files.FirstOrDefault(f => f.Contains("Sans", StringComparison.OrdinalIgnoreCase) && f.Contains("CJK", StringComparison.OrdinalIgnoreCase))
                ?? files.FirstOrDefault();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
