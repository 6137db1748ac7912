namespace Emberveil.Engine;

/// <summary>
/// Every asset made since the engine booted, held weakly, with the backend copy (uploaded texture, decoded sound)
/// each one was given. <see cref="ReleaseUnused"/> lets the caches that keep assets for speed (bundles' loaded
/// assets, the GPU mesh cache) drop them, collects, and frees the backend copy of every asset nothing references
/// any more: a collected asset cannot free its own copy, so the copy is held here.
/// </summary>
public static class LoadedAssets
{
    sealed class Entry
    {
        public Entry(Asset asset) { Asset = new WeakReference<Asset>(asset); Kind = KindOf(asset); }
        public readonly WeakReference<Asset> Asset;
        public readonly CountedKind Kind;
        public IDisposable? Held;
        public bool Alive => Asset.TryGetTarget(out _);
    }

    /// <summary>The kinds the counts tell apart (render targets count as textures).</summary>
    public enum CountedKind { Texture, Sound, Mesh, Other }

    /// <summary>A number of assets by kind: those alive now, or those a sweep released.</summary>
    public sealed record Counts(int Textures, int Sounds, int Meshes, int Others)
    {
        public int Total => Textures + Sounds + Meshes + Others;
        public override string ToString() => $"{Textures} textures, {Sounds} sounds, {Meshes} meshes, {Others} others";
    }

    static readonly object Gate = new();
    static readonly List<Entry> Entries = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Asset, Entry> ByAsset = new();
    const int PruneEvery = 1024;
    static int _addedSincePrune;

    /// <summary>Raised on the main thread before a sweep: caches drop the assets they keep only for speed.</summary>
    public static event Action? Sweeping;

    /// <summary>What the last sweep released (none before the first).</summary>
    public static Counts LastReleased { get; private set; } = new(0, 0, 0, 0);

    static LoadedAssets() => Engine.Resetting += Clear;

    internal static void Add(Asset asset)
    {
        var entry = new Entry(asset);
        lock (Gate)
        {
            ByAsset.AddOrUpdate(asset, entry);
            Entries.Add(entry);
            // assets made and dropped in passing (particle quads) leave nothing to free: forget them now and then
            if (++_addedSincePrune >= PruneEvery)
            {
                _addedSincePrune = 0;
                Entries.RemoveAll(e => e.Held == null && !e.Alive);
            }
        }
    }

    /// <summary>Notes the backend copy an asset was given, so it can be freed after the asset is gone.</summary>
    internal static void Hold(Asset asset, object? handle)
    {
        lock (Gate)
            if (ByAsset.TryGetValue(asset, out var entry)) entry.Held = handle as IDisposable;
    }

    /// <summary>The assets alive now, by kind.</summary>
    public static Counts Alive()
    {
        lock (Gate) return Count(Entries.Where(e => e.Alive));
    }

    /// <summary>Backend copies not freed yet (of assets alive, or gone and not swept).</summary>
    public static int BackendCopies
    {
        get { lock (Gate) return Entries.Count(e => e.Held != null); }
    }

    /// <summary>
    /// Frees every asset nothing references: the caches let go, a full collection runs, and the backend copy of
    /// each collected asset is freed. Call on the main thread (the copies live in the window's context).
    /// </summary>
    public static Counts ReleaseUnused()
    {
        try { Sweeping?.Invoke(); }
        catch (Exception e) { EngineLog.Warning("a cache failed to drop its assets: " + e.Message); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        List<Entry> gone;
        lock (Gate)
        {
            gone = Entries.Where(e => !e.Alive).ToList();
            Entries.RemoveAll(e => !e.Alive);
        }
        foreach (var entry in gone)
        {
            try { entry.Held?.Dispose(); }
            catch (Exception e) { EngineLog.Warning("freeing an unused asset failed: " + e.Message); }
        }
        LastReleased = Count(gone);
        EngineLog.Info("released unused assets: " + LastReleased + "; alive " + Alive());
        return LastReleased;
    }

    static Counts Count(IEnumerable<Entry> entries)
    {
        int t = 0, s = 0, m = 0, o = 0;
        foreach (var e in entries)
            switch (e.Kind)
            {
                case CountedKind.Texture: t++; break;
                case CountedKind.Sound: s++; break;
                case CountedKind.Mesh: m++; break;
                default: o++; break;
            }
        return new Counts(t, s, m, o);
    }

    static CountedKind KindOf(Asset asset) => asset switch
    {
        Texture or RenderTexture => CountedKind.Texture,
        AudioClip => CountedKind.Sound,
        Mesh => CountedKind.Mesh,
        _ => CountedKind.Other,
    };

    static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            ByAsset.Clear();
            LastReleased = new Counts(0, 0, 0, 0);
        }
    }
}
