namespace Emberveil.Engine;

/// <summary>Turns file:// addresses, packaged-content (jar:file://...!/) addresses and absolute paths into file paths.</summary>
internal static class LocalAddress
{
    public static bool TryGetPath(string url, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(url)) return false;
        if (url.StartsWith("jar:file://", StringComparison.OrdinalIgnoreCase))
        {
            // a packaged archive address; here the archive is a real folder
            var inner = StripQuery(url["jar:file://".Length..]);
            int bang = inner.IndexOf("!/", StringComparison.Ordinal);
            path = bang < 0 ? inner : Path.Combine(inner[..bang], inner[(bang + 2)..]);
            path = Uri.UnescapeDataString(path);
            return true;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
            else path = Uri.UnescapeDataString(StripQuery(url[5..].TrimStart('/').Insert(0, "/")));
            return true;
        }
        if (url.Contains("://")) return false;
        if (!Path.IsPathRooted(url)) return false;
        // cache-defeating parameters ("?r=1") mean nothing to a file
        path = File.Exists(url) ? url : StripQuery(url);
        return true;
    }

    static string StripQuery(string text)
    {
        int q = text.IndexOf('?');
        return q < 0 ? text : text[..q];
    }
}
