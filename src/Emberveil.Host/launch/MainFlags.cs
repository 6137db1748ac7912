namespace Emberveil.Host;

/// <summary>The inspector flags of the live <see cref="Main"/>, or their scene defaults when there is none yet.</summary>
static class MainFlags
{
    public static bool AssetPathMode => Main.Instance?._AssetPathMode ?? true;
    public static bool DebugInfo => Main.Instance?._DebugInfo ?? true;
    public static bool StartGuide => Main.Instance?._StartGuide ?? false;
    public static bool VersionCN => Main.Instance?._VersionCN ?? false;
}
