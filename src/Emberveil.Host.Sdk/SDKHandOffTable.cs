namespace Emberveil.Host;

/// <summary>
/// The bridges' hand-offs to the tracker and channel wrappers, one row per step: bridge, operation, the SDK type
/// whose channel check guards it, and the step with the operation's arguments in order. A bridge runs the rows of
/// an operation in table order, so a wrapper joins the build by adding its rows where they belong. Operations
/// with no rows (yet) do nothing.
/// </summary>
public static class SDKHandOffTable
{
    public sealed record Row(Type Bridge, string Operation, SDKTypeEnum Type, Action<object?[]> Step);

    static readonly Type Android = typeof(SDKForAndroid);

    static readonly List<Row> Rows = new()
    {
        // the life-cycle and analytics rows (the channel SDK's among them) are the telemetry hand-offs
        new(Android, nameof(SDKBase.CNChannelExitApp), SDKTypeEnum.MarlowGame, _ => Marlow?.ExitApp()),
        new(Android, nameof(SDKBase.CNChannelExitApp), SDKTypeEnum.MarlowGame2, _ => Marlow2?.ExitApp()),
        new(Android, nameof(SDKBase.CNChannelSendBaseData), SDKTypeEnum.MarlowGame, a => Marlow?.SendBaseData(
            (string)a[0]!, (string)a[1]!, (int)a[2]!, (string)a[3]!, (string)a[4]!, (int)a[5]!, (string)a[6]!, (string)a[7]!)),
        new(Android, nameof(SDKBase.CNChannelSendBaseData), SDKTypeEnum.MarlowGame2, a => Marlow2?.SendBaseData(
            (string)a[0]!, (string)a[1]!, (int)a[2]!, (string)a[3]!, (string)a[4]!, (int)a[5]!, (string)a[6]!)),
        new(Android, nameof(SDKBase.CNChannelUpdateLevel), SDKTypeEnum.MarlowGame, a => Marlow?.OnUpdateLevel((int)a[0]!, (int)a[1]!)),
        new(Android, nameof(SDKBase.CNChannelUpdateLevel), SDKTypeEnum.MarlowGame2, a => Marlow2?.OnUpdateLevel((int)a[0]!, (int)a[1]!)),
    };

    static Dictionary<(Type, string), Row[]>? _byOperation;

    static SDKMarlowGame? Marlow => SDKMarlowGame.Instance;
    static SDKMarlowGame2? Marlow2 => SDKMarlowGame2.Instance;

    /// <summary>Adds a row after the rows already there for its operation.</summary>
    public static void Add(Row row)
    {
        lock (Rows)
        {
            Rows.Add(row);
            _byOperation = null;
        }
    }

    /// <summary>The rows of one operation of one bridge, in table order.</summary>
    public static IReadOnlyList<Row> RowsOf(Type bridge, string operation)
    {
        var index = _byOperation;
        if (index == null)
        {
            lock (Rows)
            {
                index = Rows.GroupBy(r => (r.Bridge, r.Operation)).ToDictionary(g => g.Key, g => g.ToArray());
                _byOperation = index;
            }
        }
        return index.TryGetValue((bridge, operation), out var rows) ? rows : Array.Empty<Row>();
    }

    public static void Run(Type bridge, string operation, object?[] args)
    {
        foreach (var row in RowsOf(bridge, operation))
            if (ChannelManager.Lists(row.Type)) row.Step(args);
    }
}
