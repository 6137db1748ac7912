using static Emberveil.Host.ScriptAccess;

namespace Emberveil.Host;

/// <summary>
/// Every setting the host reads, and the one list of them: each row gives the name, the default, the summary,
/// whether it is secret and what the scripts may do with the <see cref="AppConst"/> member of the same name.
/// Each row holds its typed value, filled when a configuration is applied; <see cref="AppConst"/> reads it
/// from here. Host names, identity values, keys and passwords have no default: they come only from the
/// configuration file, the environment or the command line. Secrets are never writable by scripts, and no
/// row lets the scripts read one.
/// </summary>
public static class ConfigCatalogue
{
    // declared before the rows: each row adds itself in order as the fields below are initialised
    static readonly List<ConfigSetting> Rows = new();

    // content service
    internal static readonly ConfigSetting<string> ContentServiceHost = Text(nameof(ContentServiceHost), "", None, "host of the production content service");
    internal static readonly ConfigSetting<int> ContentServicePort = Number(nameof(ContentServicePort), "443", None, "port of the production content service");
    internal static readonly ConfigSetting<bool> ContentServiceTls = Switch(nameof(ContentServiceTls), "true", None, "the production content service is reached over https");
    internal static readonly ConfigSetting<string> TestContentServiceHost = Text(nameof(TestContentServiceHost), "", None, "host of the test content service");
    internal static readonly ConfigSetting<int> TestContentServicePort = Number(nameof(TestContentServicePort), "80", None, "port of the test content service (always plain http)");
    internal static readonly ConfigSetting<string> WebUrlCN = Text(nameof(WebUrlCN), "", Read, "full production web API address; empty: built from the content service host and port");
    internal static readonly ConfigSetting<string> TestWebUrl = Text(nameof(TestWebUrl), "", Read, "full test web API address; empty: built from the test host and port");
    internal static readonly ConfigSetting<string> PatchsUpdatePath = Text(nameof(PatchsUpdatePath), "", Read, "patch folder address on the test host (build tooling); empty: built from the test host and port");
    internal static readonly ConfigSetting<string> PatchsOutPath = Text(nameof(PatchsOutPath), "", Read, "output folder of the patch builder (build tooling)");
    internal static readonly ConfigSetting<int> UnpackThreads = Number(nameof(UnpackThreads), "4", Read, "worker threads of the patch unpack (at most the processor count); 0: the unpack runs on the frame, paced by UnpackFrameBudgetMs");
    internal static readonly ConfigSetting<int> UnpackFrameBudgetMs = Number(nameof(UnpackFrameBudgetMs), "8", Read, "with UnpackThreads 0: milliseconds of each frame the patch unpack may spend (at least one entry or 1 MiB piece); 0: exactly one entry per frame");
    internal static readonly ConfigSetting<bool> SamplePlayThrough = Switch(nameof(SamplePlayThrough), "false", Read, "the sample game plays itself through once (sign-in, voyage, chat, payment, scratch card) and quits: its test mode for automation");
    internal static readonly ConfigSetting<string> UpdateVariant = Text(nameof(UpdateVariant), "channel", None, "update planning variant: \"plain\" (versions.txt) or \"channel\" (web API)");
    internal static readonly ConfigSetting<string> ChannelList = Text(nameof(ChannelList), "CNChannel", Read, "name of the channel list of SDKs the build starts");
    internal static readonly ConfigSetting<string> StorePackageId = Text(nameof(StorePackageId), "", None, "the game's store package identifier, passed to the store-page and review operations");
    internal static readonly ConfigSetting<string> DesktopPackageId = Text(nameof(DesktopPackageId), "", None, "the desktop build's package identifier (the desktop SDK bridge's package name)");
    internal static readonly ConfigSetting<bool> AssetBundleEncrypt = Switch(nameof(AssetBundleEncrypt), "false", Read, "bundle files carry the scrambled name header");
    internal static readonly ConfigSetting<byte> AssetBundleEncryptKey = SecretByte(nameof(AssetBundleEncryptKey), "one-byte key of the bundle name header (0-255, decimal or 0x hex)");
    // developer tools
    internal static readonly ConfigSetting<bool> ErrorMessage = Switch(nameof(ErrorMessage), "false", Read, "shows every logged error in the on-screen error panel");
    internal static readonly ConfigSetting<bool> ScriptDebugger = Switch(nameof(ScriptDebugger), "false", None, "lets --debug-port open the script debugger (127.0.0.1 only) outside the editor variant; a shipping build leaves it off");
    // game servers: the scripts copy them into AppConst.SocketAddress and SocketPort
    internal static readonly ConfigSetting<string> AccountServerHost = Text(nameof(AccountServerHost), "", Read, "host of the account server");
    internal static readonly ConfigSetting<int> AccountServerPort = Number(nameof(AccountServerPort), "0", Read, "port of the account server");
    internal static readonly ConfigSetting<string> GateServerHost = Text(nameof(GateServerHost), "", Read, "host of the gate server");
    internal static readonly ConfigSetting<int> GateServerPort = Number(nameof(GateServerPort), "0", Read, "port of the gate server");
    // the scripts' WebSocket channel
    internal static readonly ConfigSetting<int> WebSocketConnectTimeout = Number(nameof(WebSocketConnectTimeout), "10", None, "seconds a WebSocket attempt may take to connect and complete its handshake");
    internal static readonly ConfigSetting<int> WebSocketMaxMessageBytes = Number(nameof(WebSocketMaxMessageBytes), "4194304", None, "largest WebSocket text message taken in; a longer one closes the connection with 1009");
    internal static readonly ConfigSetting<int> WebSocketMaxHeldBytes = Number(nameof(WebSocketMaxHeldBytes), "16777216", None, "most bytes of received WebSocket texts held before the scripts take them; at this bound the connection stops reading until they do");
    // identity values of outside services
    internal static readonly ConfigSetting<string> BuglyAppIDForAndroid = Text(nameof(BuglyAppIDForAndroid), "", Read, "crash-report app id, Android");
    internal static readonly ConfigSetting<string> BuglyAppIDForiOS = Text(nameof(BuglyAppIDForiOS), "", Read, "crash-report app id, iOS");
    internal static readonly ConfigSetting<string> BuglyAppIDForPC = Text(nameof(BuglyAppIDForPC), "", Read, "crash-report app id, desktop");
    internal static readonly ConfigSetting<string> AppsFlyer_Dev_Key = SecretText(nameof(AppsFlyer_Dev_Key), None, "install-attribution developer key");
    internal static readonly ConfigSetting<string> GoogleAdsIdForAndroid = Text(nameof(GoogleAdsIdForAndroid), "", Read, "ad unit id, Android");
    internal static readonly ConfigSetting<string> GoogleAdsIdForIOS = Text(nameof(GoogleAdsIdForIOS), "", Read, "ad unit id, iOS");
    internal static readonly ConfigSetting<string> GoogleAdsIdForAndroidTest = Text(nameof(GoogleAdsIdForAndroidTest), "", Read, "test ad unit id, Android");
    internal static readonly ConfigSetting<string> GoogleAdsIdForIOSTest = Text(nameof(GoogleAdsIdForIOSTest), "", Read, "test ad unit id, iOS");
    internal static readonly ConfigSetting<string> TopOnAdsAppId = Text(nameof(TopOnAdsAppId), "", Read, "second ad network app id");
    internal static readonly ConfigSetting<string> TopOnAdsAppKey = SecretText(nameof(TopOnAdsAppKey), None, "second ad network app key");
    internal static readonly ConfigSetting<string> GoogleRequestIdToken = Text(nameof(GoogleRequestIdToken), "", Read, "OAuth web client id for Google sign-in");
    internal static readonly ConfigSetting<string> VantorAppID = Text(nameof(VantorAppID), "", Read, "account service app id");
    internal static readonly ConfigSetting<string> VantorAppKey = SecretText(nameof(VantorAppKey), None, "account service app key");
    internal static readonly ConfigSetting<string> VantorAppCNID = Text(nameof(VantorAppCNID), "", Read, "account service app id, CN build");
    internal static readonly ConfigSetting<string> VantorAppCNKey = SecretText(nameof(VantorAppCNKey), None, "account service app key, CN build");
    internal static readonly ConfigSetting<string> VantorAppCNChannelID = Text(nameof(VantorAppCNChannelID), "", Read, "account service app id, CN channel build");
    internal static readonly ConfigSetting<string> VantorAppCNChannelKey = SecretText(nameof(VantorAppCNChannelKey), None, "account service app key, CN channel build");
    internal static readonly ConfigSetting<string> WechatLoginAppID = Text(nameof(WechatLoginAppID), "", Read, "WeChat login app id");
    internal static readonly ConfigSetting<string> WechatLoginAppkey = SecretText(nameof(WechatLoginAppkey), None, "WeChat login app key");
    internal static readonly ConfigSetting<string> WechatLoginAppChannelID = Text(nameof(WechatLoginAppChannelID), "", Read, "WeChat login app id, channel build");
    internal static readonly ConfigSetting<string> WechatLoginAppChannelkey = SecretText(nameof(WechatLoginAppChannelkey), None, "WeChat login app key, channel build");
    internal static readonly ConfigSetting<string> QQLoginAppID = Text(nameof(QQLoginAppID), "", Read, "QQ login app id");
    internal static readonly ConfigSetting<string> QQLoginAppKey = SecretText(nameof(QQLoginAppKey), None, "QQ login app key");
    internal static readonly ConfigSetting<string> QQLoginAppChannelID = Text(nameof(QQLoginAppChannelID), "", Read, "QQ login app id, channel build");
    internal static readonly ConfigSetting<string> QQLoginAppChannelKey = SecretText(nameof(QQLoginAppChannelKey), None, "QQ login app key, channel build");
    internal static readonly ConfigSetting<string> PhoneLoginAppKey = SecretText(nameof(PhoneLoginAppKey), None, "one-tap phone login SDK key");
    internal static readonly ConfigSetting<string> PhoneLoginAppChannelKey = SecretText(nameof(PhoneLoginAppChannelKey), None, "one-tap phone login SDK key, channel build");
    internal static readonly ConfigSetting<string> AliAuthSDK = SecretText(nameof(AliAuthSDK), None, "phone authentication SDK key");
    internal static readonly ConfigSetting<string> WechatPayAppID = Text(nameof(WechatPayAppID), "", Read, "WeChat payment merchant id");
    internal static readonly ConfigSetting<string> WechatPayAppkey = SecretText(nameof(WechatPayAppkey), None, "WeChat payment key");
    internal static readonly ConfigSetting<string> QQAppId = Text(nameof(QQAppId), "", Read, "QQ platform app id");
    internal static readonly ConfigSetting<string> VantorBBSUrl = Text(nameof(VantorBBSUrl), "", Read, "address of the player forum page");
    internal static readonly ConfigSetting<string> WechatLink = Text(nameof(WechatLink), "", Read, "address of the WeChat link page");
    internal static readonly ConfigSetting<string> IOSChannelCNChannel = Text(nameof(IOSChannelCNChannel), "juhe_ios", Read, "channel name of the iOS CN build");
    internal static readonly ConfigSetting<string> accessKeyId = Text(nameof(accessKeyId), "", Read, "log service access key id (data-centre upload)");
    internal static readonly ConfigSetting<string> accessKey = SecretText(nameof(accessKey), None, "log service access key secret (data-centre upload)");
    // data centre: the log service and the address lookup
    internal static readonly ConfigSetting<string> LogServiceEndpoint = Text(nameof(LogServiceEndpoint), "", None, "log service endpoint (host[:port]); requests go to the project's host under it, an IP or localhost endpoint is reached directly");
    internal static readonly ConfigSetting<bool> LogServiceTls = Switch(nameof(LogServiceTls), "true", None, "the log service is reached over https");
    internal static readonly ConfigSetting<string> DataCenterLinkHost = Text(nameof(DataCenterLinkHost), "", None, "data-centre link host of the address lookup (host[:port], or an address with its scheme; https without one)");
    internal static readonly ConfigSetting<string> DataCenterAppIdAbroad = Text(nameof(DataCenterAppIdAbroad), "", None, "data-centre application id, overseas release (region-project)");
    internal static readonly ConfigSetting<string> DataCenterAppIdCN = Text(nameof(DataCenterAppIdCN), "", None, "data-centre application id, mainland release (region-project)");
    internal static readonly ConfigSetting<string> DataCenterAppIdCNOfficial = Text(nameof(DataCenterAppIdCNOfficial), "", None, "data-centre application id, mainland official release (the one reported)");
    // the desktop's platform services: the local payment and the addresses the platform layer answers with
    internal static readonly ConfigSetting<string> LocalPayUrl = Text(nameof(LocalPayUrl), "", None, "address the desktop's local payment posts its signed orders to (a loopback address starts the payment stand-in)");
    internal static readonly ConfigSetting<string> LocalPayProjectCode = Text(nameof(LocalPayProjectCode), "", None, "project code sent as appName with every local payment order");
    internal static readonly ConfigSetting<string> LocalPaySignKey = SecretText(nameof(LocalPaySignKey), None, "6-character key the local payment orders are signed with");
    internal static readonly ConfigSetting<string> PlatformOnlineTestUrl = Text(nameof(PlatformOnlineTestUrl), "", None, "base address of the online test server (the desktop's main server address when the test platform is \"online\")");
    internal static readonly ConfigSetting<string> PlatformInternalTestUrl = Text(nameof(PlatformInternalTestUrl), "", None, "base address of the internal test server (the desktop's main server address otherwise)");
    internal static readonly ConfigSetting<string> CustomerServiceUrl = Text(nameof(CustomerServiceUrl), "", None, "customer-service gate address (path /gate.php) the desktop's platform layer answers with");
    // the launch unpacks the archives; downloaded scripts have no use for the password, so they do not see it
    internal static readonly ConfigSetting<string> ZipPassWord = SecretText(nameof(ZipPassWord), None, "password of the patch archives");
    // game server connections: what a hostile server can make the client hold
    internal static readonly ConfigSetting<int> SocketMaxFrameBytes = Number(nameof(SocketMaxFrameBytes), "16777216", None, "longest frame body a game server connection accepts, in bytes; a longer one ends the connection");
    internal static readonly ConfigSetting<int> SocketMaxQueuedMessages = Number(nameof(SocketMaxQueuedMessages), "10000", None, "most messages one connection may queue between two frames; more end the connection");
    internal static readonly ConfigSetting<int> SocketMaxQueuedBytes = Number(nameof(SocketMaxQueuedBytes), "67108864", None, "most frame bytes one connection may queue between two frames; more end the connection");
    internal static readonly ConfigSetting<int> SocketMaxHeldBytes = Number(nameof(SocketMaxHeldBytes), "33554432", None, "most bytes of received messages one connection holds (queued, or delivered and still held by the scripts); at this bound it stops reading until the scripts catch up");
    // unpacking: the data folder's disk keeps this much free
    internal static readonly ConfigSetting<int> UnzipFreeSpaceMarginMiB = Number(nameof(UnzipFreeSpaceMarginMiB), "64", None, "free space in MiB the data folder's disk must keep after each unpacked file; less stops the unpack with its error");
    // automation: an unattended run against a failure that does not go away must still end
    internal static readonly ConfigSetting<int> AutomationErrorRetries = Number(nameof(AutomationErrorRetries), "3", None, "times an unattended run (--answer confirm) confirms the same error window before it gives up; 0: no limit");
    // script runtime: the bounds of downloaded code
    internal static readonly ConfigSetting<int> ScriptCallTimeLimitSeconds = Number(nameof(ScriptCallTimeLimitSeconds), "10", None, "seconds one call from the host into the scripts may run before it is stopped; 0: no limit");
    internal static readonly ConfigSetting<int> ScriptMemoryLimitMiB = Number(nameof(ScriptMemoryLimitMiB), "1024", None, "most memory the script state may hold, in MiB; 0: no limit");

    /// <summary>
    /// Field initialisers run from top to bottom, so this index holds only the rows declared above
    /// it; a row added below would be in All and be filled, but Find would miss it and IsSecret
    /// would report it as secret. Keys ignore letter case, so "zippassword" finds ZipPassWord. For
    /// the same reason two rows whose names differ only in case make ToDictionary throw, and the
    /// catalogue then fails to initialise.
    /// </summary>
    static readonly Dictionary<string, ConfigSetting> ByName =
        Rows.ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);

    // the values start as the configuration in force (its defaults until one is loaded)
    static ConfigCatalogue() => Fill(AppConfig.Current);

    /// <summary>Every setting, in the order of this file.</summary>
    public static IReadOnlyList<ConfigSetting> All => Rows;

    /// <summary>The known setting of that name (any letter case), or null.</summary>
    public static ConfigSetting? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>True for secret settings and for names this catalogue does not know (treated as secret).</summary>
    public static bool IsSecret(string name) => Find(name)?.Secret ?? true;

    /// <summary>Takes every setting's value from <paramref name="config"/>.</summary>
    internal static void Fill(AppConfig config)
    {
        // Replaces the values in place and keeps the row objects, so code holding a setting sees
        // the new value on its next read. Rows are filled one after another in list order, without
        // a lock: while the loop runs, earlier rows already hold the new configuration and later
        // ones still the previous one.
        foreach (var setting in Rows) setting.Read(config);
    }

    /// <summary>
    /// Returns the same object it was given, so one expression both registers the row and
    /// initialises its field. The field keeps the exact type, such as ConfigSetting&lt;int&gt;, and
    /// host code gets a typed Value, while the list holds the row as the untyped base class.
    /// </summary>
    static ConfigSetting<T> Add<T>(ConfigSetting<T> setting)
    {
        // List order is declaration order, and All exposes it, so moving a field also moves its
        // row in whatever is produced from that list.
        Rows.Add(setting);
        return setting;
    }

    /// <summary>
    /// The reader gets the configuration and the row's own name from ConfigSetting.Read, so the
    /// lambda captures nothing and the name is given only once. The false argument marks the row as
    /// not secret; a value that must stay hidden belongs in SecretText, because IsSecret answers
    /// from this flag.
    /// </summary>
    static ConfigSetting<string> Text(string name, string fallback, ScriptAccess scripts, string summary) =>
        Add(new ConfigSetting<string>(name, fallback, false, scripts, summary, (c, n) => c.GetString(n)));

    /// <summary>
    /// The value type comes from the generic argument and the reader together: both say int here,
    /// and ValueType reports the former. A new kind of value needs its own factory with a matching
    /// pair.
    /// </summary>
    static ConfigSetting<int> Number(string name, string fallback, ScriptAccess scripts, string summary) =>
        Add(new ConfigSetting<int>(name, fallback, false, scripts, summary, (c, n) => c.GetInt(n)));

    /// <summary>
    /// The fallback is the text "true" or "false", not a bool, since Default is stored as a string;
    /// GetBool supplies the typed value when the row is read.
    /// </summary>
    static ConfigSetting<bool> Switch(string name, string fallback, ScriptAccess scripts, string summary) =>
        Add(new ConfigSetting<bool>(name, fallback, false, scripts, summary, (c, n) => c.GetBool(n)));

    /// <summary>
    /// Passes true for the secret flag and an empty default. The script access is still the
    /// caller's choice, but the ConfigSetting constructor rejects ReadWrite for a secret.
    /// </summary>
    static ConfigSetting<string> SecretText(string name, ScriptAccess scripts, string summary) =>
        Add(new ConfigSetting<string>(name, "", true, scripts, summary, (c, n) => c.GetString(n)));

    /// <summary>
    /// Takes no script access argument: the row is always None. GetByte yields a byte, so the value
    /// lies between 0 and 255.
    /// </summary>
    static ConfigSetting<byte> SecretByte(string name, string summary) =>
        Add(new ConfigSetting<byte>(name, "", true, None, summary, (c, n) => c.GetByte(n)));
}
