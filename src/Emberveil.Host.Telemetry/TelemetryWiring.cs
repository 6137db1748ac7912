/*
 * Connects the telemetry code to the rest of the host in one call: start actions per SDK type,
 * then the data-centre link, then the hand-off rows. Registering only stores lambdas here; a
 * wrapper's Instance is first read when its lambda runs.
 */
namespace Emberveil.Host;

/// <summary>Registers the telemetry wrappers' starts with the channel manager, the data-centre seam of the bridges and the bridges' hand-off rows.</summary>
public static class TelemetryWiring
{
    public static void Install()
    {
        SDKWrapperStarts.Register(SDKTypeEnum.Bugly, () => _ = SDKBugly.Instance);
        SDKWrapperStarts.Register(SDKTypeEnum.AppsFly, () => _ = SDKAppsFlyer.Instance);
        SDKWrapperStarts.Register(SDKTypeEnum.FirebaseCloudMessaging, () => _ = SDKFirebaseManager.Instance);
        // Both Firebase types start the same manager, so either one being started is enough to
        // reach it.
        SDKWrapperStarts.Register(SDKTypeEnum.FirebaseAnalytics, () => _ = SDKFirebaseManager.Instance);
        // Calls Startup explicitly, where the other starts only read Instance.
        SDKWrapperStarts.Register(SDKTypeEnum.OrrinData, () => SDKOrrinData.Instance?.Startup());
        SDKWrapperStarts.Register(SDKTypeEnum.RangersLog, () => _ = SDKRangersLog.Instance);
        SDKWrapperStarts.Register(SDKTypeEnum.GDTActionLog, () => _ = SDKGDTActionLog.Instance);
        SDKWrapperStarts.Register(SDKTypeEnum.KuaishouLog, () => _ = SDKKuaishouLog.Instance);
        SDKWrapperStarts.Register(SDKTypeEnum.Gravity, () => _ = SDKGravityEngine.Instance);
        SDKWrapperStarts.Register(SDKTypeEnum.Lebian, () => _ = SDKLebian.Instance);
        SDKManager.DataCentre = new DataCentreLink();
        TelemetryHandOffs.Install();
    }
}
