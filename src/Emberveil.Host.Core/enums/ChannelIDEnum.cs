namespace Emberveil.Host;

/// <summary>Distribution channels; each names a channel list of SDKs.</summary>
public enum ChannelIDEnum
{
    Test = 0,
    GooglePlay = 1,
    AppStore = 2,
    CN = 3,
    CNChannel = 4,
    QQGame = 5,
}
