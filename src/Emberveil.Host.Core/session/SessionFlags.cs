namespace Emberveil.Host;

/// <summary>
/// The switches of one run: the scripts' progress and display switches, what the SDK reported (the download
/// accelerator's channel, the store's connection) and the build's own switches. Read through <see cref="AppConst"/>.
/// </summary>
public sealed class SessionFlags
{
    // set by the SDK and its wrappers
    public bool IsUseLebian;
    public bool GooglePlayConnectState;
    public bool AdsTestMode;
    public bool AppsFlyerDebugMode;
    public bool QQSandBox;
    public bool OpenPayMode = true;

    // the build's switches
    public bool LogVerbose;
    public bool ExportObbFile;
    public bool EnableKeyStore = true;

    // the scripts' progress and switches
    public bool EnterGame;
    public bool isLoadComplete;
    public bool isPbComplete;
    public bool ShowDebugMode;
    public bool ShowLoginInfo;
    public bool IsSwitchChs;
    public bool DebugGameMode;

    /// <summary>The scripts' progress starts again; their display switches and the SDK's reports stay.</summary>
    public void ResetForLogin()
    {
        isLoadComplete = false;
        isPbComplete = false;
        EnterGame = false;
    }
}
