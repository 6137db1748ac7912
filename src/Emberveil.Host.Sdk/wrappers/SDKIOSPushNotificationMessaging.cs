namespace Emberveil.Host;

/// <summary>Hook of the iOS push notifications: nothing to do in this build.</summary>
public class SDKIOSPushNotificationMessaging : HostSingleton<SDKIOSPushNotificationMessaging>
{
}
