using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The process-wide configuration record: build constants, run-time flags the scripts and the host change,
/// server addresses, connection and login state, and the identity values of outside services.
/// Identity values, keys, passwords and host names come from <see cref="AppConfig"/>, never from code.
/// </summary>
public static class AppConst
{
    // display and timing
    public const int InnerWidth = 1334;
    public const int InnerHeight = 750;
    public const int OuterWidth = 1728;
    public const int OuterHeight = 1000;
    public const int GameFrameRate = 30;
    public const int TimerInterval = 1;

    // build switches
    public const bool DebugMode = false;
    public const bool AssetDebugMode = false;
    public const bool UpdateMode = true;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = true;
    public const bool BuildOptionDevelopment = false;

    // stage, channel and area
    public const CNStageEnum StageID = CNStageEnum.Official;
    public const ChannelIDEnum ChannelID = ChannelIDEnum.CNChannel;
    public const AreaEnum Area = AreaEnum.CN;
    public const CNChannelSdkEnum CNChanenlSdk = CNChannelSdkEnum.Juhe;
    public const CNSettingCustomer SettingCustomerBtn = CNSettingCustomer.Show;

    // folder, bundle and file names
    public const string AppName = "Emberveil";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".emberveil";
    public const string AssetDir = "StreamingAssets";
    public const string ManifestBundleName = "StreamingAssets";
    public const string LuaTempDir = "Lua/";
    public const string UITempDir = "UI/";
    public const string IslandTempDir = "Island/";
    public const string ShaderTempDir = "Model/Shader/Shader_CX/";
    public const string ModelTempDir = "Model/";
    public const string VersionsFileName = "versions.txt";
    public const string AssetsFileName = "files.txt";
    public const string VersionFileName = "version.txt";
    public const string LocalVersionFileName = "localversion.txt";

    // version numbers of the build
    public static readonly int AppVersionCodeAndroid = 1;
    public static readonly string ResVersionNameAndroid = "1.0.51";
    public static readonly int SvnVersionCodeAndroid = 60354;
    public static readonly int AppVersionCodeIOS = 10;
    public static readonly string ResVersionNameIOS = "1.0.30";
    public static readonly int SvnVersionCodeIOS = 121;
    public static readonly int AppVersionCodePC = 1;
    public static readonly string ResVersionNamePC = "1.0.42";
    public static readonly int SvnVersionCodePC = 34531;

    public const int AndroidBundleVersionCode = 1;
    public const string IOSBuildingId = "5";

    // server addresses (hosts from configuration)
    const string WebApiPath = "/cnprd/orrin_api2.php";
    const string TestWebApiPath = "/emberveil/cnprd/orrin_api2.php";
    const string TestPatchsPath = "/emberveil/ios_orrincnprd/Patchs/";

    // Members that come from settings read the catalogue's typed values; the catalogue says which are
    // secret and what the scripts may do with them. Read-only ones have no setter, hidden ones are internal.
    public static string WebUrlCN => Or(ConfigCatalogue.WebUrlCN.Value,
        (ConfigCatalogue.ContentServiceTls.Value ? "https" : "http") + "://" + ConfigCatalogue.ContentServiceHost.Value
        + ":" + ConfigCatalogue.ContentServicePort.Value + WebApiPath);
    public static string TestWebUrl => Or(ConfigCatalogue.TestWebUrl.Value, TestBase + TestWebApiPath);
    /// <summary>
    /// The content endpoint of this run: the configured one, unless the launch switched the run to
    /// <see cref="TestWebUrl"/> (read-only to scripts).
    /// </summary>
    public static string WebUrl { get => HostSession.Current.ContentEndpoint ?? WebUrlCN; set => HostSession.Current.ContentEndpoint = value; }
    public static string PatchsUpdatePath => Or(ConfigCatalogue.PatchsUpdatePath.Value, TestBase + TestPatchsPath);
    public static string PatchsOutPath => ConfigCatalogue.PatchsOutPath.Value;
    /// <summary>Worker threads of the patch unpack (it starts at most one per processor); 0 (or less): the unpack runs on the frame.</summary>
    public static int UnpackThreads => Math.Max(0, ConfigCatalogue.UnpackThreads.Value);
    /// <summary>Milliseconds of each frame the frame-bound unpack may spend; 0 (or less): one entry per frame.</summary>
    public static int UnpackFrameBudgetMs => Math.Max(0, ConfigCatalogue.UnpackFrameBudgetMs.Value);
    /// <summary>The sample game's test mode: it plays itself through once and quits.</summary>
    public static bool SamplePlayThrough => ConfigCatalogue.SamplePlayThrough.Value;
    static string TestBase => "http://" + ConfigCatalogue.TestContentServiceHost.Value + ":" + ConfigCatalogue.TestContentServicePort.Value;

    /// <summary>Account and gate server addresses offered to the scripts for <see cref="SocketAddress"/>.</summary>
    public static string AccountServerHost => ConfigCatalogue.AccountServerHost.Value;
    public static int AccountServerPort => ConfigCatalogue.AccountServerPort.Value;
    public static string GateServerHost => ConfigCatalogue.GateServerHost.Value;
    public static int GateServerPort => ConfigCatalogue.GateServerPort.Value;

    /// <summary>Name of the channel list of SDKs the build starts (configuration; "CNChannel" for this build).</summary>
    public static string ChannelList => ConfigCatalogue.ChannelList.Value;

    // run-time flags
    public static bool AdsTestMode { get => HostSession.Current.Flags.AdsTestMode; set => HostSession.Current.Flags.AdsTestMode = value; }
    public static bool IsUseLebian { get => HostSession.Current.Flags.IsUseLebian; set => HostSession.Current.Flags.IsUseLebian = value; }
    /// <summary>The on-screen error panel collects and shows logged errors (a setting; read-only for the scripts).</summary>
    public static bool ErrorMessage => ConfigCatalogue.ErrorMessage.Value;
    /// <summary>The script debugger may open outside the editor variant (a setting; internal: never on the scripts' surface).</summary>
    internal static bool ScriptDebugger => ConfigCatalogue.ScriptDebugger.Value;
    public static bool IsSwitchChs { get => HostSession.Current.Flags.IsSwitchChs; set => HostSession.Current.Flags.IsSwitchChs = value; }
    public static bool DebugGameMode { get => HostSession.Current.Flags.DebugGameMode; set => HostSession.Current.Flags.DebugGameMode = value; }
    public static bool LogVerbose { get => HostSession.Current.Flags.LogVerbose; set => HostSession.Current.Flags.LogVerbose = value; }
    public static readonly bool OpenCheckVersion = true;
    public static bool AppsFlyerDebugMode { get => HostSession.Current.Flags.AppsFlyerDebugMode; set => HostSession.Current.Flags.AppsFlyerDebugMode = value; }
    public static bool ExportObbFile { get => HostSession.Current.Flags.ExportObbFile; set => HostSession.Current.Flags.ExportObbFile = value; }
    public static bool EnableKeyStore { get => HostSession.Current.Flags.EnableKeyStore; set => HostSession.Current.Flags.EnableKeyStore = value; }
    public static bool QQSandBox { get => HostSession.Current.Flags.QQSandBox; set => HostSession.Current.Flags.QQSandBox = value; }
    /// <summary>Bundle name-header scrambling; read-only for the scripts, set by configuration.</summary>
    public static bool AssetBundleEncrypt => ConfigCatalogue.AssetBundleEncrypt.Value;
    /// <summary>The one-byte key of the bundle name header (a secret setting; host code only).</summary>
    internal static byte AssetBundleEncryptKey => ConfigCatalogue.AssetBundleEncryptKey.Value;
    public static bool isLoadComplete { get => HostSession.Current.Flags.isLoadComplete; set => HostSession.Current.Flags.isLoadComplete = value; }
    public static bool isPbComplete { get => HostSession.Current.Flags.isPbComplete; set => HostSession.Current.Flags.isPbComplete = value; }
    public static bool ShowDebugMode { get => HostSession.Current.Flags.ShowDebugMode; set => HostSession.Current.Flags.ShowDebugMode = value; }
    public static bool ShowLoginInfo { get => HostSession.Current.Flags.ShowLoginInfo; set => HostSession.Current.Flags.ShowLoginInfo = value; }
    public static bool OpenPayMode { get => HostSession.Current.Flags.OpenPayMode; set => HostSession.Current.Flags.OpenPayMode = value; }
    public static bool GooglePlayConnectState { get => HostSession.Current.Flags.GooglePlayConnectState; set => HostSession.Current.Flags.GooglePlayConnectState = value; }
    public static bool EnterGame { get => HostSession.Current.Flags.EnterGame; set => HostSession.Current.Flags.EnterGame = value; }

    // connection and login state
    public static string SocketAddress { get => HostSession.Current.Connection.SocketAddress; set => HostSession.Current.Connection.SocketAddress = value; }
    public static int SocketPort { get => HostSession.Current.Connection.SocketPort; set => HostSession.Current.Connection.SocketPort = value; }
    public static LoginTypeEnum LoginType { get => HostSession.Current.Connection.LoginType; set => HostSession.Current.Connection.LoginType = value; }
    public static int AccountConnectStart { get => HostSession.Current.Connection.AccountConnectStart; set => HostSession.Current.Connection.AccountConnectStart = value; }
    public static int GateConnectStart { get => HostSession.Current.Connection.GateConnectStart; set => HostSession.Current.Connection.GateConnectStart = value; }
    public static int AccountReConnectCount { get => HostSession.Current.Connection.AccountReConnectCount; set => HostSession.Current.Connection.AccountReConnectCount = value; }
    public static int GateReConnectCount { get => HostSession.Current.Connection.GateReConnectCount; set => HostSession.Current.Connection.GateReConnectCount = value; }
    public static int ConnectIndex { get => HostSession.Current.Connection.ConnectIndex; set => HostSession.Current.Connection.ConnectIndex = value; }
    public static bool Reconnecting { get => HostSession.Current.Connection.Reconnecting; set => HostSession.Current.Connection.Reconnecting = value; }
    public static bool ReceiveRequestEnterGame { get => HostSession.Current.Connection.ReceiveRequestEnterGame; set => HostSession.Current.Connection.ReceiveRequestEnterGame = value; }
    public static AccountLoginStepEnum AccountLoginState { get => HostSession.Current.Connection.AccountLoginState; set => HostSession.Current.Connection.AccountLoginState = value; }
    public static GateLoginStepEnum GateLoginState { get => HostSession.Current.Connection.GateLoginState; set => HostSession.Current.Connection.GateLoginState = value; }

    // identity values of outside services (configuration)
    public static string BuglyAppIDForAndroid => ConfigCatalogue.BuglyAppIDForAndroid.Value;
    public static string BuglyAppIDForiOS => ConfigCatalogue.BuglyAppIDForiOS.Value;
    public static string BuglyAppIDForPC => ConfigCatalogue.BuglyAppIDForPC.Value;
    internal static string AppsFlyer_Dev_Key => ConfigCatalogue.AppsFlyer_Dev_Key.Value;
    public static string GoogleAdsIdForAndroid => ConfigCatalogue.GoogleAdsIdForAndroid.Value;
    public static string GoogleAdsIdForIOS => ConfigCatalogue.GoogleAdsIdForIOS.Value;
    public static string GoogleAdsIdForAndroidTest => ConfigCatalogue.GoogleAdsIdForAndroidTest.Value;
    public static string GoogleAdsIdForIOSTest => ConfigCatalogue.GoogleAdsIdForIOSTest.Value;
    public static string TopOnAdsAppId => ConfigCatalogue.TopOnAdsAppId.Value;
    internal static string TopOnAdsAppKey => ConfigCatalogue.TopOnAdsAppKey.Value;
    public static string GoogleRequestIdToken { get => ConfigCatalogue.GoogleRequestIdToken.Value; set => ConfigCatalogue.GoogleRequestIdToken.Value = value; }
    public static string VantorAppID { get => ConfigCatalogue.VantorAppID.Value; set => ConfigCatalogue.VantorAppID.Value = value; }
    internal static string VantorAppKey => ConfigCatalogue.VantorAppKey.Value;
    public static string VantorAppCNID { get => ConfigCatalogue.VantorAppCNID.Value; set => ConfigCatalogue.VantorAppCNID.Value = value; }
    internal static string VantorAppCNKey => ConfigCatalogue.VantorAppCNKey.Value;
    public static string VantorAppCNChannelID { get => ConfigCatalogue.VantorAppCNChannelID.Value; set => ConfigCatalogue.VantorAppCNChannelID.Value = value; }
    internal static string VantorAppCNChannelKey => ConfigCatalogue.VantorAppCNChannelKey.Value;
    public static string WechatLoginAppID { get => ConfigCatalogue.WechatLoginAppID.Value; set => ConfigCatalogue.WechatLoginAppID.Value = value; }
    internal static string WechatLoginAppkey => ConfigCatalogue.WechatLoginAppkey.Value;
    public static string WechatLoginAppChannelID { get => ConfigCatalogue.WechatLoginAppChannelID.Value; set => ConfigCatalogue.WechatLoginAppChannelID.Value = value; }
    internal static string WechatLoginAppChannelkey => ConfigCatalogue.WechatLoginAppChannelkey.Value;
    public static string QQLoginAppID { get => ConfigCatalogue.QQLoginAppID.Value; set => ConfigCatalogue.QQLoginAppID.Value = value; }
    internal static string QQLoginAppKey => ConfigCatalogue.QQLoginAppKey.Value;
    public static string QQLoginAppChannelID { get => ConfigCatalogue.QQLoginAppChannelID.Value; set => ConfigCatalogue.QQLoginAppChannelID.Value = value; }
    internal static string QQLoginAppChannelKey => ConfigCatalogue.QQLoginAppChannelKey.Value;
    internal static string PhoneLoginAppKey => ConfigCatalogue.PhoneLoginAppKey.Value;
    internal static string PhoneLoginAppChannelKey => ConfigCatalogue.PhoneLoginAppChannelKey.Value;
    internal static string AliAuthSDK => ConfigCatalogue.AliAuthSDK.Value;
    public static string WechatPayAppID { get => ConfigCatalogue.WechatPayAppID.Value; set => ConfigCatalogue.WechatPayAppID.Value = value; }
    internal static string WechatPayAppkey => ConfigCatalogue.WechatPayAppkey.Value;
    public static string QQAppId { get => ConfigCatalogue.QQAppId.Value; set => ConfigCatalogue.QQAppId.Value = value; }
    public static string QQOpenId { get => HostSession.Current.Tokens.QQOpenId; set => HostSession.Current.Tokens.QQOpenId = value; }
    public static string QQOpenKey { get => HostSession.Current.Tokens.QQOpenKey; set => HostSession.Current.Tokens.QQOpenKey = value; }
    public static string QQPfKey { get => HostSession.Current.Tokens.QQPfKey; set => HostSession.Current.Tokens.QQPfKey = value; }
    public static string VantorBBSUrl { get => ConfigCatalogue.VantorBBSUrl.Value; set => ConfigCatalogue.VantorBBSUrl.Value = value; }
    public static string WechatLink { get => ConfigCatalogue.WechatLink.Value; set => ConfigCatalogue.WechatLink.Value = value; }
    public static string IOSChannelCNChannel { get => ConfigCatalogue.IOSChannelCNChannel.Value; set => ConfigCatalogue.IOSChannelCNChannel.Value = value; }
    public static string FCMToken { get => HostSession.Current.Tokens.FCMToken; set => HostSession.Current.Tokens.FCMToken = value; }
    public static string accessKeyId => ConfigCatalogue.accessKeyId.Value;
    internal static string accessKey => ConfigCatalogue.accessKey.Value;
    internal static string ZipPassWord => ConfigCatalogue.ZipPassWord.Value;

    // the bounds of a game server connection, for the host only
    internal static int SocketMaxFrameBytes => ConfigCatalogue.SocketMaxFrameBytes.Value;
    internal static int SocketMaxQueuedMessages => ConfigCatalogue.SocketMaxQueuedMessages.Value;
    internal static int SocketMaxQueuedBytes => ConfigCatalogue.SocketMaxQueuedBytes.Value;
    internal static int SocketMaxHeldBytes => ConfigCatalogue.SocketMaxHeldBytes.Value;
    internal static int WebSocketMaxHeldBytes => ConfigCatalogue.WebSocketMaxHeldBytes.Value;

    /// <summary>Free space the unpack leaves on the data folder's disk, in MiB; for the host only.</summary>
    internal static int UnzipFreeSpaceMarginMiB => ConfigCatalogue.UnzipFreeSpaceMarginMiB.Value;

    /// <summary>How often an unattended run confirms the same error window; for the player only.</summary>
    internal static int AutomationErrorRetries => ConfigCatalogue.AutomationErrorRetries.Value;

    // the bounds of the script runtime, for the host only
    internal static int ScriptCallTimeLimitSeconds => ConfigCatalogue.ScriptCallTimeLimitSeconds.Value;
    internal static int ScriptMemoryLimitMiB => ConfigCatalogue.ScriptMemoryLimitMiB.Value;

    /// <summary>Preference key the scripts use to remember the first start.</summary>
    public static string FirstStartUpKey = "FirstStartUpKey";

    // derived from the platform and the inspector flags of the entry component
    public static bool AssetPathMode => Application.IsEditor && EntryFlags.AssetPathMode;
    public static bool StartGuide => !Application.IsEditor || EntryFlags.StartGuide;
    public static bool DebugInfo => EntryFlags.DebugInfo;
    public static bool EditorVersionCN => Application.IsEditor && EntryFlags.VersionCN;
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;
    /// <summary>True on every platform except Android (the value is the inverse of the name).</summary>
    public static bool IsAndroidPlatform => Application.Platform != RuntimePlatform.Android;

    /// <summary>Resets the run-time state holders; the connection start indices are kept.</summary>
    public static void Init() => HostSession.Current.ResetForLogin();

    internal static void ApplyConfig(AppConfig config)
    {
        ConfigCatalogue.Fill(config);
        HostSession.Current.ContentEndpoint = null;
    }

    static string Or(string given, string built) => string.IsNullOrEmpty(given) ? built : given;
}
