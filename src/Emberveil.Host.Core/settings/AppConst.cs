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

    public static string WebUrlCN => _WebUrlCN;
    static string _WebUrlCN = "";
    public static string TestWebUrl => _TestWebUrl;
    static string _TestWebUrl = "";
    /// <summary>The endpoint in use; the launch may switch it to <see cref="TestWebUrl"/>.</summary>
    public static string WebUrl = "";
    public static string PatchsUpdatePath => _PatchsUpdatePath;
    static string _PatchsUpdatePath = "";
    public static string PatchsOutPath => _PatchsOutPath;
    static string _PatchsOutPath = "";
    /// <summary>Milliseconds of each frame the patch unpack may spend; 0: one entry per frame (configuration).</summary>
    public static int UnpackFrameBudgetMs => _UnpackFrameBudgetMs;
    static int _UnpackFrameBudgetMs = 8;

    /// <summary>Account and gate server addresses offered to the scripts for <see cref="SocketAddress"/>.</summary>
    public static string AccountServerHost => _AccountServerHost;
    static string _AccountServerHost = "";
    public static int AccountServerPort => _AccountServerPort;
    static int _AccountServerPort;
    public static string GateServerHost => _GateServerHost;
    static string _GateServerHost = "";
    public static int GateServerPort => _GateServerPort;
    static int _GateServerPort;

    /// <summary>Name of the channel list of SDKs the build starts (configuration; "CNChannel" for this build).</summary>
    public static string ChannelList => _ChannelList;
    static string _ChannelList = "";

    // run-time flags
    public static bool AdsTestMode = false;
    public static bool IsUseLebian = false;
    public static bool ErrorMessage = false;
    public static bool IsSwitchChs = false;
    public static bool DebugGameMode = false;
    public static bool LogVerbose = false;
    public static readonly bool OpenCheckVersion = true;
    public static bool AppsFlyerDebugMode = false;
    public static bool ExportObbFile = false;
    public static bool EnableKeyStore = true;
    public static bool QQSandBox = false;
    /// <summary>Bundle name-header scrambling; read-only for the scripts, set by configuration.</summary>
    public static bool AssetBundleEncrypt => _AssetBundleEncrypt;
    static bool _AssetBundleEncrypt;
    /// <summary>The one-byte key of the bundle name header (configuration).</summary>
    public static byte AssetBundleEncryptKey => _AssetBundleEncryptKey;
    static byte _AssetBundleEncryptKey;
    public static bool isLoadComplete = false;
    public static bool isPbComplete = false;
    public static bool ShowDebugMode = false;
    public static bool ShowLoginInfo = false;
    public static bool OpenPayMode = true;
    public static bool GooglePlayConnectState = false;
    public static bool EnterGame = false;

    // connection and login state
    public static string SocketAddress = "";
    public static int SocketPort = 0;
    public static LoginTypeEnum LoginType = LoginTypeEnum.Release;
    public static int AccountConnectStart = 0;
    public static int GateConnectStart = 200000000;
    public static int AccountReConnectCount = 0;
    public static int GateReConnectCount = 0;
    public static int ConnectIndex = 0;
    public static bool Reconnecting = false;
    public static bool ReceiveRequestEnterGame = false;
    public static AccountLoginStepEnum AccountLoginState = AccountLoginStepEnum.None;
    public static GateLoginStepEnum GateLoginState = GateLoginStepEnum.None;

    // identity values of outside services (configuration)
    public static string BuglyAppIDForAndroid => _BuglyAppIDForAndroid;
    static string _BuglyAppIDForAndroid = "";
    public static string BuglyAppIDForiOS => _BuglyAppIDForiOS;
    static string _BuglyAppIDForiOS = "";
    public static string BuglyAppIDForPC => _BuglyAppIDForPC;
    static string _BuglyAppIDForPC = "";
    public static string AppsFlyer_Dev_Key => _AppsFlyer_Dev_Key;
    static string _AppsFlyer_Dev_Key = "";
    public static string GoogleAdsIdForAndroid => _GoogleAdsIdForAndroid;
    static string _GoogleAdsIdForAndroid = "";
    public static string GoogleAdsIdForIOS => _GoogleAdsIdForIOS;
    static string _GoogleAdsIdForIOS = "";
    public static string GoogleAdsIdForAndroidTest => _GoogleAdsIdForAndroidTest;
    static string _GoogleAdsIdForAndroidTest = "";
    public static string GoogleAdsIdForIOSTest => _GoogleAdsIdForIOSTest;
    static string _GoogleAdsIdForIOSTest = "";
    public static string TopOnAdsAppId => _TopOnAdsAppId;
    static string _TopOnAdsAppId = "";
    public static string TopOnAdsAppKey => _TopOnAdsAppKey;
    static string _TopOnAdsAppKey = "";
    public static string GoogleRequestIdToken = "";
    public static string VantorAppID = "";
    public static string VantorAppKey = "";
    public static string VantorAppCNID = "";
    public static string VantorAppCNKey = "";
    public static string VantorAppCNChannelID = "";
    public static string VantorAppCNChannelKey = "";
    public static string WechatLoginAppID = "";
    public static string WechatLoginAppkey = "";
    public static string WechatLoginAppChannelID = "";
    public static string WechatLoginAppChannelkey = "";
    public static string QQLoginAppID = "";
    public static string QQLoginAppKey = "";
    public static string QQLoginAppChannelID = "";
    public static string QQLoginAppChannelKey = "";
    public static string PhoneLoginAppKey = "";
    public static string PhoneLoginAppChannelKey = "";
    public static string AliAuthSDK = "";
    public static string WechatPayAppID = "";
    public static string WechatPayAppkey = "";
    public static string QQAppId = "";
    public static string QQOpenId = "";
    public static string QQOpenKey = "";
    public static string QQPfKey = "";
    public static string VantorBBSUrl = "";
    public static string WechatLink = "";
    public static string IOSChannelCNChannel = "";
    public static string FCMToken = "";
    public static string accessKeyId => _accessKeyId;
    static string _accessKeyId = "";
    public static string accessKey => _accessKey;
    static string _accessKey = "";
    public static string ZipPassWord => _ZipPassWord;
    static string _ZipPassWord = "";

    /// <summary>Preference key the scripts use to remember the first start.</summary>
    public static string FirstStartUpKey = "FirstStartUpKey";

    static AppConst() { ApplyConfig(AppConfig.Current); }

    // derived from the platform and the inspector flags of the entry component
    public static bool AssetPathMode => Application.IsEditor && EntryFlags.AssetPathMode;
    public static bool StartGuide => !Application.IsEditor || EntryFlags.StartGuide;
    public static bool DebugInfo => EntryFlags.DebugInfo;
    public static bool EditorVersionCN => Application.IsEditor && EntryFlags.VersionCN;
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;
    /// <summary>True on every platform except Android (the value is the inverse of the name).</summary>
    public static bool IsAndroidPlatform => Application.Platform != RuntimePlatform.Android;

    /// <summary>Resets the run-time state holders; the connection start indices are kept.</summary>
    public static void Init()
    {
        isLoadComplete = false;
        isPbComplete = false;
        Reconnecting = false;
        ReceiveRequestEnterGame = false;
        EnterGame = false;
        SocketPort = 0;
        ConnectIndex = 0;
        AccountReConnectCount = 0;
        GateReConnectCount = 0;
        AccountLoginState = AccountLoginStepEnum.None;
        GateLoginState = GateLoginStepEnum.None;
        SocketAddress = "";
        LoginType = LoginTypeEnum.Release;
    }

    /// <summary>Copies the configured values in; <see cref="WebUrl"/> starts as <see cref="WebUrlCN"/> again.</summary>
    public static void ApplyConfig(AppConfig config)
    {
        string host = config.GetString("ContentServiceHost");
        string scheme = config.GetBool("ContentServiceTls") ? "https" : "http";
        string testBase = "http://" + config.GetString("TestContentServiceHost") + ":" + config.GetInt("TestContentServicePort");
        _WebUrlCN = Or(config.GetString("WebUrlCN"), scheme + "://" + host + ":" + config.GetInt("ContentServicePort") + WebApiPath);
        _TestWebUrl = Or(config.GetString("TestWebUrl"), testBase + TestWebApiPath);
        _PatchsUpdatePath = Or(config.GetString("PatchsUpdatePath"), testBase + TestPatchsPath);
        _PatchsOutPath = config.GetString("PatchsOutPath");
        _UnpackFrameBudgetMs = Math.Max(0, config.GetInt("UnpackFrameBudgetMs"));
        WebUrl = WebUrlCN;

        _AccountServerHost = config.GetString("AccountServerHost");
        _AccountServerPort = config.GetInt("AccountServerPort");
        _GateServerHost = config.GetString("GateServerHost");
        _GateServerPort = config.GetInt("GateServerPort");
        _ChannelList = config.GetString("ChannelList");
        _AssetBundleEncrypt = config.GetBool("AssetBundleEncrypt");
        _AssetBundleEncryptKey = config.GetByte("AssetBundleEncryptKey");

        _BuglyAppIDForAndroid = config.GetString("BuglyAppIDForAndroid");
        _BuglyAppIDForiOS = config.GetString("BuglyAppIDForiOS");
        _BuglyAppIDForPC = config.GetString("BuglyAppIDForPC");
        _AppsFlyer_Dev_Key = config.GetString("AppsFlyer_Dev_Key");
        _GoogleAdsIdForAndroid = config.GetString("GoogleAdsIdForAndroid");
        _GoogleAdsIdForIOS = config.GetString("GoogleAdsIdForIOS");
        _GoogleAdsIdForAndroidTest = config.GetString("GoogleAdsIdForAndroidTest");
        _GoogleAdsIdForIOSTest = config.GetString("GoogleAdsIdForIOSTest");
        _TopOnAdsAppId = config.GetString("TopOnAdsAppId");
        _TopOnAdsAppKey = config.GetString("TopOnAdsAppKey");
        GoogleRequestIdToken = config.GetString("GoogleRequestIdToken");
        VantorAppID = config.GetString("VantorAppID");
        VantorAppKey = config.GetString("VantorAppKey");
        VantorAppCNID = config.GetString("VantorAppCNID");
        VantorAppCNKey = config.GetString("VantorAppCNKey");
        VantorAppCNChannelID = config.GetString("VantorAppCNChannelID");
        VantorAppCNChannelKey = config.GetString("VantorAppCNChannelKey");
        WechatLoginAppID = config.GetString("WechatLoginAppID");
        WechatLoginAppkey = config.GetString("WechatLoginAppkey");
        WechatLoginAppChannelID = config.GetString("WechatLoginAppChannelID");
        WechatLoginAppChannelkey = config.GetString("WechatLoginAppChannelkey");
        QQLoginAppID = config.GetString("QQLoginAppID");
        QQLoginAppKey = config.GetString("QQLoginAppKey");
        QQLoginAppChannelID = config.GetString("QQLoginAppChannelID");
        QQLoginAppChannelKey = config.GetString("QQLoginAppChannelKey");
        PhoneLoginAppKey = config.GetString("PhoneLoginAppKey");
        PhoneLoginAppChannelKey = config.GetString("PhoneLoginAppChannelKey");
        AliAuthSDK = config.GetString("AliAuthSDK");
        WechatPayAppID = config.GetString("WechatPayAppID");
        WechatPayAppkey = config.GetString("WechatPayAppkey");
        QQAppId = config.GetString("QQAppId");
        VantorBBSUrl = config.GetString("VantorBBSUrl");
        WechatLink = config.GetString("WechatLink");
        IOSChannelCNChannel = config.GetString("IOSChannelCNChannel");
        _accessKeyId = config.GetString("accessKeyId");
        _accessKey = config.GetString("accessKey");
        _ZipPassWord = config.GetString("ZipPassWord");
    }

    static string Or(string given, string built) => string.IsNullOrEmpty(given) ? built : given;
}
