using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The trackers' plug-in objects: static members of the plug-in's host class, absent where the class is.</summary>
static class TrackerPlugin
{
    public const string HostClassName = "com.mlvt.emberveillib.MainActivity";

    public static AndroidObject? Member(string name) =>
        AndroidClasses.IsRegistered(HostClassName) ? AndroidClasses.Find(HostClassName).GetStatic<AndroidObject>(name) : null;
}
