using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The on-screen memory panel: the script and host memory in megabytes, buttons for the scripts' snapshot
/// module "LuaSnapShot", a full script and a full host collection, and the bundle manager's ledger beside them.
/// One instance, added to a scene object the first time it is enabled.
/// </summary>
public sealed class LuaMemoryTool : Component
{
    public static LuaMemoryTool? luaMemoryTool;

    public static readonly RectF LuaMemoryRect = new(0, 0, 200, 100);
    public static readonly RectF SnapShotBeforeRect = new(200, 400, 200, 50);
    public static readonly RectF SnapShotAfterRect = new(200, 450, 200, 50);
    public static readonly RectF SnapShotComparedRect = new(200, 500, 200, 50);
    public static readonly RectF LuaGCRect = new(200, 550, 200, 50);
    public static readonly RectF HostMemoryRect = new(500, 0, 200, 100);
    public static readonly RectF HostGCRect = new(400, 400, 200, 50);

    // a fresh engine drops the scene without destroying its components
    static LuaMemoryTool() => Engine.Engine.Resetting += () => luaMemoryTool = null;

    static readonly GuiStyle Style = new() { FontSize = 40, Bold = true, TextColor = new Color32(255, 0, 0), NoBackground = true, RichText = false };
    static readonly GuiStyle LedgerStyle = new() { FontSize = 18, TextColor = new Color32(235, 235, 235), NoBackground = true, RichText = false };
    static readonly GuiStyle LeakStyle = new(LedgerStyle) { TextColor = new Color32(255, 0, 0) };

    /// <summary>Where the engine's loaded assets and the last sweep of unused ones are shown, over the ledger.</summary>
    public static readonly RectF AssetsRect = new(700, 40, 620, 60);

    /// <summary>Where the bundle ledger is listed, one line per bundle, beside the buttons.</summary>
    public static readonly RectF LedgerRect = new(700, 100, 620, 600);
    const float LedgerLineHeight = 22;

    /// <summary>Adds the tool to the object the first time, then enables it.</summary>
    public static void EnableTools(SceneObject target)
    {
        if (luaMemoryTool == null || luaMemoryTool.IsDestroyed)
        {
            if (target == null || target.IsDestroyed) return;
            luaMemoryTool = target.AddComponent<LuaMemoryTool>();
        }
        luaMemoryTool.Enabled = true;
    }

    /// <summary>Disables the tool if it exists.</summary>
    public static void DisableTools()
    {
        if (luaMemoryTool != null && !luaMemoryTool.IsDestroyed) luaMemoryTool.Enabled = false;
    }

    /// <summary>The script memory label for a kilobyte count: whole megabytes, rounded down.</summary>
    public static string LuaMemoryText(float kilobytes) => "LuaMemory = " + (int)(kilobytes / 1024) + " MB";

    /// <summary>The host memory label for a byte count: whole megabytes, rounded down.</summary>
    public static string HostMemoryText(long bytes) => "HostMemory = " + bytes / 1048576 + " MB";

    protected override void OnGui()
    {
        var lua = LuaManager.ExistingInstance;
        Gui.Label(LuaMemoryRect, LuaMemoryText(lua?.MemoryKB ?? 0), Style);
        if (Gui.Button(SnapShotBeforeRect, "SnapShotBefore", Style)) CallSnapShot("SnapShotBefore");
        if (Gui.Button(SnapShotAfterRect, "SnapShotAfter", Style)) CallSnapShot("SnapShotAfter");
        if (Gui.Button(SnapShotComparedRect, "SnapShotCompared", Style)) CallSnapShot("SnapShotCompared");
        if (Gui.Button(LuaGCRect, "LuaGC", Style)) lua?.LuaGC();
        Gui.Label(HostMemoryRect, HostMemoryText(GC.GetTotalMemory(false)), Style);
        if (Gui.Button(HostGCRect, "HostGC", Style)) HostGC();
        Gui.Label(AssetsRect, AssetsText(LoadedAssets.Alive(), LoadedAssets.LastReleased), LedgerStyle);
        DrawLedger();
    }

    /// <summary>The assets alive by kind and what the last sweep (<c>Util.ClearMemory</c>) released.</summary>
    public static string AssetsText(LoadedAssets.Counts alive, LoadedAssets.Counts released) =>
        "Assets: " + alive + "\nlast sweep released " + released.Total + " (" + released + ")";

    void DrawLedger()
    {
        var entries = BundleLedger.Entries(AssetBundleManager.ExistingInstance);
        int fits = (int)(LedgerRect.Height / LedgerLineHeight);
        for (int i = 0; i < entries.Count && i < fits; i++)
        {
            var rect = new RectF(LedgerRect.X, LedgerRect.Y + i * LedgerLineHeight, LedgerRect.Width, LedgerLineHeight);
            Gui.Label(rect, LedgerLine(entries[i]), entries[i].Leak ? LeakStyle : LedgerStyle);
        }
    }

    /// <summary>One bundle of the ledger as the panel lists it.</summary>
    public static string LedgerLine(BundleLedger.Entry entry)
    {
        var text = new System.Text.StringBuilder();
        if (entry.Leak) text.Append("LEAK ");
        text.Append(entry.Bundle).Append(" x").Append(entry.RefCount);
        if (entry.Resident) text.Append(" resident");
        var open = entry.Askers.Where(a => !a.Disposed).Select(a => a.Who).ToList();
        if (open.Count > 0) text.Append(" by ").Append(string.Join(", ", open));
        if (entry.Dependencies.Count > 0) text.Append("; needs ").Append(string.Join(", ", entry.Dependencies));
        if (entry.LoadedAssets > 0) text.Append("; ").Append(entry.LoadedAssets).Append(entry.LoadedAssets == 1 ? " asset" : " assets").Append(" loaded");
        if (entry.SecondsSinceRelease is float since) text.Append("; released ").Append(since.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" s ago");
        return text.ToString();
    }

    static void CallSnapShot(string func) => LuaManager.ExistingInstance?.CallFunction("LuaSnapShot." + func);

    static void HostGC()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    protected override void OnDestroyed()
    {
        if (luaMemoryTool == this) luaMemoryTool = null;
    }
}
