using System.Globalization;

namespace Emberveil.Host;

/// <summary>The form of the channel version request, fields in the order the service expects.</summary>
public static class ChannelVersionRequest
{
    public static IDictionary<string, string> Form(string os, string channel, int installedRevision) =>
        new OrderedDictionary<string, string>
        {
            ["_m"] = "GameWeb",
            ["_f"] = "GetLastestChannelPackageList",
            ["os"] = os,
            ["channel"] = channel,
            ["version"] = installedRevision.ToString(CultureInfo.InvariantCulture),
        };
}
