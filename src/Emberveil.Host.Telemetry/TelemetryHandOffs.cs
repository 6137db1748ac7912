/*
 * Builds the rows that tie a bridge type and a bridge method name to one tracker call. Install
 * runs three lazy iterators one after the other, so the order of the yield statements is the order
 * in which rows reach SDKHandOffTable. A row looks its tracker up only when its lambda runs, and a
 * tracker that is null at that moment is skipped. Arguments come as an array read by position and
 * cast, so a changed parameter list on a bridge method has to be matched here by hand.
 */
using System.Globalization;

namespace Emberveil.Host;

/// <summary>
/// The bridges' hand-offs to the trackers and the data-centre wrapper, added to <see cref="SDKHandOffTable"/> in
/// table order: the account life cycle per bridge, the Android-only tracker reports, then every analytics event of
/// the catalogue to its trackers in fan-out order. Each row runs under its SDK type's channel check.
/// </summary>
public static class TelemetryHandOffs
{
    static readonly Type Android = typeof(SDKForAndroid);
    static readonly Type IOS = typeof(SDKForIOS);
    static readonly Type Desktop = typeof(SDKForWindows);

    /// <summary>
    /// Read and set under the lock in Install and never reset, so a second Install adds no rows.
    /// </summary>
    static bool _installed;

    /// <summary>
    /// Null when there is no manager yet or it holds no bridge; read afresh at each use, so a row
    /// works with the bridge active at the time of the event.
    /// </summary>
    static SDKBase? Bridge => SDKManager.ExistingInstance?._SDKBase;
    static SDKOrrinData? Orrin => SDKOrrinData.Instance;
    static SDKAppsFlyer? AppsFlyer => SDKAppsFlyer.Instance;
    static SDKFirebaseAnalytics? Firebase => SDKFirebaseAnalytics.Instance;
    static SDKRangersLog? Rangers => SDKRangersLog.Instance;
    static SDKGDTActionLog? Gdt => SDKGDTActionLog.Instance;
    static SDKKuaishouLog? Kuaishou => SDKKuaishouLog.Instance;
    static SDKMarlowGame? Marlow => SDKMarlowGame.Instance;
    static SDKMarlowGame2? Marlow2 => SDKMarlowGame2.Instance;
    static SDKGravityEngine? Gravity => SDKGravityEngine.Instance;

    public static void Install()
    {
        // Makes the test and the set one step: of two threads arriving together, one goes on to
        // add the rows and the other returns.
        lock (typeof(TelemetryHandOffs))
        {
            if (_installed) return;
            _installed = true;
        }
        foreach (var row in LifeCycle().Concat(AndroidReports()).Concat(Analytics())) SDKHandOffTable.Add(row);
    }

    /// <summary>
    /// Positions differ between methods. The account name is a[1] in AccountLogin, GameLogin and
    /// LevelAchieved but a[0] in CreateRole; the level is a[4] in GameLogin and LevelAchieved but
    /// a[3] in CreateRole.
    /// </summary>
    static IEnumerable<SDKHandOffTable.Row> LifeCycle()
    {
        const string registration = "CNChannel";
        foreach (var bridge in new[] { Android, IOS })
        {
            yield return new(bridge, nameof(SDKBase.CompleteRegistration), SDKTypeEnum.AppsFly, _ => AppsFlyer?.AfCompleteRegistration(registration));
            yield return new(bridge, nameof(SDKBase.CompleteRegistration), SDKTypeEnum.FirebaseAnalytics, _ => Firebase?.AnalyticsCompleteRegistration(registration));
        }
        yield return new(Android, nameof(SDKBase.CompleteRegistration), SDKTypeEnum.RangersLog, _ => Rangers?.Register("Vantor", true));
        yield return new(Android, nameof(SDKBase.CompleteRegistration), SDKTypeEnum.GDTActionLog, _ => Gdt?.Register("Vantor", true));
        yield return new(Android, nameof(SDKBase.CompleteRegistration), SDKTypeEnum.KuaishouLog, _ => Kuaishou?.OnRegister());

        // The iOS row calls SDKOrrinData as well, but the default route for that bridge is None,
        // so nothing is reported unless RouteOf is replaced.
        foreach (var bridge in new[] { Android, IOS, Desktop })
            yield return new(bridge, nameof(SDKBase.AccountLogin), SDKTypeEnum.OrrinData, a => WithBridge(b => Orrin?.OrrinAccountLogin(b, (string)a[1]!)));
        foreach (var bridge in new[] { Android, IOS })
        {
            yield return new(bridge, nameof(SDKBase.AccountLogin), SDKTypeEnum.AppsFly, a => AppsFlyer?.SetCustomerUserID((int)a[0]!));
            yield return new(bridge, nameof(SDKBase.AccountLogin), SDKTypeEnum.FirebaseAnalytics, a => Firebase?.SetCustomerUserID((int)a[0]!));
        }
        yield return new(Android, nameof(SDKBase.AccountLogin), SDKTypeEnum.MarlowGame, _ => Marlow?.AccountLogin());
        // The int id is turned into text with the invariant culture, so the device's language
        // cannot alter it, and both calls get the same text, UserSet first.
        yield return new(IOS, nameof(SDKBase.AccountLogin), SDKTypeEnum.Gravity, a =>
        {
            string uid = ((int)a[0]!).ToString(CultureInfo.InvariantCulture);
            Gravity?.UserSet(uid);
            Gravity?.GravityAccountLogin(uid);
        });

        // The desktop checks sit inside the loop to keep the order per bridge. Android's rows come
        // out as AppsFly, OrrinData, FirebaseAnalytics, then RangersLog, GDTActionLog, MarlowGame
        // and MarlowGame2 from below; the desktop's as OrrinData, then Gravity.
        foreach (var bridge in new[] { Android, IOS, Desktop })
        {
            if (bridge != Desktop) yield return new(bridge, nameof(SDKBase.GameLogin), SDKTypeEnum.AppsFly, _ => AppsFlyer?.AfGameLogin());
            yield return new(bridge, nameof(SDKBase.GameLogin), SDKTypeEnum.OrrinData, a => WithBridge(b =>
                Orrin?.OrrinGameLogin(b, (string)a[1]!, (int)a[2]!, (string)a[3]!, (int)a[4]!, (int)a[5]!, (string)a[6]!)));
            if (bridge != Desktop) yield return new(bridge, nameof(SDKBase.GameLogin), SDKTypeEnum.FirebaseAnalytics, _ => Firebase?.AnalyticsGameLogin());
        }
        yield return new(Android, nameof(SDKBase.GameLogin), SDKTypeEnum.RangersLog, _ => Rangers?.AccountLogin());
        yield return new(Android, nameof(SDKBase.GameLogin), SDKTypeEnum.GDTActionLog, _ => Gdt?.AccountLogin());
        yield return new(Android, nameof(SDKBase.GameLogin), SDKTypeEnum.MarlowGame, a => Marlow?.OnLogin((int)a[4]!));
        yield return new(Android, nameof(SDKBase.GameLogin), SDKTypeEnum.MarlowGame2, _ => Marlow2?.OnLogin());
        // The desktop hands Gravity the account name at game login, whereas iOS hands it the
        // numeric id at account login.
        yield return new(Desktop, nameof(SDKBase.GameLogin), SDKTypeEnum.Gravity, a => Gravity?.RegiestGravityEngine((string)a[1]!));

        foreach (var bridge in new[] { Android, IOS, Desktop })
            yield return new(bridge, nameof(SDKBase.CreateRole), SDKTypeEnum.OrrinData, a => WithBridge(b =>
                Orrin?.OrrinCreateRole(b, (string)a[0]!, (int)a[1]!, (string)a[2]!, (int)a[3]!, (string)a[4]!)));
        yield return new(Android, nameof(SDKBase.CreateRole), SDKTypeEnum.MarlowGame, _ => Marlow?.OnCreateRole());
        yield return new(Android, nameof(SDKBase.CreateRole), SDKTypeEnum.MarlowGame2, _ => Marlow2?.OnCreateRole());
        yield return new(Android, nameof(SDKBase.CreateRole), SDKTypeEnum.KuaishouLog, a => Kuaishou?.OnGameCreateRole((string)a[0]!));

        // Same pattern as game login: AppsFly and FirebaseAnalytics stand either side of OrrinData
        // and get only the level, while OrrinData also gets account, server, role id and role
        // name.
        foreach (var bridge in new[] { Android, IOS, Desktop })
        {
            if (bridge != Desktop) yield return new(bridge, nameof(SDKBase.LevelAchieved), SDKTypeEnum.AppsFly, a => AppsFlyer?.AfLevelAchieved((int)a[4]!));
            yield return new(bridge, nameof(SDKBase.LevelAchieved), SDKTypeEnum.OrrinData, a => WithBridge(b =>
                Orrin?.OrrinLevelAchieved(b, (string)a[1]!, (int)a[2]!, (string)a[3]!, (int)a[4]!, (string)a[5]!)));
            if (bridge != Desktop) yield return new(bridge, nameof(SDKBase.LevelAchieved), SDKTypeEnum.FirebaseAnalytics, a => Firebase?.AnalyticsLevelAchieved((int)a[4]!));
        }
        yield return new(Android, nameof(SDKBase.LevelAchieved), SDKTypeEnum.RangersLog, a => Rangers?.LevelAchieved((int)a[4]!));
        yield return new(Android, nameof(SDKBase.LevelAchieved), SDKTypeEnum.GDTActionLog, a => Gdt?.LevelAchieved((int)a[4]!));
        yield return new(Android, nameof(SDKBase.LevelAchieved), SDKTypeEnum.KuaishouLog, a => Kuaishou?.OnUpdateLevel((int)a[4]!));
    }

    static IEnumerable<SDKHandOffTable.Row> AndroidReports()
    {
        yield return new(Android, nameof(SDKBase.AccountLoginCN), SDKTypeEnum.RangersLog, a => Rangers?.OnEventLogin((string)a[0]!, (bool)a[1]!));
        yield return new(Android, nameof(SDKBase.UpdateLevel), SDKTypeEnum.RangersLog, a => Rangers?.OnEventUpdateLevel((int)a[0]!));
        // Unboxing needs the exact type: a[2] and a[6] must be boxed ints and a[5] a boxed bool. A
        // long in a[6] would throw InvalidCastException even if its value fits an int.
        yield return new(Android, nameof(SDKBase.PurchaseCN), SDKTypeEnum.RangersLog, a => Rangers?.Purchase(
            (string)a[0]!, (string)a[1]!, (int)a[2]!, (string)a[3]!, (string)a[4]!, (bool)a[5]!, (int)a[6]!));
        yield return new(Android, nameof(SDKBase.PurchaseCN), SDKTypeEnum.GDTActionLog, a => Gdt?.Purchase(
            (string)a[0]!, (string)a[1]!, (int)a[2]!, (string)a[3]!, (string)a[4]!, (bool)a[5]!, (int)a[6]!));
        yield return new(Android, nameof(SDKBase.PurchaseCN), SDKTypeEnum.KuaishouLog, a => Kuaishou?.OnPurchase((int)a[6]!));
    }

    /// <summary>
    /// An entry with two Android trackers and one iOS tracker gives three rows, the Android pair
    /// first. The desktop gets no rows from the catalogue.
    /// </summary>
    static IEnumerable<SDKHandOffTable.Row> Analytics()
    {
        foreach (var entry in AnalyticsCatalogue.Events)
        {
            foreach (var tracker in entry.Android) yield return Step(Android, entry.Event, tracker);
            foreach (var tracker in entry.IOS) yield return Step(IOS, entry.Event, tracker);
        }
    }

    /// <summary>
    /// The event name serves twice, as the method name the row is filed under and as the event
    /// AnalyticsFanOut.Step is told to report.
    /// </summary>
    static SDKHandOffTable.Row Step(Type bridge, string evt, SDKTypeEnum tracker) => new(bridge, evt, tracker, a => AnalyticsFanOut.Step(tracker, evt, a));

    /// <summary>
    /// SDKOrrinData needs a bridge to choose its route, so without one the step is dropped, not
    /// queued. The bridge is read once, so the null check and the call see the same object.
    /// </summary>
    static void WithBridge(Action<SDKBase> step)
    {
        if (Bridge is { } bridge) step(bridge);
    }
}
