/*
 * Identifies an SDK wrapper: SDKHandOffTable has ChannelManager check a row's value before its
 * step runs, and SDKWrapperStarts keys start actions by it.
 */
namespace Emberveil.Host;

public enum SDKTypeEnum
{
    Bugly = 1,
    AppsFly = 2,
    FirebaseCloudMessaging = 3,
    OrrinData = 4,
    Google_Player_Billing = 5,
    IOS_Push_Notifications = 6,
    FirebaseAnalytics = 7,
    GoogleAds = 8,
    TopOnAds = 9,
    RangersLog = 10,
    PushService = 11,
    GDTActionLog = 12,
    MarlowGame = 13,
    MarlowGame2 = 14,
    Lebian = 15,
    GroMoreAds = 16,
    KuaishouLog = 17,
    Gravity = 18,
}
