using System.Reflection;

namespace Emberveil.Host;

/// <summary>
/// Hands an analytics event, with its arguments unchanged, to one tracker by the tracker's operation name (the
/// bridges' hand-off rows call it for each tracker of the event's catalogue row, in fan-out order). GravityEngine's purchase goes without its receipt id and with the pay method "applepay".
/// </summary>
public static class AnalyticsFanOut
{
    public const string ApplePay = "applepay";

    static readonly Dictionary<SDKTypeEnum, Func<object?>> Trackers = new()
    {
        [SDKTypeEnum.AppsFly] = () => SDKAppsFlyer.Instance,
        [SDKTypeEnum.FirebaseAnalytics] = () => SDKFirebaseAnalytics.Instance,
        [SDKTypeEnum.Gravity] = () => SDKGravityEngine.Instance,
        [SDKTypeEnum.RangersLog] = () => SDKRangersLog.Instance,
        [SDKTypeEnum.GDTActionLog] = () => SDKGDTActionLog.Instance,
        [SDKTypeEnum.MarlowGame] = () => SDKMarlowGame.Instance,
        [SDKTypeEnum.KuaishouLog] = () => SDKKuaishouLog.Instance,
    };

    static readonly Dictionary<(Type, string, int), MethodInfo> Methods = new();

    public static Type? TrackerType(SDKTypeEnum type) => Trackers.TryGetValue(type, out var get) ? get()?.GetType() : null;

    /// <summary>Calls one tracker's operation for the event (the caller has made the channel check).</summary>
    public static void Step(SDKTypeEnum tracker, string evt, object?[] args)
    {
        if (!Trackers.TryGetValue(tracker, out var get) || get() is not { } instance) return;
        // the pay event takes the purchase without its receipt id, and the pay method
        var callArgs = tracker == SDKTypeEnum.Gravity && evt == nameof(SDKBase.Purchase) ? args.Take(5).Append(ApplePay).ToArray() : args;
        Method(instance.GetType(), AnalyticsCatalogue.TrackerOperation(tracker, evt), callArgs.Length).Invoke(instance, callArgs);
    }

    /// <summary>The tracker's public operation of that name and argument count; a missing one is a build fault.</summary>
    public static MethodInfo Method(Type type, string name, int argumentCount)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name, argumentCount), out var known)) return known;
            var method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == argumentCount)
                ?? throw new MissingMethodException(type.Name, name);
            Methods[(type, name, argumentCount)] = method;
            return method;
        }
    }
}
