using System.Runtime.InteropServices;

namespace Emberveil.Host;

/// <summary>
/// The process's command line, URL encoding and the window functions of the Windows user-interface library.
/// On Linux and macOS the window functions return 0 or false and call nothing.
/// </summary>
public partial class WebSocketManager
{
    public const int SW_HIDE = 0;
    public const int SW_MAXIMIZE = 3;
    public const int SW_SHOW = 5;
    public const int SW_MINIMIZE = 6;
    public const int SW_RESTORE = 9;

    /// <summary>The standard form encoding of web requests ("+" for a space).</summary>
    public static string UrlEncode(string? str) => System.Net.WebUtility.UrlEncode(str ?? "");

    /// <summary>Replaces the process's arguments (tests); the player's own command line otherwise.</summary>
    public static string[]? CommandLineArgs { get; set; }

    // the scripts see the command line without the values of secret "--set" settings
    public static string GetCommendLine() => string.Join(" ", GetCommendLineArgs());

    public static string[] GetCommendLineArgs() => AppConfig.WithoutSecrets(CommandLineArgs ?? Environment.GetCommandLineArgs());

    public void OutputConsoleMsg(string? msg) { }
    public void SetGameVisible(bool visible) { }
    public void BringToTop() { }

    public static IntPtr FindWindow(string? lpszClass, string? lpszTitle) =>
        OperatingSystem.IsWindows() ? User32.FindWindowW(lpszClass, lpszTitle) : IntPtr.Zero;

    public static bool ShowWindow(IntPtr hwnd, int nCmdShow) => OperatingSystem.IsWindows() && User32.ShowWindow(hwnd, nCmdShow);

    public static bool ShowWindowAsync(IntPtr hWnd, int nCmdShow) => OperatingSystem.IsWindows() && User32.ShowWindowAsync(hWnd, nCmdShow);

    public static bool SetForegroundWindow(IntPtr hWnd) => OperatingSystem.IsWindows() && User32.SetForegroundWindow(hWnd);

    static class User32
    {
        [DllImport("user32.dll", CharSet = CharSet.Unicode)]
        public static extern IntPtr FindWindowW(string? lpClassName, string? lpWindowName);

        [DllImport("user32.dll")]
        public static extern bool ShowWindow(IntPtr hWnd, int nCmdShow);

        [DllImport("user32.dll")]
        public static extern bool ShowWindowAsync(IntPtr hWnd, int nCmdShow);

        [DllImport("user32.dll")]
        public static extern bool SetForegroundWindow(IntPtr hWnd);
    }
}
