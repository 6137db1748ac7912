using Emberveil.Engine;

namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>True unless the device reports no network.</summary>
    public static bool NetAvailable => DeviceInfo.Network != NetworkKind.None;

    /// <summary>True when the device reports a local-area (Wi-Fi) connection.</summary>
    public static bool IsWifi => DeviceInfo.Network == NetworkKind.LocalArea;

    public static void CopyToClipboard(string? text) => Application.ClipboardText = text ?? "";

    public static string PastFromClipboard() => Application.ClipboardText;

    public static float GetInputAxisMouseScrollWheel() => Input.GetAxis("Mouse ScrollWheel");
    public static float GetInputAxisMouseX() => Input.GetAxis("Mouse X");
    public static float GetInputAxisMouseY() => Input.GetAxis("Mouse Y");

    /// <summary>Asks the platform bridge for an in-game web view; nothing without a bridge.</summary>
    public static void OpenUrlWithWebview(string? url)
    {
        if (url == null) return;
        SDKManager.ExistingInstance?._SDKBase?.OpenUrlWithWebview(url);
    }

    /// <summary>Normalized time of the animator's current state on layer 0; 0 without an animator.</summary>
    public static float GetAnimatorNormalizedTime(object? animator) => AnimatorTime.Of(animator);
}
