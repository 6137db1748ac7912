using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The on-screen memory panel: the script and host memory in megabytes, buttons for the scripts' snapshot
/// module "LuaSnapShot", a full script and a full host collection, and the bundle manager's ledger below them.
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
