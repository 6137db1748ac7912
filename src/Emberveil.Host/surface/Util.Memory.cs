namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>Full script collection when the script state exists, then a full host collection.</summary>
    public static void GCCollect()
    {
        LuaManager.ExistingInstance?.LuaGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>As <see cref="GCCollect"/>, then the unreferenced assets are released.</summary>
    public static void ClearMemory()
    {
        GCCollect();
        UnusedAssets.Release();
    }
}
