namespace Emberveil.Host;

/// <summary>Knows which SDKs the build's distribution channel uses, starts them in list order and answers channel checks.</summary>
public class ChannelManager : HostSingleton<ChannelManager>
{
    public List<SDKTypeEnum> _ChannelSDKTypList = new();

    readonly Dictionary<string, Func<List<SDKTypeEnum>>> _channelLists = new();

    /// <summary>Name of the channel list this build takes: the setting "ChannelList" (a <see cref="ChannelIDEnum"/> member name), CNChannel when unset.</summary>
    public static string BuildChannel => string.IsNullOrEmpty(AppConst.ChannelList) ? nameof(ChannelIDEnum.CNChannel) : AppConst.ChannelList;

    public override void Init() => InitChannelAndTypeDict();

    protected override void OnStarted() => InitSDKList();

    public bool IsSdkInChannel(SDKTypeEnum sdkType)
    {
        foreach (var type in _ChannelSDKTypList)
            if (type == sdkType) return true;
        return false;
    }

    public bool IsSdkInChannel(int sdkType) => IsSdkInChannel((SDKTypeEnum)sdkType);

    /// <summary>The channel check of the hand-offs to the wrappers: without a manager no SDK is in the channel.</summary>
    public static bool Lists(SDKTypeEnum sdkType) => Instance?.IsSdkInChannel(sdkType) ?? false;

    /// <summary>
    /// Starts one SDK: a wrapper named alone is obtained, which creates its component (its own start runs when the
    /// engine first starts it); the data centre, the billing and the channel SDK run their start at once. The
    /// telemetry wrappers register their starts in <see cref="SDKWrapperStarts"/>; a type with none starts nothing.
    /// </summary>
    public void InitSDK(SDKTypeEnum sdkType)
    {
        switch (sdkType)
        {
            case SDKTypeEnum.Google_Player_Billing: SDKManager.Instance?._SDKBase?.InitGooglePlayBilling(); break;
            case SDKTypeEnum.MarlowGame: SDKMarlowGame.Instance?.Startup(); break;
            case SDKTypeEnum.MarlowGame2: _ = SDKMarlowGame2.Instance; break;
            case SDKTypeEnum.PushService: _ = SDKPushService.Instance; break;
            case SDKTypeEnum.GoogleAds: _ = SDKGoogleAds.Instance; break;
            case SDKTypeEnum.TopOnAds: _ = SDKTopOnAds.Instance; break;
            default: SDKWrapperStarts.Start(sdkType); break;
        }
    }

    void InitChannelAndTypeDict()
    {
        _channelLists.Clear();
        _channelLists[nameof(ChannelIDEnum.Test)] = InitChannelTest;
        _channelLists[nameof(ChannelIDEnum.GooglePlay)] = InitChannelGooglePlayer;
        _channelLists[nameof(ChannelIDEnum.AppStore)] = InitChannelApple;
        _channelLists[nameof(ChannelIDEnum.CN)] = InitChannelCN;
        _channelLists[nameof(ChannelIDEnum.CNChannel)] = InitChannelCNChannel;
        _channelLists[nameof(ChannelIDEnum.QQGame)] = InitQQGameChannel;
    }

    void InitSDKList()
    {
        _ChannelSDKTypList.Clear();
        if (!_channelLists.TryGetValue(BuildChannel, out var build))
        {
            DebugEx.LogWarning("unknown channel list " + BuildChannel + ", using " + nameof(ChannelIDEnum.CNChannel));
            build = InitChannelCNChannel;
        }
        _ChannelSDKTypList = build();
        foreach (var type in _ChannelSDKTypList.ToArray()) InitSDK(type);
    }

    static List<SDKTypeEnum> InitChannelTest() => new() { SDKTypeEnum.Bugly, SDKTypeEnum.GoogleAds };

    static List<SDKTypeEnum> InitChannelGooglePlayer() => new();

    static List<SDKTypeEnum> InitChannelApple() => new()
    {
        SDKTypeEnum.Bugly, SDKTypeEnum.TopOnAds, SDKTypeEnum.RangersLog, SDKTypeEnum.PushService, SDKTypeEnum.GDTActionLog,
    };

    static List<SDKTypeEnum> InitChannelCN() => new()
    {
        SDKTypeEnum.OrrinData, SDKTypeEnum.Bugly, SDKTypeEnum.TopOnAds, SDKTypeEnum.RangersLog, SDKTypeEnum.PushService,
        SDKTypeEnum.GDTActionLog, SDKTypeEnum.AppsFly,
    };

    static List<SDKTypeEnum> InitChannelCNChannel() => new()
    {
        SDKTypeEnum.MarlowGame, SDKTypeEnum.OrrinData, SDKTypeEnum.Bugly, SDKTypeEnum.PushService, SDKTypeEnum.Lebian,
    };

    static List<SDKTypeEnum> InitQQGameChannel() => new() { SDKTypeEnum.Bugly, SDKTypeEnum.OrrinData };
}
