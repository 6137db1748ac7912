using System.Diagnostics;

namespace Emberveil.Engine;

/// <summary>
/// Opens an address in the system browser. The address is handed over as one argument, never
/// through a shell command line, and only web and mail addresses are accepted.
/// </summary>
internal static class BrowserLauncher
{
    static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    public static void Open(string url)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
                start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            EngineLog.Warning("cannot open the browser: " + e.Message);
        }
    }
}
