namespace Emberveil.Host;

/// <summary>The switches the entry component carries, as the settings below the launch read them.</summary>
public interface IEntryFlags
{
    bool AssetPathMode { get; }
    bool DebugInfo { get; }
    bool StartGuide { get; }
    bool VersionCN { get; }
}

/// <summary>
/// The entry component's switches for <see cref="AppConst"/>: the entry registers itself as the source when it
/// is created, so the settings never reach up into the launch. Without an entry, the entry's own defaults hold.
/// </summary>
public static class EntryFlags
{
    public static IEntryFlags? Source { get; set; }

    static EntryFlags() { Engine.Engine.Resetting += () => Source = null; }

    public static bool AssetPathMode => Source?.AssetPathMode ?? true;
    public static bool DebugInfo => Source?.DebugInfo ?? true;
    public static bool StartGuide => Source?.StartGuide ?? false;
    public static bool VersionCN => Source?.VersionCN ?? false;
}
