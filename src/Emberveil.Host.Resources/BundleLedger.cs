using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// Who asked the bundle manager for which bundle, for the memory panel and the run's summary: every load notes
/// its asker (the loader it handed out, or the script line of a synchronous load) against the bundle and its
/// dependencies. Each loader stands for one reference until it is disposed. A bundle is a leak when the count
/// and the loaders disagree: more references than open loaders and script loads (a loader was disposed but its
/// reference never released), or more open loaders than references (a reference was released but its loader
/// never disposed, so the pooled loader is lost). Synchronous loads are never disposed: a reference they took
/// and nobody released is not seen. Resident bundles are never leaks.
/// </summary>
public static class BundleLedger
{
    public sealed class Asker
    {
        public Asker(string who, bool isLoader)
        {
            Who = who;
            IsLoader = isLoader;
        }

        public string Who { get; }
        public bool IsLoader { get; }
        public bool Disposed { get; private set; }

        /// <summary>A loader its receiver has not disposed yet.</summary>
        public bool Open => IsLoader && !Disposed;

        internal void MarkDisposed() => Disposed = true;
    }

    /// <summary>One bundle; <paramref name="LoadedAssets"/> is how many assets decoded from it are alive (a sweep of unused assets lowers it).</summary>
    public sealed record Entry(string Bundle, int RefCount, IReadOnlyList<Asker> Askers, IReadOnlyList<string> Dependencies,
        float? SecondsSinceRelease, bool Resident, int LoadedAssets = 0)
    {
        public bool Leak
        {
            get
            {
                if (Resident || Askers.Count == 0) return false;
                int open = Askers.Count(a => a.Open), held = Askers.Count(a => !a.IsLoader);
                return RefCount > open + held || open > RefCount;
            }
        }
    }

    const string LoaderPrefix = "loader #";
    static readonly Dictionary<string, List<Asker>> Askers = new(StringComparer.Ordinal);
    static readonly Dictionary<BaseAssetBundleAsyncLoader, List<Asker>> ByLoader = new(ReferenceEqualityComparer.Instance);

    static BundleLedger() => Engine.Engine.Resetting += Clear;

    public static void Clear()
    {
        Askers.Clear();
        ByLoader.Clear();
    }

    /// <summary>An asynchronous load handed out this loader for the bundle and its dependencies.</summary>
    internal static void LoadedBy(AssetBundleAsyncLoader loader, string bundle, IEnumerable<string> dependencies)
    {
        string who = LoaderPrefix + loader._sequence + At(" from ");
        var noted = new List<Asker>();
        foreach (var name in dependencies.Prepend(bundle))
        {
            if (string.IsNullOrEmpty(name)) continue;
            var asker = new Asker(who, isLoader: true);
            For(name).Add(asker);
            noted.Add(asker);
        }
        ByLoader[loader] = noted;
    }

    /// <summary>A synchronous load for the bundle and its dependencies, asked from a script line or the host.</summary>
    internal static void LoadedNow(string bundle, IEnumerable<string> dependencies) =>
        HeldBy(LuaScriptState.Main?.ScriptCallSite() ?? "host", bundle, dependencies);

    /// <summary>A reference kept on purpose without a loader (the shader preload keeps its bundles for good).</summary>
    internal static void HeldBy(string who, string bundle, IEnumerable<string> dependencies)
    {
        foreach (var name in dependencies.Prepend(bundle))
            if (!string.IsNullOrEmpty(name)) For(name).Add(new Asker(who, isLoader: false));
    }

    internal static void Disposed(BaseAssetBundleAsyncLoader loader)
    {
        if (!ByLoader.Remove(loader, out var noted)) return;
        foreach (var asker in noted)
        {
            asker.MarkDisposed();
            // the newest disposed asker stands for the older ones: a bundle loaded all game long stays small
            foreach (var list in Askers.Values) if (list.Contains(asker)) list.RemoveAll(a => a.Disposed && a != asker);
        }
    }

    static List<Asker> For(string bundle)
    {
        if (!Askers.TryGetValue(bundle, out var list)) Askers[bundle] = list = new List<Asker>();
        return list;
    }

    static string At(string prefix) => LuaScriptState.Main?.ScriptCallSite() is string site ? prefix + site : "";

    /// <summary>Every bundle the manager counts, by name, with its askers.</summary>
    public static IReadOnlyList<Entry> Entries(AssetBundleManager? manager)
    {
        if (manager == null) return [];
        // bundles the manager has dropped take their askers with them, unless a loader of theirs is still open
        foreach (var gone in Askers.Where(p => !manager._AssetbundlesCaching.ContainsKey(p.Key) && !p.Value.Any(a => a.Open))
                     .Select(p => p.Key).ToList())
            Askers.Remove(gone);
        float now = GameClock.Time;
        return manager._AssetbundlesCaching.Keys.Union(Askers.Keys)
            .Order(StringComparer.Ordinal)
            .Select(name =>
            {
                var cache = manager.GetAssetBundleCache(name);
                float? since = cache == null || cache.lastDecRefTime == 0 ? null : now - cache.lastDecRefTime;
                return new Entry(name, cache?.refCount ?? 0, Askers.GetValueOrDefault(name) ?? [],
                    manager.manifest?.GetAllDependencies(name) ?? [], since, cache?.isResident ?? false, cache?.assetsBundle?.LoadedAssetCount ?? 0);
            })
            .ToList();
    }
}
