namespace Emberveil.Host;

/// <summary>
/// Every setting the host reads. Host names, identity values, keys and passwords have no default here:
/// they come only from the configuration file, the environment or the command line.
/// </summary>
public static class ConfigCatalogue
{
    static ConfigSetting Plain(string name, string fallback, string summary) => new(name, fallback, false, summary);
    static ConfigSetting Secret(string name, string summary) => new(name, "", true, summary);

    public static readonly IReadOnlyList<ConfigSetting> All = new[]
    {
        // content service
        Plain("ContentServiceHost", "", "host of the production content service"),
        Plain("ContentServicePort", "443", "port of the production content service"),
        Plain("ContentServiceTls", "true", "the production content service is reached over https"),
        Plain("TestContentServiceHost", "", "host of the test content service"),
        Plain("TestContentServicePort", "80", "port of the test content service (always plain http)"),
        Plain("WebUrlCN", "", "full production web API address; empty: built from the content service host and port"),
        Plain("TestWebUrl", "", "full test web API address; empty: built from the test host and port"),
        Plain("PatchsUpdatePath", "", "patch folder address on the test host (build tooling); empty: built from the test host and port"),
        Plain("PatchsOutPath", "", "output folder of the patch builder (build tooling)"),
        Plain("UpdateVariant", "channel", "update planning variant: \"plain\" (versions.txt) or \"channel\" (web API)"),
        Plain("ChannelList", "CNChannel", "name of the channel list of SDKs the build starts"),
        Plain("StorePackageId", "", "the game's store package identifier, passed to the store-page and review operations"),
        Plain("AssetBundleEncrypt", "false", "bundle files carry the scrambled name header"),
        Secret("AssetBundleEncryptKey", "one-byte key of the bundle name header (0-255, decimal or 0x hex)"),
        // game servers
        Plain("AccountServerHost", "", "host of the account server"),
        Plain("AccountServerPort", "0", "port of the account server"),
        Plain("GateServerHost", "", "host of the gate server"),
        Plain("GateServerPort", "0", "port of the gate server"),
        Plain("WebSocketConnectTimeout", "10", "seconds a WebSocket attempt may take to connect and complete its handshake"),
        Plain("WebSocketMaxMessageBytes", "4194304", "largest WebSocket text message taken in; a longer one closes the connection with 1009"),
        // identity values of outside services
        Plain("BuglyAppIDForAndroid", "", "crash-report app id, Android"),
        Plain("BuglyAppIDForiOS", "", "crash-report app id, iOS"),
        Plain("BuglyAppIDForPC", "", "crash-report app id, desktop"),
        Secret("AppsFlyer_Dev_Key", "install-attribution developer key"),
        Plain("GoogleAdsIdForAndroid", "", "ad unit id, Android"),
        Plain("GoogleAdsIdForIOS", "", "ad unit id, iOS"),
        Plain("GoogleAdsIdForAndroidTest", "", "test ad unit id, Android"),
        Plain("GoogleAdsIdForIOSTest", "", "test ad unit id, iOS"),
        Plain("TopOnAdsAppId", "", "second ad network app id"),
        Secret("TopOnAdsAppKey", "second ad network app key"),
        Plain("GoogleRequestIdToken", "", "OAuth web client id for Google sign-in"),
        Plain("VantorAppID", "", "account service app id"),
        Secret("VantorAppKey", "account service app key"),
        Plain("VantorAppCNID", "", "account service app id, CN build"),
        Secret("VantorAppCNKey", "account service app key, CN build"),
        Plain("VantorAppCNChannelID", "", "account service app id, CN channel build"),
        Secret("VantorAppCNChannelKey", "account service app key, CN channel build"),
        Plain("WechatLoginAppID", "", "WeChat login app id"),
        Secret("WechatLoginAppkey", "WeChat login app key"),
        Plain("WechatLoginAppChannelID", "", "WeChat login app id, channel build"),
        Secret("WechatLoginAppChannelkey", "WeChat login app key, channel build"),
        Plain("QQLoginAppID", "", "QQ login app id"),
        Secret("QQLoginAppKey", "QQ login app key"),
        Plain("QQLoginAppChannelID", "", "QQ login app id, channel build"),
        Secret("QQLoginAppChannelKey", "QQ login app key, channel build"),
        Secret("PhoneLoginAppKey", "one-tap phone login SDK key"),
        Secret("PhoneLoginAppChannelKey", "one-tap phone login SDK key, channel build"),
        Secret("AliAuthSDK", "phone authentication SDK key"),
        Plain("WechatPayAppID", "", "WeChat payment merchant id"),
        Secret("WechatPayAppkey", "WeChat payment key"),
        Plain("QQAppId", "", "QQ platform app id"),
        Plain("VantorBBSUrl", "", "address of the player forum page"),
        Plain("WechatLink", "", "address of the WeChat link page"),
        Plain("IOSChannelCNChannel", "juhe_ios", "channel name of the iOS CN build"),
        Plain("accessKeyId", "", "log service access key id (data-centre upload)"),
        Secret("accessKey", "log service access key secret (data-centre upload)"),
        Secret("ZipPassWord", "password of the patch archives"),
    };

    static readonly Dictionary<string, ConfigSetting> ByName =
        All.ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The known setting of that name (any letter case), or null.</summary>
    public static ConfigSetting? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>True for secret settings and for names this catalogue does not know (treated as secret).</summary>
    public static bool IsSecret(string name) => Find(name)?.Secret ?? true;
}
